using System.Runtime.CompilerServices;
using Ascent.Platform;
using Ascent.Platform.Audio;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The cost of the game's sound: rendering every clip from its source (a machine's first start, or after an edit;
/// we aim for 300 ms), opening the library (every start: it only lists the sources) and making a clip from the
/// shared render cache (the first play of a clip in a run).
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private string _content = "";
    private string _cache = "";
    private string _song = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _content = Environment.GetEnvironmentVariable("ASCENT_CONTENT") ?? Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", "content"));
        _cache = Path.Combine(Path.GetTempPath(), "ascent-bench-audio-" + Guid.NewGuid().ToString("N"));
        _song = File.ReadAllText(Path.Combine(_content, AudioLibrary.AudioFolder, AudioLibrary.MusicFolder, "bgMusic.yaml"));
        var primed = AudioLibrary.Load(_content, _cache);
        if (primed.Errors.Count > 0) throw new InvalidOperationException(primed.Errors[0]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_cache, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "cold: render every clip")]
    public AudioLibrary ColdRenderAll() => AudioLibrary.Load(_content, null);

    [Benchmark(Description = "start-up: open the library (nothing made)")]
    public AudioLibrary Open() => AudioLibrary.Open(_content, _cache);

    [Benchmark(Description = "first play of the title music, from the cache")]
    public AudioClip TitleMusicFromCache() => AudioLibrary.Open(_content, _cache).Get("startBgMusic");

    [Benchmark(Description = "warm: every clip from the cache")]
    public AudioLibrary WarmLoadAll() => AudioLibrary.Load(_content, _cache);

    [Benchmark(Description = "render bgMusic (62 s)")]
    public AudioClip RenderFloorTheme() => AudioSynth.Render("bgMusic", AudioSourceKind.Music, _song, "bgMusic.yaml");

    private static string SourceDir([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
