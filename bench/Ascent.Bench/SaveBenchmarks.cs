using Ascent.Core;
using Ascent.Hosting;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.World;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The save store in the play scene of the real content, with a record as big as a finished tower's: every one
/// of the 51 floors known with 40 entities each (the floors built so far hold 14 to 20), a wall removed on each,
/// a hundred story flags and two hundred defeated monsters remembered.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-save-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "MainScene", ContentDir = WorldBenchmarks.FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        for (int i = 0; i < 5; i++) _session.Step(EngineTime.FixedStep);
        FillTower(SaveLoad.Instance);
        SaveLoad.Instance.SaveFile("save1");
        var size = new FileInfo(Path.Combine(data, "CurrentGame")).Length;
        Console.WriteLine($"// a whole tower's record on disk: {size} bytes");
    }

    private static readonly string[] Kinds = { "Door_", "GreenSlime_", "RedSlime_", "Bat_", "Item_", "HiddenWall_", "Trigger_", "Guard_" };

    internal static void FillTower(SaveLoad save)
    {
        for (int f = 0; f <= GameDefine.MaxFloorNum; f++)
        {
            var floor = new Dictionary<string, float[]>();
            for (int e = 0; e < 40; e++) floor[Kinds[e % Kinds.Length] + (e / Kinds.Length + 1)] = new[] { e % 11 - 4.5f, e / 11 - 6.5f, e % 4 == 0 ? 0f : 1f };
            save.save.Floors[f] = floor;
            save.save.FloorWalls[f] = new Dictionary<int, TileTerrian> { [f * 2 % 121] = TileTerrian.None };
        }
        for (int v = 0; v < 100; v++) save.save.SagaBoolVars["Shop" + v] = v % 2 == 0;
        save.save.SagaStringVars["DIE_MONSTERS"] = string.Join("|", Enumerable.Range(0, 200).Select(i => Kinds[i % 4] + i));
    }

    [Benchmark(Description = "SaveFile of a whole tower's record (write + slot copy)")]
    public bool SaveFile() => SaveLoad.Instance.SaveFile("save1");

    [Benchmark(Description = "Load of a whole tower's record")]
    public void Load() => SaveLoad.Instance.Load(null);

    [Benchmark(Description = "a floor change with its two automatic saves")]
    public void FloorChange()
    {
        MapManager.Instance.LoadMap(MapManager.Instance.curFloorNum == 1 ? 2 : 1, new GridCoord(5, 0));
        // The second automatic save runs one scheduler pass later.
        _session.Step(EngineTime.FixedStep);
    }
}
