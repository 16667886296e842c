#if !ASCENT_TOOLS
using System.Text.RegularExpressions;
using Ascent.Tests;
using Ascent.Tests.Robustness;
using Xunit;
using Xunit.Abstractions;

namespace Ascent.Fuzz;

/// <summary>
/// Ten thousand mutated inputs per reader, in the tool's own process (a stack overflow or a blow-up fails the
/// run, not the test host): no crash, no input reading for more than 2 s, none allocating more than 512 MB.
/// </summary>
public sealed class FuzzTests
{
    private readonly ITestOutputHelper _output;

    public FuzzTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("templates")]
    [InlineData("sprites")]
    [InlineData("audio")]
    [InlineData("input")]
    [InlineData("saves")]
    public void Ten_thousand_mutated_inputs_neither_crash_nor_hang_nor_blow_up(string reader)
    {
        var run = ToolProcess.Tools(TimeSpan.FromSeconds(120), "fuzz", "--reader", reader, "--count", "10000", "--seed", "15",
            "--content", TestPaths.ContentDir, "--scripts", Path.Combine(AppContext.BaseDirectory, "Fuzz", "Corpus", "InputScripts"));
        _output.WriteLine(run.Stdout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(new Regex($"fuzz {reader}: seed 15, 10000 inputs .*, 0 failures"), run.Stdout);
    }

    [Fact]
    public void The_same_seed_makes_the_same_inputs()
    {
        using var reader = FuzzReader.Create("input", TestPaths.ContentDir, Path.Combine(AppContext.BaseDirectory, "Fuzz", "Corpus", "InputScripts"));
        var first = FuzzRun.Inputs(reader, 3).Take(50).ToList();
        Assert.Equal(first, FuzzRun.Inputs(reader, 3).Take(50).ToList());
        Assert.NotEqual(first, FuzzRun.Inputs(reader, 4).Take(50).ToList());
        Assert.Equal(first[49].Text, FuzzRun.InputAt(reader, 3, 49));
    }
}
#endif
