using System.Runtime.CompilerServices;
using Ascent.Platform;
using Ascent.Platform.Audio;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// Start-up cost of the game's sound: rendering every clip from its source (a first start, or after an edit; we aim
/// for 300 ms) and loading them back from the render cache (every later start; it must stay under 30 ms).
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

    [Benchmark(Description = "warm: load from the cache (music read later)")]
    public AudioLibrary WarmLoad() => AudioLibrary.Load(_content, _cache, warmUp: false);

    [Benchmark(Description = "warm: load from the cache, every sample read")]
    public AudioLibrary WarmLoadAllSamples()
    {
        var library = AudioLibrary.Load(_content, _cache, warmUp: false);
        foreach (var clip in library.Clips) _ = clip.Samples;
        return library;
    }

    [Benchmark(Description = "render bgMusic (62 s)")]
    public AudioClip RenderFloorTheme() => AudioSynth.Render("bgMusic", AudioSourceKind.Music, _song, "bgMusic.yaml");

    private static string SourceDir([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
