using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Screens;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>The play screen with a bag of tools (the showcase scene): a whole redraw, and an idle frame.</summary>
[MemoryDiagnoser]
public class PlayScreenBenchmarks
{
    private GameSession _session = null!;
    private UIMain _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-play-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "PlayDemoScene", ContentDir = WorldBenchmarks.FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        for (int i = 0; i < 30; i++) _session.Step(EngineTime.FixedStep);
        _main = _session.Engine.FindAll<UIMain>().Single();
    }

    /// <summary>Everything the three events redraw: numbers, keys, tool labels, equipment and the bag strip.</summary>
    [Benchmark(Description = "a whole redraw of the play screen")]
    public void Redraw()
    {
        _main._OnPlayerAttributeChanged();
        _main._OnBagChanged();
    }

    [Benchmark(Description = "one idle frame of the play screen")]
    public void IdleFrame() => _session.Step(EngineTime.FixedStep);
}
