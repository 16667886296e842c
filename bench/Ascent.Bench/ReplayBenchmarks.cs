using Ascent.Hosting;
using Ascent.Platform;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Ascent.Bench;

/// <summary>
/// A kept winning route played from a new game to its last input, headless, through the game's own input script:
/// what "tools replay" spends on the play itself (2,940 s of play for the classic route). bench/startup.sh times
/// the whole tool process; this one shows the play alone, and what it allocates.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private string _route = "";
    private string _data = "";
    private GameSession? _session;

    [Params("classic-win", "easy-win")]
    public string Route { get; set; } = "classic-win";

    [IterationSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Platform.Saves.SaveFileStore.FlushToDisk = false;
        Environment.SetEnvironmentVariable(Core.BuildSettings.EnvironmentName(nameof(Core.BuildSettings.serverBaseAddress)), "http://127.0.0.1:9");
        var content = WorldBenchmarks.FindContent();
        _route = Path.Combine(Path.GetDirectoryName(content)!, "docs", "routes", Route + ".txt");
        _data = Path.Combine(Path.GetTempPath(), "ascent-bench-replay-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = _data, Scene = "MainScene", ContentDir = content, InputFile = _route };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        Services.GlobalData.Instance.difficult = Route.StartsWith("easy", StringComparison.Ordinal) ? "easy" : "classic";
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _session?.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "play a kept winning route to its last input")]
    public long Play()
    {
        var session = _session!;
        long last = session.ScriptLastFrame;
        while (session.Frame < last && !session.IsFinished) session.Step(EngineTime.FixedStep);
        return session.Frame;
    }
}
