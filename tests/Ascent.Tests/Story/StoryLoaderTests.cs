/*
 * Feeds the story loader faulty and sound YAML and checks what it reports. Read puts a short body
 * behind a fixed head and loads it against the real script commands of DialogManager.Surface, so
 * the expected messages and line numbers depend on both. Other tests load two texts together, the
 * shipped story, and a temporary folder that is read ahead. The faults tried here come back as
 * entries in Problems rather than as exceptions.
 */
using Ascent.Platform.Story;
using Ascent.Script;
using Xunit;

namespace Ascent.Tests.Story;

/// <summary>A story with a fault is refused with its file, line and reason before anything runs.</summary>
public class StoryLoaderTests
{
    private const string Head = """
        variables:
          FLAG: false
          COUNT: 0
          NAME: ""
        blocks:
          Other:
            - say: 别处
          Broken:

        """;

    /// <summary>
    /// The file name is only a label for the reports; the text comes from memory. A body must be
    /// indented by four spaces to fall under Broken.
    /// </summary>
    private static StoryDefinition Read(string body, string file = "content/Story/test.yaml") =>
        StoryLoader.Load(new[] { (file, Head + body) }, DialogManager.Surface);

    [Theory]
    // Line 9 is the first command of Broken; the line is that of the faulty part.
    [InlineData("    - shout: 你好", 9, "unknown command 'shout'")]
    [InlineData("    - invoke: OpenTheDoor", 9, "unknown script command 'OpenTheDoor'")]
    [InlineData("    - invoke: OpenDoor\n      args: [Door_1]", 10, "OpenDoor(name: string, notDestroy: bool) takes 2 arguments, not 1")]
    [InlineData("    - invoke: OpenDoor\n      args: [Door_1, yes]", 10, "OpenDoor: argument 2 (notDestroy) must be bool, not 'yes'")]
    [InlineData("    - invoke: AddGold\n      args: [\"100\"]", 10, "AddGold: argument 1 (num) must be int, not the text \"100\"")]
    [InlineData("    - invoke: Move\n      args: [NPC/Warden, 3]", 10, "Move: argument 2 (grid) must be [x, y], not '3'")]
    [InlineData("    - invoke: GetItem\n      args: [10001]\n      into: FLAG", 11, "GetItem answers int, which FLAG (Boolean) cannot keep")]
    [InlineData("    - invoke: OpenShop\n      args: [4]\n      into: COUNT", 11, "OpenShop answers nothing to keep")]
    [InlineData("    - call: Nowhere", 9, "block Nowhere does not exist")]
    [InlineData("    - menu:\n        - { text: 去, block: Nowhere }", 10, "block Nowhere does not exist")]
    [InlineData("    - invoke: ShowConfirmBox\n      args: [确定吗, Nowhere]", 10, "block Nowhere does not exist")]
    [InlineData("    - set: \"COUNT = true\"", 9, "COUNT is Integer; true does not fit")]
    [InlineData("    - set: \"FLAG += 1\"", 9, "FLAG is Boolean; only numbers take +=")]
    [InlineData("    - set: \"MISSING = 1\"", 9, "variable MISSING is not declared")]
    [InlineData("    - if: \"COUNT\"\n      then: []", 9, "COUNT is Integer: compare it with a value")]
    [InlineData("    - if: \"NAME > 3\"\n      then: []", 9, "NAME is String; it cannot be compared with the number 3")]
    [InlineData("    - if: { invoke: GetItem, args: [10001] }\n      then: []", 9, "GetItem answers int, not true or false")]
    [InlineData("    - wait: soon", 9, "wait takes a number of seconds")]
    public void A_fault_is_reported_with_file_line_and_reason_and_its_block_is_left_out(string body, int line, string reason)
    {
        var story = Read(body);
        // Exactly one problem: a fault must not bring follow-up reports with it.
        var problem = Assert.Single(story.Problems);
        Assert.Equal("content/Story/test.yaml", problem.File);
        Assert.Equal(line, problem.Line);
        Assert.Contains(reason, problem.Reason);
        Assert.Contains("Broken", story.BrokenBlocks);
        Assert.DoesNotContain("Other", story.BrokenBlocks);
    }

    [Fact]
    public void References_across_files_resolve_and_conflicting_declarations_are_caught()
    {
        var story = StoryLoader.Load(new[]
        {
            ("a.yaml", "variables:\n  SEEN: false\nblocks:\n  A:\n    - call: B\n    - set: \"SEEN = true\"\n"),
            ("b.yaml", "variables:\n  SEEN: 0\nblocks:\n  B:\n    - say: 乙\n  A:\n    - say: 又一个甲\n"),
        }, DialogManager.Surface);
        Assert.Equal(new[] { "b.yaml:2: SEEN is declared Integer here but Boolean at a.yaml:2", "b.yaml:6: block A is written twice (first at a.yaml:4)" },
            story.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void A_text_variable_takes_a_number_like_value_in_the_map_form_and_empty_block_arguments_are_allowed()
    {
        // The closing quotes stand four columns left of the commands, which leaves the four spaces
        // that Read needs. NAME is String and takes 12 without complaint, and the empty block name
        // passes where Nowhere would be refused.
        var story = Read("""
                - set: { var: NAME, value: 12 }
                - invoke: ShowConfirmBox
                  args: [只看看, ""]
                - invoke: TweenTo
                  args: [NPC/Warden, [2.9, 3.1], 0.5]
            """);
        Assert.Empty(story.Problems);
        Assert.Equal(3, story.Blocks["Broken"].Commands.Count);
    }

    [Fact]
    public void Broken_yaml_and_the_game_story_itself()
    {
        var bad = StoryLoader.Load(new[] { ("x.yaml", "blocks:\n  A:\n    - say: [unclosed\n") }, DialogManager.Surface);
        Assert.Equal("x.yaml", Assert.Single(bad.Problems).File);

        // Every script command can be written in a story, and the shipped story is clean.
        Assert.Empty(DialogManager.Surface.Problems);
        var game = StoryLoader.LoadFolder(TestPaths.ContentDir, StoryCheck.StoryFolder, DialogManager.Surface);
        Assert.Empty(game.Problems);
        // An empty folder would have no problems either; this shows that the story was really
        // read.
        Assert.True(game.Blocks.ContainsKey("Warden"));
    }

    [Fact]
    public void The_script_command_surface_has_every_command_with_its_argument_kinds_in_order()
    {
        // In these signatures the arrow appears only for commands that answer something, and a
        // grid point written as one list reads [x, y], unlike FlyTo's two separate numbers.
        string Sig(string name) => DialogManager.Surface.Find(name)!.ToString();
        Assert.Equal("OpenDoor(name: string, notDestroy: bool)", Sig("OpenDoor"));
        Assert.Equal("TweenTo(path: string, grid: [x, y], time: float)", Sig("TweenTo"));
        Assert.Equal("FadeOut(path: string, time: float, not_destroy: bool)", Sig("FadeOut"));
        Assert.Equal("FlyTo(floorNum: int, grid_x: int, grid_y: int)", Sig("FlyTo"));
        Assert.Equal("SetActiveInOtherFloor(floorNum: int, path: string, active: bool)", Sig("SetActiveInOtherFloor"));
        Assert.Equal("CheckAllExists(paths: string) → bool", Sig("CheckAllExists"));
        Assert.Equal("SubItem(itemId: int, num: int) → bool", Sig("SubItem"));
        Assert.Equal("AddATKByRate(rate: float)", Sig("AddATKByRate"));
        var names = new[]
        {
            "OpenDoor", "CloseDoor", "TriggerHiddenWall", "Move", "TweenTo", "Remove", "SetActive", "FadeIn", "FadeOut",
            "CheckAllExists", "CheckAllNotExists", "ChangeDirection", "PlayAnimation", "ShowConfirmBox", "ShowPopTips", "Battle",
            "BeBattle", "FlyTo", "ShowBoom", "HideMap", "PlayBgMusic", "PlaySound", "SetActiveInOtherFloor", "DeleteWall",
            "DeleteWallInOtherFloor", "SetMaxFloorNum", "AddNotepad", "Shake", "OpenShop", "AddItem", "SubItem", "GetItem",
            "AddGold", "SubGold", "AddPlayerAttribute", "AddATKByRate", "AddDEFByRate", "InitPlayerAttr", "GetFlowChatBoolariable",
            "GameWin", "GameOver",
        };
        // Both sides are sorted, so the order above is free, but a command added, removed or
        // renamed must be changed in the list as well.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), DialogManager.Surface.Commands.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// A story read ahead (the play scene's, while the session starts) is handed to the flowchart that asks for
    /// exactly that folder and those commands, once: a later read, or one with other commands, reads the files as
    /// they are then.
    /// </summary>
    [Fact]
    public async Task A_story_read_ahead_is_handed_over_once_and_only_for_its_own_folder_and_commands()
    {
        var root = Path.Combine(Path.GetTempPath(), "ascent-story-ahead-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(root, "Story", "a.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The block's name tells which version of the file a result was read from.
        string Story(string block) => $"blocks:\n  {block}:\n    - say: 你好\n";
        try
        {
            File.WriteAllText(file, Story("Before"));
            await StoryLoader.ReadAhead(root, "Story", DialogManager.Surface);
            File.WriteAllText(file, Story("After"));
            // Other commands do not match the read ahead, so this call gets the file as it is now
            // and leaves the stored story for the next one, which takes it; the last call finds
            // none and reads the file again.
            var otherCommands = await StoryLoader.ReadOnWorker(root, "Story", null);
            var taken = await StoryLoader.ReadOnWorker(root, "Story", DialogManager.Surface);
            var afresh = await StoryLoader.ReadOnWorker(root, "Story", DialogManager.Surface);
            Assert.Equal(new[] { "After", "Before", "After" }, new[] { otherCommands, taken, afresh }.Select(d => d.Blocks.Keys.Single()));
        }
        finally
        {
            // The stored reads outlive a single test, so whatever a failed run leaves there is
            // dropped before another test can receive it.
            StoryLoader.ForgetReadsAhead();
            Directory.Delete(root, recursive: true);
        }
    }
}
