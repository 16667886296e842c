using Xunit;

namespace Ascent.Tests.Content;

public class ContentTests : EngineTestBase
{
    [Fact]
    public void Every_template_floor_and_picture_of_the_game_loads_without_a_problem()
    {
        var problems = Ascent.ContentCheck.Run(TestPaths.ContentDir);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_checker_reports_a_broken_floor_with_its_file_and_line()
    {
        WriteContent("Prefabs/Floors/Floor_1.yaml", "kind: floor\nmap: |\n  ...\n");
        var problems = Ascent.ContentCheck.Run(contentDir);
        Assert.Contains(problems, p => p.Contains("Prefabs/Floors/Floor_1.yaml:2: the map has 1 rows"));
    }
}
