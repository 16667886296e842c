using Ascent.Core;
using Ascent.Movement;
using Ascent.Platform.Saves;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>The auto pick-up: a tapped walk also takes the free items beside its way, and nothing else.</summary>
public class AutoPickupTests : EntityFloorBase
{
    public override void Dispose()
    {
        AutoPickup.Set(false, new SaveFileStore(engine.App.DataDir));
        base.Dispose();
    }

    // Along the bottom row: a free gem beside the way at (2, 1); a gem at (4, 1) under a monster's nose (not free);
    // a door beside the way at (5, 1).
    private const string Floor =
        "Items:\n" +
        "  - { name: Free, template: Prefabs/Items/Gem_Attack, cell: [2, 1], fields: { Item: { ATK: 3 } } }\n" +
        "  - { name: Guarded, template: Prefabs/Items/Gem_Defence, cell: [4, 1], fields: { Item: { DEF: 3 } } }\n" +
        "Monsters:\n  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [4, 2] }\n" +
        "Doors:\n  - { name: Gate, template: Prefabs/Doors/Door_Yellow, cell: [5, 1] }\n";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_takes_the_free_items_beside_the_way_only_with_the_setting_on_and_never_a_door_or_a_fight(bool on)
    {
        AutoPickup.Set(on, new SaveFileStore(engine.App.DataDir));
        LoadFloor(Floor, new GridCoord(0, 0));
        SetHero(1000, 10, 10);
        Bag.Increase(ItemIds.YellowKey, 1);
        TapCell(6, 0);
        StepSeconds(5);
        Assert.Equal(new GridCoord(6, 0), HeroCell);
        Assert.Equal(on ? 13 : 10, Hero.ATK);
        Assert.Equal(on, Entity("Items/Free") == null);
        // Not free, not an item, not a fight: all still there, the key unspent, the hit points whole.
        Assert.NotNull(Entity("Items/Guarded"));
        Assert.NotNull(Entity("Doors/Gate"));
        Assert.NotNull(Entity("Monsters/Slime"));
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
        Assert.Equal(1000, Hero.HP);
        Assert.Empty(Boxes);
    }

    [Fact]
    public void The_keys_walk_as_before_with_the_setting_on()
    {
        AutoPickup.Set(true, new SaveFileStore(engine.App.DataDir));
        LoadFloor(Floor, new GridCoord(0, 0));
        Hold(Ascent.Platform.Key.Right, 50);
        StepSeconds(1);
        Assert.Equal(0, HeroCell.y);
        Assert.NotNull(Entity("Items/Free"));
    }

    [Fact]
    public void The_setting_is_off_at_first_and_kept_in_the_settings_file()
    {
        var store = new SaveFileStore(engine.App.DataDir);
        AutoPickup.Load(store);
        Assert.False(AutoPickup.Enabled);
        Assert.True(AutoPickup.Set(true, store));
        AutoPickup.Load(new SaveFileStore(engine.App.DataDir));
        Assert.True(AutoPickup.Enabled);
    }

    [Fact]
    public void The_mouse_s_route_preview_shows_the_side_trip_the_tap_will_make()
    {
        AutoPickup.Set(true, new SaveFileStore(engine.App.DataDir));
        LoadFloor(Floor, new GridCoord(0, 0));
        StepSeconds(0.2f);
        engine.Input.MovePointer(engine.MainCamera.WorldToScreen(Centre(3, 0)));
        Step();
        Assert.Equal(new[] { new GridCoord(1, 0), new GridCoord(2, 0), new GridCoord(2, 1), new GridCoord(2, 0), new GridCoord(3, 0) },
            Ascent.Screens.HoverPreview.Find(engine)!.Cells);
    }
}
