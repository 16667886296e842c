/*
 * Plays one game through two consecutive sessions on a single temporary data directory and checks
 * what the second one finds. Start builds a session from command-line options and runs one step;
 * the test edits a floor, changes floors, disposes the first session, and only then calls Start
 * again. The log and the event manager are process-wide, so the constructor resets them before
 * either session starts.
 */
using Ascent.Core;
using Ascent.Hosting;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Persistence;

/// <summary>A whole game quits and starts again through the program's own session, on one data directory.</summary>
public sealed class RoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each run a directory with
    /// nothing left in it from an earlier one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-roundtrip-" + Guid.NewGuid().ToString("N"));

    public RoundTripTests()
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        EventManager.Instance.CleanUp();
    }

    /// <summary>
    /// A missing or locked directory raises an IOException, which is swallowed so that cleanup
    /// cannot turn a passing test into a failure.
    /// </summary>
    public void Dispose()
    {
        EventManager.Instance.CleanUp();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both calls pass the same _dir, which is how the second session comes to see what the first
    /// one wrote.
    /// </summary>
    private GameSession Start()
    {
        var options = LaunchOptions.Parse(new[] { "--headless", "--content", TestPaths.ContentDir, "--data-dir", _dir, "--scene", "MainScene" }, out _)!;
        var session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        session.Step(EngineTime.FixedStep);
        return session;
    }

    [Fact]
    public void Floor_cell_numbers_bag_entities_walls_variables_and_highest_floor_survive_quit_and_restart()
    {
        using (var first = Start())
        {
            var map = MapManager.Instance;
            var engine = first.Engine;
            // One door is destroyed and one monster merely hidden, because the two states must
            // come back differently: Find returns null for the first and an inactive object for
            // the second.
            engine.Destroy(map.Find("Doors/Door_1"));
            map.Find("Monsters/GreenSlime_2")!.SetActive(false);
            map.tilemapManager!.SetOneWall(new GridCoord(0, 8), TileTerrian.None);
            SaveLoad.Instance.AddDieMonster("GreenSlime_1");
            SaveLoad.Instance.AddToCounter("WALL_COUNT", 2);
            PlayerManager.Instance.AddGold(77);
            BagManager.Instance.Increase(10001, 2);
            first.Step(EngineTime.FixedStep);
            // Going up to 3 and back to 2 makes the highest floor differ from the current one, so
            // mixing up the two numbers would fail the test.
            map.LoadMap(3, new GridCoord(10, 9));
            first.Step(EngineTime.FixedStep);
            map.LoadMap(2, new GridCoord(2, 9));
            first.Step(EngineTime.FixedStep);
            // Walking after the last save is not kept: quitting writes nothing.
            map.Player!.SetPosition(Utils.GridToXY(new GridCoord(1, 10)));
        }

        using var second = Start();
        var again = MapManager.Instance;
        var save = SaveLoad.Instance;
        Assert.False(save.isNewGame);
        Assert.Equal(2, again.curFloorNum);
        // The arrival cell of the last LoadMap is expected, not (1, 10), where the hero was put
        // afterwards.
        Assert.Equal(new GridCoord(2, 9), again.Player!.grid);
        Assert.Equal(3, again.maxFloorNum);
        Assert.True(save.ContainsDieMonster("GreenSlime_1"));
        Assert.Equal(2, save.flowchart!.GetIntegerVariable("WALL_COUNT"));
        // What the attribute manager and the bag start from.
        Assert.Equal(PlayerManagerDefaults().GOLD + 77, save.LoadPlayerAttr()![6]);
        Assert.Equal(2, save.LoadBag()![10001]);

        // The untouched neighbours (Door_2, GreenSlime_3 and cell (1, 8)) guard against a restore
        // that removes too much.
        again.LoadMap(1, new GridCoord(5, 0));
        Assert.Null(again.Find("Doors/Door_1"));
        Assert.NotNull(again.Find("Doors/Door_2"));
        Assert.False(again.Find("Monsters/GreenSlime_2")!.ActiveSelf);
        Assert.True(again.Find("Monsters/GreenSlime_3")!.ActiveSelf);
        Assert.False(again.tilemapManager!.HasTile(new GridCoord(0, 8)));
        Assert.True(again.tilemapManager.HasTile(new GridCoord(1, 8)));
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// A new manager supplies the starting gold, so the expected sum follows the default if that
    /// changes.
    /// </summary>
    private static PlayerManager PlayerManagerDefaults() => new();
}
