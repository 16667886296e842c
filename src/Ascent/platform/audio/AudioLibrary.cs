using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Ascent.Platform.Audio;

/// <summary>
/// Every clip of the game, rendered from the sources under the content directory's Audio folder: music in
/// Audio/Music, sound effects in Audio/Effects, one YAML file per clip, named after the file. A source with a
/// mistake is reported (file, line, problem) and left out; the rest load as usual.
/// </summary>
public sealed class AudioLibrary
{
    public const string AudioFolder = "Audio";
    public const string MusicFolder = "Music";
    public const string EffectsFolder = "Effects";

    private readonly Dictionary<string, AudioClip> _clips;

    private AudioLibrary(Dictionary<string, AudioClip> clips, IReadOnlyList<string> errors, int rendered, int cached, TimeSpan loadTime, bool warmUp = true)
    {
        _clips = clips;
        Errors = errors;
        RenderedCount = rendered;
        CachedCount = cached;
        LoadTime = loadTime;
        var waiting = clips.Values.Where(c => !c.IsLoaded).ToArray();
        // Music read from the cache arrives over the first moments of the game rather than holding up its start;
        // a clip asked for sooner is simply read there and then.
        WarmedUp = waiting.Length == 0 || !warmUp ? Task.CompletedTask : Task.Run(() =>
        {
            foreach (var clip in waiting) _ = clip.Samples;
        });
    }

    public static AudioLibrary Empty { get; } = new(new Dictionary<string, AudioClip>(StringComparer.Ordinal), Array.Empty<string>(), 0, 0, TimeSpan.Zero);

    public IReadOnlyCollection<string> Names => _clips.Keys;

    public IEnumerable<AudioClip> Clips => _clips.Values;

    public int Count => _clips.Count;

    /// <summary>One message per source that was left out, in file order.</summary>
    public IReadOnlyList<string> Errors { get; }

    public int RenderedCount { get; }

    public int CachedCount { get; }

    public TimeSpan LoadTime { get; }

    /// <summary>Done once every clip's samples are in memory.</summary>
    public Task WarmedUp { get; }

    public AudioClip Get(string name) =>
        _clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no audio clip '{name}' (there are: {string.Join(", ", _clips.Keys.Order(StringComparer.Ordinal))})");

    public bool TryGet(string name, [NotNullWhen(true)] out AudioClip? clip) => _clips.TryGetValue(name, out clip);

    /// <summary>
    /// Loads every source under <c>{contentDir}/Audio</c>. Rendered samples are kept in <paramref name="cacheDir"/>
    /// (null: no cache), so a second start with unchanged sources only reads them back.
    /// </summary>
    public static AudioLibrary Load(string contentDir, string? cacheDir) => Load(contentDir, cacheDir, warmUp: true);

    /// <summary>As <see cref="Load(string, string?)"/>; without <paramref name="warmUp"/> cached music stays on disk until asked for.</summary>
    internal static AudioLibrary Load(string contentDir, string? cacheDir, bool warmUp)
    {
        var clock = Stopwatch.StartNew();
        string audioDir = Path.Combine(contentDir, AudioFolder);
        if (!Directory.Exists(audioDir))
        {
            Log.Warning($"audio: no folder {audioDir}; the game runs without sound");
            return Empty;
        }

        var sources = FindSources(audioDir);
        // Samples are stored in the machine's byte order; every machine we ship on is little-endian.
        var cache = cacheDir != null && BitConverter.IsLittleEndian ? new AudioCache(cacheDir) : null;
        // Cache hits cost a file open each, so they are checked one after another; only what is left to render is
        // spread over the cores (a warm start then never pays for spinning up the parallel machinery).
        var results = new Result[sources.Count];
        var toRender = new List<int>();
        for (int i = 0; i < sources.Count; i++)
        {
            results[i] = Prepare(sources[i], cache);
            if (results[i].Text != null) toRender.Add(i);
        }
        if (toRender.Count == 1) results[toRender[0]] = RenderOne(sources[toRender[0]], results[toRender[0]], cache);
        else if (toRender.Count > 1) Parallel.ForEach(toRender, i => results[i] = RenderOne(sources[i], results[i], cache));

        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var errors = new List<string>();
        int rendered = 0, cached = 0;
        for (int i = 0; i < results.Length; i++)
        {
            var (clip, error, fromCache, _, _) = results[i];
            if (clip != null && !clips.TryAdd(clip.Name, clip))
                error = $"{sources[i].Shown}: another source already makes a clip named '{clip.Name}'; this one is skipped";
            if (error != null)
            {
                errors.Add(error);
                Log.Error("audio: " + error);
                continue;
            }
            if (fromCache) cached++;
            else rendered++;
        }

        clock.Stop();
        Log.Info($"audio: {clips.Count} clips ({rendered} rendered, {cached} from cache) in {clock.Elapsed.TotalMilliseconds:0} ms");
        return new AudioLibrary(clips, errors, rendered, cached, clock.Elapsed, warmUp);
    }

    /// <summary>Parses every source without rendering: the messages the game would log, for the content check.</summary>
    public static IReadOnlyList<string> Check(string contentDir)
    {
        string audioDir = Path.Combine(contentDir, AudioFolder);
        if (!Directory.Exists(audioDir)) return [$"{audioDir}: the audio folder is missing"];
        var errors = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in FindSources(audioDir, errors))
        {
            if (source.Kind == null)
            {
                errors.Add(MisplacedMessage(source.Shown));
                continue;
            }
            try
            {
                AudioSynth.Check(source.Kind.Value, ReadSource(source.Path), source.Shown);
                if (!names.Add(source.Name)) errors.Add($"{source.Shown}: another source already makes a clip named '{source.Name}'");
            }
            catch (AudioSourceException e)
            {
                errors.Add(e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One source that trips the reader must not hide the rest.
                errors.Add($"{source.Shown}: cannot be read: {e.Message}");
            }
        }
        return errors;
    }

    /// <summary>A source file: where it is read from, how messages name it (from the content folder), its clip and kind.</summary>
    private readonly record struct Source(string Path, string Shown, string Name, AudioSourceKind? Kind);

    /// <summary>What became of one source; <see cref="Text"/> is set while it still waits to be rendered.</summary>
    private readonly record struct Result(AudioClip? Clip, string? Error, bool FromCache, string? Text = null, string? Key = null);

    /// <summary>A source's text; a file that is too big, or no plain file at all, is refused rather than read without end.</summary>
    private static string ReadSource(string path) => ContentPaths.ReadTextCapped(path, YamlReader.MaxChars);

    private static List<Source> FindSources(string audioDir, List<string>? problems = null)
    {
        var list = new List<Source>();
        var content = new ContentPaths(Path.GetDirectoryName(Path.GetFullPath(audioDir))!);
        foreach (string path in ContentPaths.FindFiles(audioDir, "*.yaml", p =>
        {
            if (problems != null) problems.Add(p);
            else Log.Error("audio: " + p);
        }, content.Relative))
        {
            string top = Path.GetRelativePath(audioDir, path).Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)[0];
            AudioSourceKind? kind = top switch
            {
                MusicFolder => AudioSourceKind.Music,
                EffectsFolder => AudioSourceKind.Effect,
                _ => null,
            };
            list.Add(new Source(path, content.Relative(path), Path.GetFileNameWithoutExtension(path), kind));
        }
        return list;
    }

    private static string MisplacedMessage(string path) =>
        $"{path}: audio sources go under {AudioFolder}/{MusicFolder} (music) or {AudioFolder}/{EffectsFolder} (sound effects); skipped";

    private static Result Prepare(Source source, AudioCache? cache)
    {
        if (source.Kind == null) return new Result(null, MisplacedMessage(source.Shown), false);
        string text;
        try
        {
            text = ReadSource(source.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(null, $"{source.Shown}: cannot read: {e.Message}", false);
        }

        var (name, kind, path) = (source.Name, source.Kind.Value, source.Shown);
        string key = AudioCache.KeyOf(kind, text);
        if (cache?.TryRead(name, key, () => AudioSynth.Render(name, kind, text, path).Samples) is { } hit) return new Result(hit, null, true);
        return new Result(null, null, false, text, key);
    }

    private static Result RenderOne(Source source, Result prepared, AudioCache? cache)
    {
        try
        {
            var clip = AudioSynth.Render(source.Name, source.Kind!.Value, prepared.Text!, source.Shown);
            cache?.Write(clip, prepared.Key!);
            return new Result(clip, null, false);
        }
        catch (AudioSourceException e)
        {
            return new Result(null, e.Message, false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new Result(null, $"{source.Shown}: cannot render: {e.Message}", false);
        }
    }
}
