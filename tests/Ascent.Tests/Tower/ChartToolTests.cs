/*
 * Runs the "tools chart" command in a child process and judges it from outside by its exit code,
 * its output and the file it leaves. One test feeds it kept routes from RouteTests.RoutesDir and
 * checks the tables and the PNG header; the other feeds it an unreadable route and expects a
 * refusal with no picture. Both write under one temp directory with a random name, removed in
 * Dispose.
 */
using Xunit;

namespace Ascent.Tests.Tower;

/// <summary>"tools chart" replays the routes it is given and draws them: a PNG, and the numbers floor by floor as a table.</summary>
public sealed class ChartToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-chart-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Deleting a directory that was never made throws DirectoryNotFoundException, which is an
    /// IOException and so is swallowed here.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_routes_make_one_picture_and_a_table_per_route()
    {
        var png = Path.Combine(_dir, "chart.png");
        // Ordinal order makes the choice the same on each platform. With a single kept route the
        // test still holds, since the tables are counted against routes.Length.
        var routes = Directory.GetFiles(RouteTests.RoutesDir, "*.txt").OrderBy(f => f, StringComparer.Ordinal).Take(2).ToArray();
        Assert.NotEmpty(routes);
        var run = Robustness.ToolProcess.Tools(TimeSpan.FromMinutes(3), ["chart", .. routes, "--out", png, "--content", TestPaths.ContentDir]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(routes.Length, run.Stdout.Split('\n').Count(l => l.Contains("floor      hp    atk    def   gold", StringComparison.Ordinal)));
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // Width and height from the header: the five panels stacked, wider than tall per panel.
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        // A PNG has 8 signature bytes, then a 4-byte chunk length and the 4-byte name IHDR, so
        // width starts at byte 16 and height at 20, high byte first: 00 00 03 C0 is 3 * 256 + 192
        // = 960.
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal(960, width);
        Assert.True(height > 5 * 200, $"height {height}");
    }

    [Fact]
    public void A_route_that_cannot_be_read_stops_the_chart()
    {
        Directory.CreateDirectory(_dir);
        var bad = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(bad, "# goal: nowhere\n");
        var run = Robustness.ToolProcess.Tools(TimeSpan.FromMinutes(1), "chart", bad, "--out", Path.Combine(_dir, "x.png"));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("bad.txt:1: unknown goal 'nowhere'", run.Stderr);
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }
}
