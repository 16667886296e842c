using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.Tests.Robustness;

/// <summary>The headless game in its own process, as a shell or a soak runs it: signals, exit codes, odd input files.</summary>
public sealed class HostRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-hostrun-" + Guid.NewGuid().ToString("N"));

    public HostRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");

    [Theory]
    // 300 ms after the log appears the game is running; at once, it is still starting (content, story, first scene).
    [InlineData(300)]
    [InlineData(0)]
    public void Sigterm_ends_the_run_with_its_state_dump(int afterLogMs)
    {
        var dump = Path.Combine(_dir, "dump.json");
        var run = ToolProcess.Host(TimeSpan.FromSeconds(60), p =>
        {
            // Wait for the game's log to appear, then ask it to stop as a shell would.
            var log = Path.Combine(DataDir, "ascent.log");
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && !(File.Exists(log) && new FileInfo(log).Length > 0)) Thread.Sleep(50);
            Thread.Sleep(afterLogMs);
            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
        }, "--frames", "1000000000", "--data-dir", DataDir, "--dump-state", dump);
        Assert.True(run.ExitCode == 0, run.ToString());
        var state = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.True(state["frame"]!.GetValue<long>() is > 0 and < 1_000_000_000);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_fails_the_run()
    {
        var run = ToolProcess.Host(TimeSpan.FromSeconds(60), null, "--frames", "3", "--data-dir", DataDir, "--dump-state", "/proc/no-such-place/dump.json");
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("cannot write the state dump", run.Stderr);
    }

    [Fact]
    public void An_endless_input_file_is_not_read_for_ever()
    {
        // /dev/zero has no end, so a reader that went on to the end of the file would run into the
        // helper's heap cap or its timeout instead of exiting with 0.
        var run = ToolProcess.Host(TimeSpan.FromSeconds(60), null, "--input", "/dev/zero", "--data-dir", DataDir);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Fact]
    public void A_tap_on_the_frame_of_a_floor_change_is_no_mistake()
    {
        var script = Path.Combine(_dir, "taps.txt");
        File.WriteAllText(script, "1 tapcell 10 10\n182 tapcell 1 9\n");
        var dump = Path.Combine(_dir, "taps.json");
        var run = ToolProcess.Host(TimeSpan.FromSeconds(60), null, "--scene", "MainScene", "--input", script, "--data-dir", DataDir, "--dump-state", dump);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Both streams are searched, so the check holds whichever of them the message would go to.
        Assert.DoesNotContain("route grid", run.Stdout + run.Stderr);
        var state = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal(0, state["errors"]!.GetValue<int>());
    }
}
