/*
 * Drives undo and redo through the real keys and side-panel buttons and judges the result by
 * comparing snapshots of the game. The main theory runs by act name: SetUp builds a floor where
 * the act is one walk or key press away, a snapshot is taken, Play performs the act and checks
 * that it happened, and a second snapshot gives the state redo must return to. The other tests
 * cover an empty history, an open box, the save files, a quick load, the history limit and the
 * buttons. A new act needs its name in Acts and a matching case in both SetUp and Play.
 */
using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Rules;
using Ascent.Script;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>Undo (Ctrl+Z, Backspace) and redo (Ctrl+Y) through the keys, over every kind of act of the hero.</summary>
public class UndoTests : EntityFloorBase
{
    // A corridor along the bottom row, walled above.
    private static readonly string[] Corridor = Enumerable.Repeat(Open, 9).Append("00000000000").Append(Open).ToArray();

    private UndoManager Undo => UndoManager.Instance!;

    /// <summary>
    /// Holds Control across the press and releases it before the last step, so a later plain Enter
    /// or Backspace is not read as a chord.
    /// </summary>
    private void Chord(Key key)
    {
        engine.Input.SetKey(Key.LeftControl, true);
        Press(key);
        engine.Input.SetKey(Key.LeftControl, false);
        Step();
    }

    /// <summary>
    /// Takes a new snapshot on each read, so a state to compare against must be kept in a local
    /// before the game moves on.
    /// </summary>
    private SaveStruct Now => UndoManager.Snapshot()!;

    /// <summary>
    /// Equality is UndoRecord.SameGame, not a field-by-field check here; the text in what names the
    /// comparison that failed.
    /// </summary>
    private static void AssertSameGame(SaveStruct expected, SaveStruct actual, string what) =>
        Assert.True(UndoRecord.SameGame(expected, actual), what);

    /// <summary>A story with a talk that pays and a choice that buys attack, in place of the tower's own.</summary>
    private void TinyStory()
    {
        // The Sage and Merchant blocks carry the names of the NPCs that SetUp places. The talk
        // adds 50 gold and sets TALKED, which Play reads to know it ran; the single menu option
        // leads to Buy, which takes 20 gold and adds 4 attack.
        var story = StoryLoader.Load(new[] { ("undo.yaml",
            "variables:\n  TALKED: false\n" +
            "blocks:\n" +
            "  Sage:\n    - say: 拿去吧\n    - set: { var: TALKED, value: true }\n    - invoke: AddGold\n      args: [50]\n" +
            "  Merchant:\n    - menu:\n        - { text: 买攻击, block: Buy }\n" +
            "  Buy:\n    - invoke: SubGold\n      args: [20]\n    - invoke: AddPlayerAttribute\n      args: [ATK, 4]\n") },
            DialogManager.Surface);
        // A mistake in the inline YAML stops the test here, instead of showing up later as a talk
        // that never happens.
        Assert.Empty(story.Problems);
        SaveLoad.Instance.flowchart!.Load(story);
    }

    /// <summary>Each act: the floor it is played on, then the keys that play it, ending with the hero free again.</summary>
    public static TheoryData<string> Acts => new() { "fight", "door", "pick-up", "tool", "talk", "purchase", "floor change" };

    /// <summary>
    /// Leaves the hero at (0, 0), free and with the act still to be done, so that the caller can
    /// take its snapshot. An unknown name matches no case and only waits.
    /// </summary>
    private void SetUp(string act)
    {
        switch (act)
        {
            case "fight":
                LoadFloor("Monsters:\n  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [3, 0] }\n", new GridCoord(0, 0), number: 40, map: Corridor);
                break;
            case "door":
                LoadFloor("Doors:\n  - { name: Gate, template: Prefabs/Doors/Door_Yellow, cell: [3, 0] }\n", new GridCoord(0, 0), number: 40, map: Corridor);
                Bag.Increase(ItemIds.YellowKey, 1);
                break;
            case "pick-up":
                LoadFloor("Items:\n  - { name: Gem, template: Prefabs/Items/Gem_Attack, cell: [2, 0], fields: { Item: { ATK: 3 } } }\n", new GridCoord(0, 0), number: 40, map: Corridor);
                break;
            case "tool":
                LoadFloor("", new GridCoord(0, 0), number: 40, map: Corridor);
                Bag.Increase(ItemIds.HolyWater, 1);
                break;
            case "talk":
                TinyStory();
                LoadFloor("NPC:\n  - { name: Sage, template: Prefabs/NPC/cartographer, cell: [3, 0] }\n", new GridCoord(0, 0), number: 40, map: Corridor);
                break;
            case "purchase":
                TinyStory();
                LoadFloor("NPC:\n  - { name: Merchant, template: Prefabs/NPC/cartographer, cell: [3, 0] }\n", new GridCoord(0, 0), number: 40, map: Corridor);
                // Enough for one purchase: 30 less the price of 20 leaves the 10 that Play
                // expects.
                Hero.GOLD = 30;
                break;
            case "floor change":
                // Floor 41 is loaded first without being entered, so the hero starts on floor 40,
                // whose stairs at (3, 0) lead to (5, 1) on 41.
                LoadFloor("Stairs:\n  - { name: StairsDown, template: Prefabs/Stairs/StairsDown, cell: [5, 1] }\n", new GridCoord(0, 0), number: 41, enter: false);
                LoadFloor("Stairs:\n  - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [3, 0], fields: { Stairs: { toFloorNum: 41, toGrid: [5, 1] } } }\n",
                    new GridCoord(0, 0), number: 40, map: Corridor);
                break;
        }
        StepSeconds(0.2f);
    }

    /// <summary>
    /// Each case asserts the act's own effect, since an act that silently failed would leave undo
    /// nothing to prove.
    /// </summary>
    private void Play(string act)
    {
        switch (act)
        {
            case "fight":
                Hold(Key.Right, 45);
                StepSeconds(1.5f);
                Assert.Null(Entity("Monsters/Slime"));
                break;
            case "door":
                Hold(Key.Right, 45);
                StepSeconds(1);
                Assert.Null(Entity("Doors/Gate"));
                break;
            case "pick-up":
                Hold(Key.Right, 30);
                StepSeconds(0.5f);
                Assert.Null(Entity("Items/Gem"));
                break;
            case "tool":
                Press(Key.D1);
                Press(Key.Enter);
                StepSeconds(0.5f);
                Assert.Equal(0, Bag.GetItem(ItemIds.HolyWater));
                break;
            case "talk":
                Hold(Key.Right, 45);
                // Stops pressing once the hero is free, with four presses as the limit if the talk
                // never ends.
                for (int i = 0; i < 4 && GameManagerBusy; i++) Press(Key.Enter);
                StepSeconds(0.5f);
                Assert.True(SaveLoad.Instance.flowchart!.GetBooleanVariable("TALKED"));
                break;
            case "purchase":
                Hold(Key.Right, 45);
                StepSeconds(0.3f);
                Press(Key.Enter);
                StepSeconds(0.5f);
                Assert.Equal(10, Hero.GOLD);
                break;
            case "floor change":
                Hold(Key.Right, 50);
                StepSeconds(0.5f);
                Assert.Equal(41, Map.curFloorNum);
                break;
        }
        // Undo is refused while a box holds the hero, so the act must be over before the caller
        // presses Ctrl+Z.
        Assert.True(Game.playerCanMove, $"the hero is still held after the {act}");
    }

    private bool GameManagerBusy => !Game.playerCanMove;

    [Theory]
    [MemberData(nameof(Acts))]
    public void Undo_puts_back_the_game_just_before_the_act_and_redo_the_game_after_it(string act)
    {
        SetHero(1000, 20, 10);
        SetUp(act);
        var before = Now;
        Play(act);
        var after = Now;

        Chord(Key.Z);
        AssertSameGame(before, Now, $"undo of the {act}");
        // Guards against an empty pass: if the act had left the game unchanged, the comparison
        // above would hold without any undo.
        Assert.False(UndoRecord.SameGame(after, Now), $"the {act} changed nothing");
        Assert.Contains(UndoManager.UndoneTip, Tips);

        Chord(Key.Y);
        AssertSameGame(after, Now, $"redo of the {act}");
        // Backspace is the other undo key.
        Press(Key.Back);
        // The redo has just restored the later state, so Backspace has a real step to take back.
        AssertSameGame(before, Now, $"Backspace over the {act}");
    }

    [Fact]
    public void Undo_does_nothing_on_the_first_frame_nor_while_a_box_holds_the_hero()
    {
        var start = Now;
        Chord(Key.Z);
        AssertSameGame(start, Now, "an undo with nothing to undo");
        Assert.Contains(UndoManager.NothingToUndoTip, Tips);

        SetUp("pick-up");
        Play("pick-up");
        var after = Now;
        // Opened after the snapshot and with a step available to undo, so only the box can be what
        // stops the two keys.
        UI.Confirm("是否要开门", null);
        Step();
        Chord(Key.Z);
        Press(Key.Back);
        AssertSameGame(after, Now, "an undo under a box");
        Assert.Single(Boxes);
    }

    [Fact]
    public void Undo_across_a_floor_change_goes_back_upstairs_without_rewriting_the_automatic_save()
    {
        SetUp("floor change");
        var before = Now;
        Play("floor change");
        var autosave = Path.Combine(engine.App.DataDir, "save", "autosave");
        var current = Path.Combine(engine.App.DataDir, "CurrentGame");
        // Read after the climb and before the undo, so any write made by the undo itself shows as
        // a difference in bytes.
        var written = (File.ReadAllBytes(autosave), File.ReadAllBytes(current));

        Chord(Key.Z);
        StepSeconds(0.5f);
        Assert.Equal(40, Map.curFloorNum);
        // Back on the stairs, as the step onto them found the hero, and they do not fire until stepped on again.
        Assert.Equal(new GridCoord(3, 0), HeroCell);
        // The snapshot was taken with the hero at (0, 0) and he now stands at (3, 0), yet the two
        // must still count as the same game.
        AssertSameGame(before, Now, "undo of the climb");
        Assert.Equal(written.Item1, File.ReadAllBytes(autosave));
        Assert.Equal(written.Item2, File.ReadAllBytes(current));
        // Steps off the stairs and back on, to show that they still work after the undo.
        Hold(Key.Left, 20);
        StepSeconds(0.3f);
        Assert.Equal(40, Map.curFloorNum);
        Hold(Key.Right, 20);
        StepSeconds(0.3f);
        Assert.Equal(41, Map.curFloorNum);
    }

    [Fact]
    public void A_quick_load_starts_a_fresh_history_and_acts_after_it_undo_as_before()
    {
        SetUp("pick-up");
        Play("pick-up");
        Press(Key.F5);
        var saved = Now;
        // Walks on from the saved spot before L and Enter load the quick save.
        Hold(Key.Right, 60);
        Press(Key.L);
        Press(Key.Enter);
        StepSeconds(0.5f);
        Battle.showBattleUI = false;
        AssertSameGame(saved, Now, "the quick load");
        // The pick-up before the quick save is not undone across the load.
        Chord(Key.Z);
        AssertSameGame(saved, Now, "an undo straight after the quick load");

        // Set before the snapshot below, so the undo has to bring back these hit points as well.
        Hero.HP = 1000;
        LoadFloor("Monsters:\n  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [5, 0] }\n", HeroCell, number: 42, map: Corridor);
        var before = Now;
        Hold(Key.Right, 60);
        StepSeconds(1.5f);
        Assert.Null(Entity("Monsters/Slime"));
        Chord(Key.Z);
        AssertSameGame(before, Now, "an undo of a fight after the quick load");
        Assert.NotNull(Entity("Monsters/Slime"));
    }

    [Fact]
    public void The_history_keeps_the_last_hundred_acts_and_a_new_act_ends_the_steps_forward()
    {
        LoadFloor("", new GridCoord(0, 0), number: 40, map: Corridor);
        // 105 acts, each raising the hit points by one: before act i the hero has i.
        Hero.HP = 0;
        for (int i = 0; i < 105; i++)
        {
            // Records the state as it stands, so it has to come before the change it is meant to
            // undo.
            UndoManager.BeforeAct();
            Hero.HP = i + 1;
        }
        // With a limit of 100, the records for 0 to 4 hit points have dropped out and those for 5
        // to 104 remain.
        Assert.Equal(UndoManager.MaxSteps, Undo.UndoCount);
        for (int i = 0; i < 3; i++) Chord(Key.Z);
        Assert.Equal(102, Hero.HP);
        Chord(Key.Y);
        Assert.Equal(103, Hero.HP);
        // From 103, 98 undos reach the oldest record at 5; the last two find nothing and must
        // leave the hero there.
        for (int i = 0; i < 100; i++) Chord(Key.Z);
        Assert.Equal(5, Hero.HP);
        Chord(Key.Y);
        Assert.Equal(6, Hero.HP);
        // Something new: redo has nothing left to step to.
        UndoManager.BeforeAct();
        Hero.HP = 70;
        Chord(Key.Y);
        Assert.Equal(70, Hero.HP);
        Assert.Contains(UndoManager.NothingToRedoTip, Tips);
    }

    [Fact]
    public void In_a_wide_window_the_side_panel_s_undo_and_redo_buttons_step_back_and_forward()
    {
        // Widens the window before the floor is set up, as the buttons clicked below belong to the
        // wide layout's side panel.
        engine.SetWindowSize(1920, 1080);
        Step(2);
        SetUp("pick-up");
        var before = Now;
        Play("pick-up");
        var after = Now;
        Ascent.Platform.UI.UiTestDriver.Click(engine, "Main/StatusBand/History/Undo");
        Step();
        AssertSameGame(before, Now, "the undo button");
        Ascent.Platform.UI.UiTestDriver.Click(engine, "Main/StatusBand/History/Redo");
        Step();
        AssertSameGame(after, Now, "the redo button");
        engine.SetScreen(Ascent.Platform.UI.CanvasShape.Reference);
    }
}
