/*
 * Checks the hero's numbers and the bag, from a new or a loaded game through spending, damage and
 * pick-ups, together with the events that tell the rest of the game about a change. Tests act on
 * the Hero and Bag managers directly where they can, and load a small floor from YAML where a
 * monster or an item has to exist. Raised wraps an action and counts one event during it, which is
 * how a missing or surplus notification is caught.
 */
using Ascent.Core;
using Ascent.Entities;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.Tests.Entities;
using Xunit;

namespace Ascent.Tests.Rules;

public class AttributeAndBagTests : EntityFloorBase
{
    /// <summary>
    /// Returns how often the event fired while the action ran. The listener comes off in the
    /// finally block because EventManager is a shared instance and would otherwise keep it after a
    /// failed assert.
    /// </summary>
    private int Raised(string evt, Action act)
    {
        int n = 0;
        Action count = () => n++;
        EventManager.Instance.AddEventListener(evt, count);
        try
        {
            act();
        }
        finally
        {
            EventManager.Instance.RemoveEventListener(evt, count);
        }
        return n;
    }

    [Fact]
    public void A_new_game_starts_with_the_defaults_and_the_lamplighters_sword_and_shield()
    {
        Assert.Equal(new[] { 1000, 100, 100, 1, 1, 0, 0 }, Hero.GetAttr());
        Assert.Equal(1, Bag.GetItem(ItemIds.HolySword));
        Assert.Equal(1, Bag.GetItem(ItemIds.HolyShield));
        Assert.Same(Walker, Hero.GetPlayer());
    }

    [Fact]
    public void A_loaded_game_takes_the_saved_numbers_and_the_very_saved_bag()
    {
        var save = SaveLoad.Instance;
        save.isNewGame = false;
        save.save.PlayerAttr = new[] { 400, 10, 10, 1, 1, 0, 0 };
        var saved = new Dictionary<int, int> { [ItemIds.YellowKey] = 2 };
        save.save.Bag = saved;
        // Taking over all seven saved numbers raises one event for the whole record, not one per
        // number.
        Assert.Equal(1, Raised("OnPlayerAttributeChanged", Hero.Init));
        Assert.Equal(new[] { 400, 10, 10, 1, 1, 0, 0 }, Hero.GetAttr());
        Bag.Init();
        // The bag adopts the saved dictionary itself instead of a copy, so later changes to the
        // bag are changes to the save. The starting sword is gone because the saved bag does not
        // hold it.
        Assert.Same(saved, Bag.items);
        Assert.Equal(0, Bag.GetItem(ItemIds.HolySword));
        Assert.Equal(2, Bag.GetItem(ItemIds.YellowKey));

        // A damaged record (too few numbers) keeps the numbers there are and says so.
        save.save.PlayerAttr = new[] { 5, 5 };
        // The two fives are ignored as a whole: the hit points stay at the 400 loaded above and do
        // not become 5.
        Hero.Init();
        Assert.Equal(400, Hero.HP);
        Assert.Contains(Log.ErrorLines, l => l.Contains("hold 2 numbers instead of 7"));
    }

    [Theory]
    [InlineData(30, 50, 0)]
    [InlineData(80, 50, 30)]
    public void Gold_never_goes_below_zero(int gold, int spend, int left)
    {
        Hero.GOLD = gold;
        Hero.SubGold(spend);
        Assert.Equal(left, Hero.GOLD);
    }

    [Theory]
    [InlineData(30, 50, -1, -1)]
    [InlineData(30, 30, -1, 0)]
    [InlineData(100, 500, 1, 1)]
    public void Hit_points_fall_to_their_floor(int hp, int loss, int least, int left)
    {
        Hero.HP = hp;
        // The last argument is the lowest value the loss may reach. 30 - 50 = -20 is lifted to -1,
        // 30 - 30 = 0 is above that floor and stays, and 100 - 500 with a floor of 1 leaves 1.
        Hero.SubHp(loss, least);
        Assert.Equal(left, Hero.HP);
    }

    [Fact]
    public void Starting_numbers_by_difficulty_and_the_easy_games_keys()
    {
        Hero.InitPlayerAttr("classic");
        Assert.Equal((400, 10, 10), (Hero.HP, Hero.ATK, Hero.DEF));
        Assert.Equal(0, Bag.GetItem(ItemIds.YellowKey));
        // The second call replaces the classic numbers instead of adding to them, so the hit
        // points are 800 and not 1200.
        Hero.InitPlayerAttr("easy");
        Assert.Equal((800, 20, 20), (Hero.HP, Hero.ATK, Hero.DEF));
        Assert.Equal((3, 2, 1), (Bag.GetItem(ItemIds.YellowKey), Bag.GetItem(ItemIds.BlueKey), Bag.GetItem(ItemIds.RedKey)));
    }

    [Fact]
    public void A_lost_fight_without_a_story_scene_ends_the_run()
    {
        LoadFloor("Monsters:\n  - { name: Champion, template: Prefabs/Monsters/m20002, cell: [3, 0], fields: { Monster: { TRIGGER_EVENT_NAME: Other } } }\n", new GridCoord(0, 0));
        Hero.Defeat(Get<Monster>("Monsters/Champion"));
        Assert.NotNull(UI.GameObject.Find("GameOver"));
        Assert.False(Game.playerCanMove);
    }

    [Fact]
    public void Decrease_refuses_without_a_change_or_an_event_and_leaves_an_empty_entry()
    {
        Assert.Equal(0, Raised("OnBagChanged", () => Assert.False(Bag.Decrease(ItemIds.YellowKey, 1))));
        // The new game holds one holy sword, so this refusal comes from the amount of zero and not
        // from a lack of the item.
        Assert.False(Bag.Decrease(ItemIds.HolySword, 0));
        Bag.Increase(ItemIds.YellowKey, 1);
        Assert.Equal(1, Raised("OnBagChanged", () => Assert.True(Bag.Decrease(ItemIds.YellowKey, 1))));
        // The entry stays in the dictionary with a count of zero, so ownership has to be read from
        // GetItem and not from the presence of the key.
        Assert.True(Bag.items.ContainsKey(ItemIds.YellowKey));
        Assert.Equal(0, Bag.GetItem(ItemIds.YellowKey));
    }

    /// <summary>
    /// The expected count is of events, not of fields: ATK alone raises two, and the case with
    /// three fields raises five.
    /// </summary>
    [Theory]
    // fields of the pick-up, attribute events raised
    [InlineData("ATK: 10", 2)]
    [InlineData("HP: 200", 1)]
    [InlineData("HP: 200, DEF: 3, GOLD: 5", 5)]
    [InlineData("ITEMID: 10022", 1)]
    [InlineData("ITEMID: 10001, LEVEL: 4", 0)]
    public void A_pick_up_raises_an_attribute_event_per_number_it_changes(string fields, int events)
    {
        // Holy water carries only its bag id, which the case replaces or clears.
        var all = fields.Contains("ITEMID") ? fields : "ITEMID: 0, " + fields;
        LoadFloor($"Items:\n  - {{ name: Thing, template: Prefabs/Items/i10041, cell: [3, 0], fields: {{ Item: {{ {all} }} }} }}\n", new GridCoord(0, 0));
        var item = Get<Item>("Items/Thing");
        Assert.Equal(events, Raised("OnPlayerAttributeChanged", () => Bag.Gain(item, 1)));
        // The item's own LEVEL of 4 in the last case must not reach the hero, whose level stays 1.
        Assert.Equal(1, Hero.LEVEL);
    }

    [Fact]
    public void The_first_iron_sword_asks_for_a_rating_and_OK_goes_to_the_stand_in()
    {
        LoadFloor("Items:\n  - { name: Sword, template: Prefabs/Items/i10042, cell: [1, 0] }\n", new GridCoord(0, 0));
        Hold(Key.Right, 20);
        Assert.Equal(1, Bag.GetItem(ItemIds.IronSword));
        // The starting attack of 100 plus 10 from the sword.
        Assert.Equal(110, Hero.ATK);
        Assert.Equal(BagManager.RatingMessage + BuildSettings.Current.supportGroupNumber, BoxText);
        var lines = new List<string>();
        void Hear(LogLevel _, string m) => lines.Add(m);
        // The listener is added only once the box is up, so the lines it collects come from the
        // confirming key press. Log is static, hence the removal in the finally block.
        Log.Written += Hear;
        try
        {
            Press(Key.Enter);
        }
        finally
        {
            Log.Written -= Hear;
        }
        Assert.Contains("rating prompt: this desktop build has no store rating dialog to show", lines);
    }
}
