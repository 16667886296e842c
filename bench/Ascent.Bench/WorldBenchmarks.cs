/*
 * Setup starts a headless GameSession on the real content and steps it five times, and the
 * benchmarks then act on that live session, directly or through MapManager.Instance.
 * BenchmarkDotNet repeats the set for both Scene values. FindContent also serves the other
 * benchmark classes that need the content folder.
 */
using Ascent.Core;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.World;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>The play scene of the real content: one headless frame, a grid rebuild, a floor load.</summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private GameSession _session = null!;

    /// <summary>The scene the frame benchmark runs: the play scene, or the interface showcase.</summary>
    [Params("MainScene", "DemoScene")]
    public string Scene { get; set; } = "MainScene";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        // A new GUID in the name gives each setup its own data folder, so saves from an earlier
        // run cannot affect this one.
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-data-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = Scene, ContentDir = FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        for (int i = 0; i < 5; i++) _session.Step(EngineTime.FixedStep);
    }

    /// <summary>
    /// The compiler fills in source with the calling file's path, so callers pass nothing but must
    /// sit two folders below the root: bench/Ascent.Bench/X.cs leads to content. If that folder is
    /// absent, the search climbs from the binaries, then from the working directory, to the folder
    /// holding Ascent.sln.
    /// </summary>
    internal static string FindContent([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // Benchmarks run from a generated folder elsewhere; the source file knows where the repository is.
        var fromSource = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "content"));
        if (Directory.Exists(fromSource)) return fromSource;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ascent.sln"))) return Path.Combine(dir.FullName, "content");
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ascent.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("run the benchmarks from the repository");
    }

    [Benchmark(Description = "one headless frame of the play scene")]
    public void Frame() => _session.Step(EngineTime.FixedStep);

    [Benchmark(Description = "DoRefresh of floor 1")]
    public void DoRefresh() => MapManager.Instance.tilemapManager!.DoRefresh();

    /// <summary>
    /// The target flips between floors 1 and 2, so a call asks for a floor other than the current
    /// one.
    /// </summary>
    [Benchmark(Description = "LoadMap with the automatic save before it")]
    public void LoadMap() => MapManager.Instance.LoadMap(MapManager.Instance.curFloorNum == 1 ? 2 : 1, new GridCoord(5, 0));
}
