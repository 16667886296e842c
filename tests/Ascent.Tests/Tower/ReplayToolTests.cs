using Xunit;

namespace Ascent.Tests.Tower;

/// <summary>"tools replay" says plainly when a route falls short, and refuses a route it cannot read.</summary>
public sealed class ReplayToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-routes-" + Guid.NewGuid().ToString("N"));

    public ReplayToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Robustness.ToolProcess.Result Replay(string text, params string[] more)
    {
        var file = Path.Combine(_dir, "route.txt");
        File.WriteAllText(file, text);
        return Robustness.ToolProcess.Tools(TimeSpan.FromMinutes(2), ["replay", file, "--content", TestPaths.ContentDir, .. more]);
    }

    /// <summary>The warden's opening of a new game, answered as "tools solve" answers it: Return for each of its lines
    /// and for its one question (the heirlooms handed over); the gate behind it stands open afterwards.</summary>
    private const string Opening =
        "4 down Enter\n5 up Enter\n8 down Enter\n9 up Enter\n13 down Enter\n14 up Enter\n17 down Enter\n18 up Enter\n" +
        "22 down Enter\n23 up Enter\n26 down Enter\n27 up Enter\n31 down Enter\n32 up Enter\n35 down Enter\n36 up Enter\n" +
        "40 down Enter\n41 up Enter\n44 down Enter\n45 up Enter\n54 down Enter\n55 up Enter\n59 down Enter\n60 up Enter\n" +
        "63 down Enter\n64 up Enter\n68 down Enter\n69 up Enter\n72 down Enter\n73 up Enter\n";

    [Theory]
    // One tap on floor 1 reaches neither floor 2 nor a victory; the hero's end is still reported.
    [InlineData("# goal: floor 2\n10 tapcell 5 1\n", 1, "goal floor 2: NOT MET")]
    [InlineData("# goal: win\n10 tapcell 5 1\n", 1, "goal win: NOT MET")]
    [InlineData("# goal: defeated GreenSlime_1 on floor 1\n10 tapcell 5 1\n", 1, "goal defeated GreenSlime_1 on floor 1: NOT MET")]
    [InlineData("# goal: floor 1\n# goal: hp >= 1\n10 tapcell 5 1\n", 0, "goal hp >= 1: met")]
    // The slime just inside the warden's gate, fought once the opening is over: gone from the floor's record.
    [InlineData("# goal: defeated GreenSlime_8 on floor 1\n" + Opening + "108 tapcell 5 2\n", 0, "goal defeated GreenSlime_8 on floor 1: met")]
    public void The_report_says_which_goal_holds(string route, int exit, string expected)
    {
        var run = Replay(route);
        Assert.True(run.ExitCode == exit, run.ToString());
        Assert.Contains(expected, run.Stdout);
        Assert.Contains("ends in MainScene on floor 1 at (", run.Stdout);
    }

    [Theory]
    [InlineData("# goal: floor two\n", "'two' is not a whole number")]
    [InlineData("# goal: fly\n", "unknown goal 'fly'")]
    [InlineData("# difficulty: hard\n", "difficulty is classic or easy")]
    [InlineData("# goal: win\n10 tapcell five 1\n", "tapcell needs two numbers")]
    public void A_route_that_cannot_be_read_is_refused_with_its_line(string route, string reason)
    {
        var run = Replay(route);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("route.txt:", run.Stderr);
        Assert.Contains(reason, run.Stderr);
    }

    [Fact]
    public void The_difficulty_on_the_command_line_wins_over_the_header()
    {
        var run = Replay("# difficulty: classic\n# goal: floor 1\n10 tapcell 5 1\n", "--difficulty", "easy");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("(easy)", run.Stdout);
    }
}
