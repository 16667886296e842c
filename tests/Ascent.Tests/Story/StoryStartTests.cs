/*
 * Runs one faulty story through both of its readers, StoryCheck and Flowchart.LoadStory, and
 * expects the same message from each. The checker returns it, while the flowchart logs it as an
 * error and still loads the sound block and the variables.
 */
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Script;
using Xunit;

namespace Ascent.Tests.Story;

/// <summary>A broken story file met by the content checker and by the play scene's start.</summary>
public class StoryStartTests : EngineTestBase
{
    private const string Broken = """
        variables:
          MET: false
        blocks:
          Fine:
            - set: "MET = true"
          Bad:
            - say: 你好
            - invoke: OpenDoor
              args: [Door_1, 1]
        """;

    [Fact]
    public void The_checker_names_file_line_and_reason_and_the_game_leaves_only_the_broken_block_out()
    {
        WriteContent("Story/act1.yaml", Broken);
        var problems = StoryCheck.Run(engine);
        // Reported paths start with the content folder's own name, which is why it is taken from
        // contentDir.
        var name = Path.GetFileName(contentDir) + "/Story/act1.yaml";
        Assert.Equal(new[] { name + ":9: OpenDoor: argument 2 (notDestroy) must be bool, not '1'" }, problems);

        var flowchart = engine.CreateObject("Flowchart").AddComponent<Flowchart>();
        flowchart.story = "Story";
        // The story folder and the bound commands are set before LoadStory, which relies on them.
        flowchart.Commands = DialogManager.Surface.Bind(engine.CreateObject("Bridge").AddComponent<DialogManager>());
        flowchart.LoadStory();
        Assert.Contains(name + ":9: OpenDoor: argument 2 (notDestroy) must be bool, not '1'", Log.ErrorLines);
        Assert.True(flowchart.HasBlock("Fine"));
        Assert.False(flowchart.HasBlock("Bad"));
        Assert.True(flowchart.HasVariable("MET"));
    }
}
