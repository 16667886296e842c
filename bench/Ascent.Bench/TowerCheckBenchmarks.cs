/*
 * Times the region pass alone: the engine, the floors and the story are prepared once in setup, so
 * reading them stays out of the figure. The engine is configured before the floors are read
 * through it, and cleanup shuts it down.
 */
using Ascent.Platform;
using Ascent.Platform.Story;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>What the region pass of the tower check adds to `tools validate`: every floor's landings, parts and bosses.</summary>
[MemoryDiagnoser]
public class TowerCheckBenchmarks
{
    private Engine _engine = null!;
    private SortedDictionary<int, TowerCheck.FloorFile> _floors = null!;
    private StoryDefinition _story = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = WorldBenchmarks.FindContent();
        _engine = new Engine(new ContentPaths(content), new AppInfo(Path.Combine(Path.GetTempPath(), "ascent-bench-" + Guid.NewGuid().ToString("N"))));
        GameBoot.Configure(_engine);
        _floors = TowerCheck.ReadFloors(_engine);
        _story = StoryLoader.LoadFolder(content, Script.StoryCheck.StoryFolder, Script.DialogManager.Surface);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark(Description = "region pass over the 51 floors")]
    public int Regions()
    {
        int found = 0;
        // The callback only counts what the pass reports; returning the count keeps the result in
        // use.
        TowerRegions.Run(_floors, _story, _ => found++, null);
        return found;
    }
}
