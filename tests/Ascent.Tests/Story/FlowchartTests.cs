/*
 * Drives the flowchart engine with small YAML stories, a command target that records its calls and
 * a presenter worked by hand. Load turns the YAML into a story and gives it to the flowchart;
 * ExecuteBlock then runs commands inside the call until one has to wait. A say or menu leaves its
 * callback with PretendPresenter, which holds it until Read or Choose sends the answer, while Step
 * lets game time pass. The tests compare what was shown, which calls were recorded and which
 * completion or stop actions ran.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.Story;
using Xunit;

namespace Ascent.Tests.Story;

/// <summary>Commands of a pretend game, for the engine alone.</summary>
public sealed class PretendCommands
{
    public readonly List<string> calls = new();

    [StoryCommand]
    public void Note(string text) => calls.Add(text);

    [StoryCommand]
    public int Twice(int n) => n * 2;

    [StoryCommand]
    public bool IsEven(int n) => n % 2 == 0;

    /// <summary>
    /// The two-number list in YAML arrives as a Vector2, so [door, [2.5, 3], 0.25] is recorded as
    /// "door 2.5 3 0.25".
    /// </summary>
    [StoryCommand]
    public void Place(string what, Vector2 cell, float time) => calls.Add($"{what} {cell.X} {cell.Y} {time}");

    [StoryCommand]
    public void Later([BlockName] string block) => calls.Add("later " + block);

    [StoryCommand]
    public void Fail() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>A presenter that remembers what it was asked and answers when the test says so.</summary>
public sealed class PretendPresenter : IStoryPresenter
{
    public readonly List<string> shown = new();
    /// <summary>
    /// Holds the callback of the latest line only; a test that wants to answer an older line must
    /// copy it before calling Read.
    /// </summary>
    public Action? pendingLine;
    public Action<int>? pendingMenu;
    public int closes;

    public void Say(SayLine line, Action done)
    {
        shown.Add((line.Speaker == "" ? "" : line.Speaker + ": ") + line.Text);
        pendingLine = done;
    }

    public void Menu(IReadOnlyList<string> options, Action<int> chosen)
    {
        shown.Add("menu " + string.Join("/", options));
        pendingMenu = chosen;
    }

    public void Close() => closes++;

    public void Read()
    {
        // Cleared before the call, because the answer may bring up the next line at once, and
        // clearing afterwards would wipe that line's callback. With no line waiting the call
        // throws, so a test that reads too early fails here.
        var d = pendingLine!;
        pendingLine = null;
        d();
    }

    public void Choose(int i)
    {
        var c = pendingMenu!;
        pendingMenu = null;
        c(i);
    }
}

public class FlowchartTests : EngineTestBase
{
    private readonly Flowchart _flowchart;
    private readonly PretendCommands _commands = new();
    private readonly PretendPresenter _presenter = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the flowchart, the recorded calls and the
    /// presenter start empty.
    /// </summary>
    public FlowchartTests()
    {
        _flowchart = engine.CreateObject("Flowchart").AddComponent<Flowchart>();
        _flowchart.Commands = CommandSurface.Of(typeof(PretendCommands)).Bind(_commands);
        _flowchart.Presenter = _presenter;
    }

    private void Load(string yaml)
    {
        // The loader gets the surface without a target, while the bound one set in the constructor
        // makes the calls land in _commands. A story with problems stops the test here, before a
        // left-out block could look like an engine failure.
        var story = StoryLoader.Load(new[] { ("story.yaml", yaml) }, CommandSurface.Of(typeof(PretendCommands)));
        Assert.Empty(story.Problems);
        _flowchart.Load(story);
    }

    [Fact]
    public void Lines_wait_to_be_read_and_a_choice_runs_its_block_before_the_menu_block_goes_on()
    {
        Load("""
            variables:
              ASKED: false
            blocks:
              Talk:
                - say: { who: 守门人, text: 你好 }
                - menu:
                    - { text: 问路, block: Ask }
                    - { text: 走开 }
                - invoke: Note
                  args: [after menu]
              Ask:
                - set: "ASKED = true"
                - say: 往上走
            """);
        int done = 0;
        Assert.True(_flowchart.ExecuteBlock("Talk", () => done++));
        Step(3);
        Assert.Equal(new[] { "守门人: 你好" }, _presenter.shown);
        _presenter.Read();
        Step();
        _presenter.Choose(0);
        Step();
        Assert.True(_flowchart.GetBooleanVariable("ASKED"));
        // Ask has set ASKED and is waiting at its own line, so Talk must still be held at the menu
        // and Note not yet called.
        Assert.Empty(_commands.calls);
        _presenter.Read();
        Step();
        Assert.Equal(new[] { "守门人: 你好", "menu 问路/走开", "往上走" }, _presenter.shown);
        Assert.Equal(new[] { "after menu" }, _commands.calls);
        Assert.Equal(1, done);
        Assert.False(_flowchart.IsExecuting("Talk"));
        Assert.True(_presenter.closes > 0);
    }

    [Theory]
    [InlineData(0, "zero")]
    [InlineData(3, "small")]
    [InlineData(4, "even")]
    [InlineData(9, "big")]
    public void If_else_if_and_else_pick_the_first_branch_that_holds(int n, string expected)
    {
        // The four values end in different branches: 0 also satisfies N < 4 but stops at the first
        // test, 3 takes the comparison, 4 fails it and is even, 9 falls to else. With $$ only
        // doubled braces are filled in, so the single ones stay YAML maps.
        Load($$"""
            variables:
              N: {{n}}
              DOUBLE: 0
            blocks:
              Pick:
                - if: "N == 0"
                  then: [ { invoke: Note, args: [zero] } ]
                  elseif:
                    - if: "N < 4"
                      then: [ { invoke: Note, args: [small] } ]
                    - if: { invoke: IsEven, args: [{{n}}] }
                      then: [ { invoke: Note, args: [even] } ]
                  else:
                    - invoke: Note
                      args: [big]
                - invoke: Twice
                  args: [{{n}}]
                  into: DOUBLE
                - set: "N += 1"
            """);
        _flowchart.ExecuteBlock("Pick");
        Assert.Equal(new[] { expected }, _commands.calls);
        Assert.Equal(2 * n, _flowchart.GetIntegerVariable("DOUBLE"));
        Assert.Equal(n + 1, _flowchart.GetIntegerVariable("N"));
    }

    [Fact]
    public void Call_waits_for_the_called_block_wait_counts_game_seconds_and_stop_ends_everything()
    {
        Load("""
            blocks:
              Outer:
                - call: Inner
                - invoke: Note
                  args: [never]
              Inner:
                - invoke: Note
                  args: [inner]
                - wait: 0.5
                - invoke: Place
                  args: [door, [2.5, 3], 0.25]
                - stop
            """);
        int done = 0;
        _flowchart.ExecuteBlock("Outer", () => done++);
        // No step has passed yet: ExecuteBlock itself runs Outer, enters Inner and goes on up to
        // the wait.
        Assert.Equal(new[] { "inner" }, _commands.calls);
        // At 60 steps a second the wait of 0.5 lasts about 30 steps; 25 fall short of it and 35 go
        // past.
        Step(25);
        Assert.Single(_commands.calls);
        Step(10);
        Assert.Equal(new[] { "inner", "door 2.5 3 0.25" }, _commands.calls);
        // The stop in Inner also ends Outer before its Note, yet Outer's completion still runs,
        // unlike with StopAllBlocks.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_block_started_again_while_it_runs_runs_afterwards_with_its_own_completion()
    {
        Load("""
            blocks:
              Talk:
                - say: 一句话
            """);
        var ends = new List<string>();
        _flowchart.ExecuteBlock("Talk", () => ends.Add("first"));
        // True means accepted, not started: the second run waits behind the first and shows its
        // line only once that has ended.
        Assert.True(_flowchart.ExecuteBlock("Talk", () => ends.Add("second")));
        _presenter.Read();
        Step();
        Assert.Equal(new[] { "first" }, ends);
        Assert.True(_flowchart.IsExecuting("Talk"));
        _presenter.Read();
        Step();
        Assert.Equal(new[] { "first", "second" }, ends);
        // Asked for twice, it ran twice: nothing is left waiting to run it a third time.
        Step(5);
        Assert.False(_flowchart.IsExecuting("Talk"));
        Assert.Null(_presenter.pendingLine);
        Assert.Equal(2, _presenter.shown.Count);
        Assert.False(_flowchart.ExecuteBlock("Nobody"));
    }

    [Fact]
    public void An_answer_to_an_earlier_line_does_not_move_a_newer_one_on()
    {
        Load("""
            blocks:
              Talk:
                - say: 第一句
                - say: 第二句
                - invoke: Note
                  args: [end]
            """);
        _flowchart.ExecuteBlock("Talk");
        var first = _presenter.pendingLine!;
        _presenter.Read();
        Step();
        Assert.Equal(new[] { "第一句", "第二句" }, _presenter.shown);
        // The first line's answer comes a second time (a double click on a box already gone).
        first();
        Step(3);
        Assert.Empty(_commands.calls);
        Assert.True(_flowchart.IsExecuting("Talk"));
        _presenter.Read();
        Step();
        Assert.Equal(new[] { "end" }, _commands.calls);
    }

    [Fact]
    public void Stopping_all_blocks_runs_their_stop_actions_and_not_their_completions_and_late_answers_change_nothing()
    {
        Load("""
            blocks:
              A:
                - say: a
              B:
                - wait: 10
            """);
        var heard = new List<string>();
        _flowchart.ExecuteBlock("A", () => heard.Add("A done"), () => heard.Add("A stopped"));
        _flowchart.ExecuteBlock("B", () => heard.Add("B done"), () => heard.Add("B stopped"));
        // B is already in its wait, so this run is only queued; its stop action must be heard all
        // the same.
        _flowchart.ExecuteBlock("B", () => heard.Add("B2 done"), () => heard.Add("B2 stopped"));
        _flowchart.StopAllBlocks();
        Assert.Equal(new[] { "A stopped", "B stopped", "B2 stopped" }, heard);
        // The presenter still holds A's callback after the stop. Answering it, and then stepping
        // 700 times, past B's ten seconds (600 steps), must add nothing to heard.
        _presenter.Read();
        Step(700);
        Assert.Equal(3, heard.Count);
        Assert.Empty(_flowchart.Executions);
    }

    [Fact]
    public void A_failing_command_is_logged_with_its_line_and_the_story_goes_on_and_endless_calls_are_cut()
    {
        Load("""
            blocks:
              Go:
                - invoke: Fail
                - invoke: Note
                  args: [still here]
              Loop:
                - call: Loop
            """);
        _flowchart.ExecuteBlock("Go");
        Assert.Equal(new[] { "still here" }, _commands.calls);
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("story.yaml:3: Fail failed", StringComparison.Ordinal));
        int done = 0;
        _flowchart.ExecuteBlock("Loop", () => done++);
        // The call returns although Loop calls itself: the engine breaks the chain, logs it and
        // still runs the completion once.
        Assert.Equal(1, done);
        Assert.Contains(Log.ErrorLines, l => l.Contains("calls itself without end", StringComparison.Ordinal));
    }
}
