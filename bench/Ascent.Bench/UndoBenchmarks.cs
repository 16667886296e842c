using Ascent.Hosting;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The undo history in the play scene of the real content, with a record as big as a finished tower's (see
/// <see cref="SaveBenchmarks"/>): what each act of the hero costs (one kept record; its allocation is what the history
/// holds per step), and one step back with the floor rebuilt, which must fit in a frame (16.7 ms).
/// </summary>
[MemoryDiagnoser]
public class UndoBenchmarks
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        // The opening story would hold the hero (and so the undo) for as long as it runs.
        Ascent.World.GameManager.OpeningBlock = "";
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-undo-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "MainScene", ContentDir = WorldBenchmarks.FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        for (int i = 0; i < 5; i++) _session.Step(EngineTime.FixedStep);
        SaveBenchmarks.FillTower(SaveLoad.Instance);
        // The floor on screen keeps its real entities in the record, so every rebuild builds all of them.
        var map = Ascent.World.MapManager.Instance;
        SaveLoad.Instance.SaveFloor(map.curFloorNum, map.curMap!);
        // A first act, undone: the benchmark measures real steps back, not a refusal.
        UndoManager.BeforeAct();
        PlayerManager.Instance.ATK++;
        if (UndoManager.Instance?.Undo() != true) throw new InvalidOperationException("the undo did not step back");
    }

    [Benchmark(Description = "the record kept before one act (whole tower)")]
    public SaveStruct? Snapshot() => UndoManager.Snapshot();

    /// <summary>An act (a point of attack), its undo and its redo, each in its frame: two floor rebuilds from memory and two frames.</summary>
    [Benchmark(Description = "one act, undone and redone (two frames)")]
    public void UndoAndRedo()
    {
        UndoManager.BeforeAct();
        PlayerManager.Instance.ATK++;
        var undo = UndoManager.Instance!;
        // Each step is pressed in a frame of its own, and the frame runs to its end (where what the rebuild took
        // down is finally destroyed), as in play.
        if (!undo.Undo()) throw new InvalidOperationException("the undo was refused");
        _session.Step(EngineTime.FixedStep);
        if (!undo.Redo()) throw new InvalidOperationException("the redo was refused");
        _session.Step(EngineTime.FixedStep);
        // Each step says so in a tip, which lives 2.5 s of play; with no frames between the calls they would pile up.
        var ui = Ascent.Screens.UIManager.Instance!;
        foreach (var tip in ui.tipsList) _session.Engine.DestroyImmediate(tip.GameObject);
        ui.tipsList.Clear();
    }

    /// <summary>The floor on screen built again from the record, as a step back does it (no save written), and its frame.</summary>
    [Benchmark(Description = "the floor rebuilt from memory (one frame)")]
    public void Rebuild()
    {
        var map = Ascent.World.MapManager.Instance;
        map.LoadMap(map.curFloorNum, map.Player!.grid, autosave: false);
        _session.Step(EngineTime.FixedStep);
    }

    [Benchmark(Description = "an idle frame of the play scene (to take from the two above)")]
    public void IdleFrame() => _session.Step(EngineTime.FixedStep);
}
