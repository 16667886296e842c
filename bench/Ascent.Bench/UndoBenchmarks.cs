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
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-undo-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "MainScene", ContentDir = WorldBenchmarks.FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        for (int i = 0; i < 5; i++) _session.Step(EngineTime.FixedStep);
        SaveBenchmarks.FillTower(SaveLoad.Instance);
    }

    [Benchmark(Description = "the record kept before one act (whole tower)")]
    public SaveStruct? Snapshot() => UndoManager.Snapshot();

    /// <summary>An act (a point of attack), its undo and its redo: two floor rebuilds from memory.</summary>
    [Benchmark(Description = "one act, undone and redone")]
    public void UndoAndRedo()
    {
        UndoManager.BeforeAct();
        PlayerManager.Instance.ATK++;
        var undo = UndoManager.Instance!;
        undo.Undo();
        undo.Redo();
    }
}
