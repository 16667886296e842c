using Ascent.Hosting;
using Ascent.Platform;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Ascent.Bench;

/// <summary>
/// Each phase of the game's start-up on its own, measured the way a start meets it: once, in a fresh process (a
/// cold start, the JIT included), over several processes. The phases are those of the start-up trace
/// (--log-level debug); bench/startup.sh measures the whole window against the empty-window probe.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private string _content = "";
    private string _data = "";

    [IterationSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _content = WorldBenchmarks.FindContent();
        _data = Path.Combine(Path.GetTempPath(), "ascent-bench-start-" + Guid.NewGuid().ToString("N"));
        // The shared render cache of a machine that has played before, kept apart from the user's own.
        Environment.SetEnvironmentVariable("ASCENT_CACHE_DIR", Path.Combine(Path.GetTempPath(), "ascent-bench-cache"));
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Log.CloseFile();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "data folder and log")]
    public bool DataFolderAndLog()
    {
        var app = new AppInfo(_data);
        return app.EnsureWritable(out _) && Log.OpenFile(Path.Combine(_data, "ascent.log"));
    }

    [Benchmark(Description = "pictures listed (sheets parsed when drawn)")]
    public object Pictures() => Platform.Art.SpriteLibrary.Open(_content);

    [Benchmark(Description = "sounds listed (clips made when played)")]
    public object Sounds() => Platform.Audio.AudioLibrary.Open(_content, GameBoot.SoundCacheDir());

    [Benchmark(Description = "story read (on a worker in the game)")]
    public object Story() => Platform.Story.StoryLoader.LoadFolder(_content, "Story", Script.DialogManager.Surface);

    [Benchmark(Description = "content fingerprint for the recording (kept)")]
    public string Fingerprint() => ContentHash.Of(_content);

    [Benchmark(Description = "title: session started, scene built, first update")]
    public long Title() => FirstUpdate("StartScene");

    [Benchmark(Description = "floor 1: session started, scene built, first update")]
    public long Floor1() => FirstUpdate("MainScene");

    private long FirstUpdate(string scene)
    {
        var options = new LaunchOptions { Headless = true, DataDir = _data, Scene = scene, ContentDir = _content };
        using var session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        session.Step(EngineTime.FixedStep);
        return session.Frame;
    }
}
