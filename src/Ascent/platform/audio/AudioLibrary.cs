using System.Diagnostics.CodeAnalysis;

namespace Ascent.Platform.Audio;

/// <summary>What a clip asked for by name is: ready to play, still being made on a worker, or not to be had.</summary>
public enum ClipState { Ready, Making, Missing }

/// <summary>
/// Every clip of the game, made from the sources under the content directory's Audio folder: music in
/// Audio/Music, sound effects in Audio/Effects, one YAML file per clip, named after the file. Opening the library
/// only lists the sources; a clip is made (read back from the render cache, or rendered and put there) the first
/// time it is asked for, so a start-up pays for no sound it does not play. A source with a mistake is reported
/// (file, line, problem) when it is first made and left out; the rest play as usual.
/// </summary>
public sealed class AudioLibrary
{
    public const string AudioFolder = "Audio";
    public const string MusicFolder = "Music";
    public const string EffectsFolder = "Effects";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries;
    private readonly List<string> _errors;
    private readonly AudioCache? _cache;
    private int _rendered, _cached;

    /// <summary>One source and what has become of it so far.</summary>
    private sealed class Entry(Source source)
    {
        public Source Source { get; } = source;
        public AudioClip? Clip;
        public bool Failed;
        public Task? Making;
    }

    private AudioLibrary(Dictionary<string, Entry> entries, List<string> errors, AudioCache? cache)
    {
        _entries = entries;
        _errors = errors;
        _cache = cache;
    }

    public static AudioLibrary Empty { get; } = new(new Dictionary<string, Entry>(StringComparer.Ordinal), new List<string>(), null);

    /// <summary>The clips there are, less those whose sources turned out wrong when they were made.</summary>
    public IReadOnlyCollection<string> Names
    {
        get { lock (_gate) return _entries.Where(e => !e.Value.Failed).Select(e => e.Key).ToArray(); }
    }

    /// <summary>The clips made so far.</summary>
    public IEnumerable<AudioClip> Clips
    {
        get { lock (_gate) return _entries.Values.Where(e => e.Clip != null).Select(e => e.Clip!).ToArray(); }
    }

    public int Count => Names.Count;

    /// <summary>One message per source that was left out (while listing, or when it was made), in the order found.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return _errors.ToArray(); }
    }

    /// <summary>Clips rendered from their sources so far.</summary>
    public int RenderedCount => Volatile.Read(ref _rendered);

    /// <summary>Clips read back from the render cache so far.</summary>
    public int CachedCount => Volatile.Read(ref _cached);

    /// <summary>The clip, made now if it was not yet; throws when there is no such clip or its source is wrong.</summary>
    public AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"no audio clip '{name}' (there are: {string.Join(", ", Names.Order(StringComparer.Ordinal))})");

    /// <summary>The clip, made here and now if it was not yet (a short effect costs a file read, or a few milliseconds of rendering).</summary>
    public bool TryGet(string name, [NotNullWhen(true)] out AudioClip? clip)
    {
        clip = null;
        Entry? entry;
        Task? making;
        lock (_gate)
        {
            if (!_entries.TryGetValue(name, out entry) || entry.Failed) return false;
            clip = entry.Clip;
            if (clip != null) return true;
            making = entry.Making;
        }
        // Already on its way on a worker: wait for that one rather than make it twice.
        if (making != null) making.Wait();
        else Make(entry);
        lock (_gate)
        {
            clip = entry.Clip;
            return clip != null;
        }
    }

    /// <summary>
    /// The clip when it is ready; otherwise starts making it on a worker (music: a minute of it takes a while to
    /// render) and says <see cref="ClipState.Making"/> until it is. <see cref="ClipState.Missing"/> when there is
    /// no such clip or its source is wrong.
    /// </summary>
    public ClipState Request(string name, out AudioClip? clip)
    {
        lock (_gate)
        {
            clip = null;
            if (!_entries.TryGetValue(name, out var entry) || entry.Failed) return ClipState.Missing;
            if (entry.Clip != null)
            {
                clip = entry.Clip;
                return ClipState.Ready;
            }
            // While a window opens, the first picture comes first (see StartupGate).
            entry.Making ??= StartupGate.Open.ContinueWith(_ => Make(entry), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return ClipState.Making;
        }
    }

    /// <summary>Done when every clip asked for so far has been made (or found wrong).</summary>
    public Task Idle()
    {
        lock (_gate) return Task.WhenAll(_entries.Values.Select(e => e.Making).OfType<Task>().ToArray());
    }

    /// <summary>
    /// Lists every source under <c>{contentDir}/Audio</c> and reads nothing else. Made clips are kept in
    /// <paramref name="cacheDir"/> (null: no cache), so a later start only reads them back.
    /// </summary>
    public static AudioLibrary Open(string contentDir, string? cacheDir)
    {
        string audioDir = Path.Combine(contentDir, AudioFolder);
        if (!Directory.Exists(audioDir))
        {
            Log.Warning($"audio: no folder {audioDir}; the game runs without sound");
            return Empty;
        }
        var errors = new List<string>();
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var source in FindSources(audioDir))
        {
            string? error = source.Kind == null ? MisplacedMessage(source.Shown)
                : entries.ContainsKey(source.Name) ? $"{source.Shown}: another source already makes a clip named '{source.Name}'; this one is skipped"
                : null;
            if (error != null)
            {
                errors.Add(error);
                Log.Error("audio: " + error);
                continue;
            }
            entries[source.Name] = new Entry(source);
        }
        // Samples are stored in the machine's byte order; every machine we ship on is little-endian.
        var cache = cacheDir != null && BitConverter.IsLittleEndian ? new AudioCache(cacheDir) : null;
        return new AudioLibrary(entries, errors, cache);
    }

    /// <summary>Opens the library and makes every clip at once, side by side (the content check, tests, benchmarks).</summary>
    public static AudioLibrary Load(string contentDir, string? cacheDir)
    {
        var library = Open(contentDir, cacheDir);
        library.MakeAll();
        return library;
    }

    /// <summary>Makes every clip not made yet, spread over the cores.</summary>
    public void MakeAll()
    {
        Entry[] waiting;
        lock (_gate) waiting = _entries.Values.Where(e => e.Clip == null && !e.Failed && e.Making == null).ToArray();
        Parallel.ForEach(waiting, Make);
        Idle().Wait();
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

    /// <summary>Reads the source, then the cache; renders only on a miss, and keeps the rendering for next time.</summary>
    private void Make(Entry entry)
    {
        var source = entry.Source;
        AudioClip? clip = null;
        string? error = null;
        bool fromCache = false;
        try
        {
            string text = ReadSource(source.Path);
            string key = AudioCache.KeyOf(source.Kind!.Value, text);
            clip = _cache?.TryRead(source.Name, key);
            fromCache = clip != null;
            if (clip == null)
            {
                clip = AudioSynth.Render(source.Name, source.Kind.Value, text, source.Shown);
                _cache?.Write(clip, key);
            }
        }
        catch (AudioSourceException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{source.Shown}: cannot read: {e.Message}";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"{source.Shown}: cannot render: {e.Message}";
        }
        lock (_gate)
        {
            if (entry.Clip != null || entry.Failed) return;
            if (error != null)
            {
                entry.Failed = true;
                _errors.Add(error);
            }
            else
            {
                entry.Clip = clip;
                if (fromCache) _cached++;
                else _rendered++;
            }
        }
        if (error != null) Log.Error("audio: " + error);
        else Log.Debug($"audio: {source.Name} {(fromCache ? "read from the cache" : "rendered")}");
    }
}
