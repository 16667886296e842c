using Xunit;

namespace Ascent.Tests.Tower;

/// <summary>
/// Every route kept in the repository (docs/routes/*.txt: the routes "tools solve" wrote, one per difficulty
/// and goal) still reaches its goal when "tools replay" plays it from a new game: a floor that changes under a
/// route, a door that no longer opens or a fight that got dearer fails here, with the replay's report.
/// </summary>
public sealed class RouteTests
{
    public static string RoutesDir => Path.Combine(TestPaths.RepoRoot, "docs", "routes");

    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        if (Directory.Exists(RoutesDir))
            foreach (var f in Directory.EnumerateFiles(RoutesDir, "*.txt").OrderBy(f => f, StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_kept_route_still_reaches_its_goal(string route)
    {
        var run = Robustness.ToolProcess.Tools(TimeSpan.FromMinutes(5), "replay", Path.Combine(RoutesDir, route), "--content", TestPaths.ContentDir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(": met", run.Stdout);
        Assert.DoesNotContain("NOT MET", run.Stdout);
        // A win logs its own line at error level; that is the victory, not an error on the way.
        Assert.DoesNotContain("error(s)", run.Stdout);
    }
}
