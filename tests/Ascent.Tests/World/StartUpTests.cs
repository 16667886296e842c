using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform.Saves;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.World;

public class StartUpTests : EngineTestBase
{
    public StartUpTests() : base(Path.Combine(TestPaths.FixturesDir, "TestTower")) => GameBoot.Configure(engine);

    public override void Dispose()
    {
        Ascent.Services.GlobalData.Instance.difficult = "classic";
        base.Dispose();
    }

    /// <summary>Starts the play scene on a current-game file holding <paramref name="save"/> (none when null).</summary>
    private MapManager StartWith(SaveStruct? save)
    {
        var store = new SaveFileStore(engine.App.DataDir);
        if (save != null) Assert.True(store.Write(SaveLoad.SaveKey, save));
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
        var map = StartWith(new SaveStruct { PlayerFloorNum = floor, PlayerGrid = new GridCoord(x, y), PlayerMaxFloorNum = max });
        Assert.Equal(expFloor, map.curFloorNum);
        Assert.Equal(new GridCoord(ex, ey), map.Player!.grid);
        Assert.Equal(expMax, map.maxFloorNum);
    }

    [Theory]
    [InlineData(true, "easy")]
    [InlineData(false, "classic")]
    public void The_chosen_difficulty_counts_only_for_a_new_game(bool isNew, string mode)
    {
        StartWith(isNew ? null : new SaveStruct { isDebug = true });
        Assert.Equal(mode, GameManager.DIFFICULT);
        Assert.Equal(!isNew, GameManager.DEBUG);
        Assert.Equal(isNew, Ascent.Persistence.SaveLoad.Instance.isNewGame);
    }
}
