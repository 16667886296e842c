using Ascent.Core;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.World;

public class StartUpTests : EngineTestBase
{
    public StartUpTests() : base(Path.Combine(TestPaths.FixturesDir, "TestTower")) => GameBoot.Configure(engine);

    public override void Dispose()
    {
        GameManager.LoadSave = null;
        GameManager.InitManagers = null;
        base.Dispose();
    }

    private MapManager StartWith(SaveSnapshot save)
    {
        GameManager.LoadSave = () => save;
        // As the difficulty screen leaves it.
        Ascent.Services.GlobalData.Instance.difficult = "easy";
        engine.LoadSceneNow("MainScene");
        Step();
        return MapManager.Instance;
    }

    [Theory]
    // A saved floor and cell are restored; (0, 0) on floor 1 stands for the entrance (5, 0), elsewhere it is (0, 0).
    [InlineData(2, 3, 4, 7, 2, 3, 4, 7)]
    [InlineData(1, 0, 0, 1, 1, 5, 0, 1)]
    [InlineData(3, 0, 0, 2, 3, 0, 0, 3)]
    // A save from before any floor (floor -1, maximum 0) starts on floor 1 with maximum 1.
    [InlineData(-1, 0, 0, 0, 1, 5, 0, 1)]
    public void Start_up_builds_the_saved_floor_with_the_hero_on_the_saved_cell(int floor, int x, int y, int max, int expFloor, int ex, int ey, int expMax)
    {
        var map = StartWith(new SaveSnapshot(floor, new GridCoord(x, y), max, false, "classic", false));
        Assert.Equal(expFloor, map.curFloorNum);
        Assert.Equal(new GridCoord(ex, ey), map.Player!.grid);
        Assert.Equal(expMax, map.maxFloorNum);
    }

    [Theory]
    [InlineData(true, "easy")]
    [InlineData(false, "classic")]
    public void The_chosen_difficulty_counts_only_for_a_new_game(bool isNew, string mode)
    {
        bool? initialisedAsNew = null;
        GameManager.InitManagers = n => initialisedAsNew = n;
        StartWith(new SaveSnapshot(-1, new GridCoord(0, 0), 0, true, "classic", isNew));
        Assert.Equal(mode, GameManager.DIFFICULT);
        Assert.True(GameManager.DEBUG);
        Assert.Equal(isNew, initialisedAsNew);
    }
}
