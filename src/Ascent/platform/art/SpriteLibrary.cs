namespace Ascent.Platform.Art;

/// <summary>
/// Every sprite source under content/Sprites, parsed into sheets and found by resource path:
/// "Sprites/Doors/door_yellow" is content/Sprites/Doors/door_yellow.txt, "Sprites/Doors/door_yellow#2" its third frame.
/// A broken source is reported (file, line, problem) and left out; it never stops the rest from loading.
/// A library made by <see cref="Open"/> parses a source the first time one of its sprites is asked for, so a start
/// pays only for the pictures its first screen shows; asking for the whole list (names, count, errors) parses the rest.
/// </summary>
public sealed class SpriteLibrary : IAssetResolver
{
    public const string SpritesFolder = "Sprites";
    public const string PaletteFile = "palette.txt";

    /// <summary>Characters of one source: a full 4096 x 4096 sheet with its line ends, and a little header.</summary>
    public const int MaxSourceChars = (SpriteSourceParser.MaxSheetSide + 2) * SpriteSourceParser.MaxSheetSide + 64 * 1024;

    private readonly Dictionary<string, SpriteSheet> _sheets;
    private string[] _names;
    private string[] _errors;

    // A lazily opened library: the sources not parsed yet (resource path → file), and how messages name files.
    private readonly object _gate = new();
    private readonly Dictionary<string, string>? _unparsed;
    private readonly List<string>? _foundErrors;
    private readonly ContentPaths? _paths;

    private SpriteLibrary(SpritePalette palette, Dictionary<string, SpriteSheet> sheets, string[] names, string[] errors)
    {
        Palette = palette;
        _sheets = sheets;
        _names = names;
        _errors = errors;
    }

    private SpriteLibrary(SpritePalette palette, ContentPaths paths, Dictionary<string, string> unparsed, List<string> errors)
        : this(palette, new Dictionary<string, SpriteSheet>(StringComparer.Ordinal), [], [])
    {
        _paths = paths;
        _unparsed = unparsed;
        _foundErrors = errors;
    }

    public static SpriteLibrary Empty { get; } = new(SpritePalette.Parse("", "(none)"), new Dictionary<string, SpriteSheet>(StringComparer.Ordinal), [], []);

    public SpritePalette Palette { get; }

    /// <summary>The resource paths of all sheets that loaded, in ordinal order.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            ParseAll();
            return _names;
        }
    }

    /// <summary>Every problem met while loading, one line each, in file order (also written to the log).</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            ParseAll();
            return _errors;
        }
    }

    public int Count => Names.Count;

    /// <summary>Whether there is any picture to be had, without parsing one.</summary>
    public bool HasSources
    {
        get
        {
            if (_unparsed == null) return _sheets.Count > 0;
            lock (_gate) return _unparsed.Count > 0 || _sheets.Count > 0;
        }
    }

    /// <summary>
    /// Loads content/Sprites/**/*.txt (palette.txt is the palette, not a sprite). Sources are read in ordinal path
    /// order and parsed side by side; the result is the same for the same files, byte for byte.
    /// </summary>
    public static SpriteLibrary Load(string contentDir)
    {
        var lib = Open(contentDir);
        lib.ParseAll();
        return lib;
    }

    /// <summary>
    /// Reads the palette and lists content/Sprites/**/*.txt; each source is parsed when a sprite of it is first
    /// asked for (and all of them when the list, the count or the errors are).
    /// </summary>
    public static SpriteLibrary Open(string contentDir)
    {
        var paths = new ContentPaths(contentDir);
        string spritesDir = Path.Combine(paths.Root, SpritesFolder);
        var errors = new List<string>();
        string paletteFile = Path.Combine(spritesDir, PaletteFile);
        if (!Directory.Exists(spritesDir) || !File.Exists(paletteFile))
        {
            errors.Add($"{paths.Relative(paletteFile)}: no palette; no sprite can load without it");
            return Finish(SpritePalette.Parse("", paths.Relative(paletteFile)), [], errors);
        }
        var palette = SpritePalette.Load(paletteFile, paths.Relative(paletteFile), errors);

        var folderProblems = new List<string>();
        var files = ContentPaths.FindFiles(spritesDir, "*.txt", folderProblems.Add, paths.Relative)
            .Select(f => (File: f, Resource: ResourcePath(paths.Root, f)))
            .Where(f => f.Resource != SpritesFolder + "/palette")
            .OrderBy(f => f.Resource, StringComparer.Ordinal)
            .ToArray();

        errors.AddRange(folderProblems);
        foreach (var e in errors) Log.Error(e);
        var unparsed = new Dictionary<string, string>(files.Length, StringComparer.Ordinal);
        foreach (var (file, resource) in files) unparsed[resource] = file;
        return new SpriteLibrary(palette, paths, unparsed, errors);
    }

    /// <summary>Parses every source not parsed yet, side by side, and settles the list of names and errors.</summary>
    private void ParseAll()
    {
        if (_unparsed == null) return;
        lock (_gate)
        {
            if (_unparsed.Count > 0)
            {
                var files = _unparsed.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (File: f.Value, Resource: f.Key)).ToArray();
                var parsed = ParseFiles(files, Palette, _paths!);
                for (int i = 0; i < files.Length; i++) Keep(files[i].Resource, parsed[i]);
            }
            _names = _sheets.Keys.Order(StringComparer.Ordinal).ToArray();
            _errors = _foundErrors!.ToArray();
        }
    }

    /// <summary>One source parsed now: its sheet (or null) and its problems, which are logged and kept.</summary>
    private void Keep(string resource, (SpriteSheet? Sheet, List<string> Errors) parsed)
    {
        _unparsed!.Remove(resource);
        foreach (var e in parsed.Errors) Log.Error(e);
        _foundErrors!.AddRange(parsed.Errors);
        if (parsed.Sheet != null) _sheets[parsed.Sheet.Name] = parsed.Sheet;
    }

    private static (SpriteSheet? Sheet, List<string> Errors)[] ParseFiles((string File, string Resource)[] files, SpritePalette palette, ContentPaths paths)
    {
        var sheets = new SpriteSheet?[files.Length];
        var fileErrors = new List<string>[files.Length];
        void ParseOne(int i)
        {
            var list = new List<string>();
            string label = paths.Relative(files[i].File);
            try
            {
                string text = ContentPaths.ReadTextCapped(files[i].File, MaxSourceChars);
                sheets[i] = SpriteSourceParser.Parse(files[i].Resource, text, palette, label, list);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                list.Add($"{label}: cannot read: {e.Message}");
            }
            fileErrors[i] = list;
        }
        // One sheet asked for in play is parsed right here; the whole folder side by side.
        if (files.Length == 1) ParseOne(0);
        else Parallel.For(0, files.Length, ParseOne);
        return files.Select((_, i) => (sheets[i], fileErrors[i])).ToArray();
    }

    /// <summary>The sheet of a resource path, parsed now when the library is lazy and it was not yet.</summary>
    private bool Find(string name, out SpriteSheet sheet)
    {
        if (_unparsed == null) return _sheets.TryGetValue(name, out sheet!);
        lock (_gate)
        {
            if (_sheets.TryGetValue(name, out sheet!)) return true;
            if (!_unparsed.TryGetValue(name, out var file)) return false;
            Keep(name, ParseFiles([(file, name)], Palette, _paths!)[0]);
            return _sheets.TryGetValue(name, out sheet!);
        }
    }

    /// <summary>Builds a library from sources in memory (resource path → text); for tools and tests.</summary>
    public static SpriteLibrary FromSources(SpritePalette palette, IEnumerable<KeyValuePair<string, string>> sources)
    {
        var errors = new List<string>();
        var loaded = new List<SpriteSheet>();
        foreach (var (resource, text) in sources.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            if (SpriteSourceParser.Parse(resource, text, palette, resource + ".txt", errors) is { } sheet) loaded.Add(sheet);
        }
        return Finish(palette, loaded, errors);
    }

    private static SpriteLibrary Finish(SpritePalette palette, List<SpriteSheet> loaded, List<string> errors)
    {
        foreach (var e in errors) Log.Error(e);
        var dict = new Dictionary<string, SpriteSheet>(loaded.Count, StringComparer.Ordinal);
        foreach (var s in loaded) dict[s.Name] = s;
        var names = loaded.Select(s => s.Name).ToArray();
        return new SpriteLibrary(palette, dict, names, errors.ToArray());
    }

    /// <summary>"content/Sprites/Doors/door_yellow.txt" → "Sprites/Doors/door_yellow".</summary>
    private static string ResourcePath(string contentRoot, string file)
    {
        string rel = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
        return rel.EndsWith(".txt", StringComparison.Ordinal) ? rel[..^4] : rel;
    }

    public bool TryGetSheet(string path, out SpriteSheet sheet)
    {
        int hash = path.IndexOf('#');
        return Find(hash < 0 ? path : path[..hash], out sheet!);
    }

    /// <summary>"Sprites/X/y#3" is frame 3 (0-based, row-major); a path without '#' is frame 0.</summary>
    public bool TryGetSprite(string path, out Sprite sprite)
    {
        sprite = null!;
        int hash = path.IndexOf('#');
        string name = hash < 0 ? path : path[..hash];
        int index = 0;
        if (hash >= 0)
        {
            var digits = path.AsSpan(hash + 1);
            if (digits.Length == 0 || digits.Length > 6) return false;
            foreach (char c in digits)
            {
                if (c < '0' || c > '9') return false;
            }
            index = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!Find(name, out var sheet) || index >= sheet.Sprites.Count) return false;
        sprite = sheet.Sprites[index];
        return true;
    }

    public SpriteSheet? GetSheet(string path) => TryGetSheet(path, out var sheet) ? sheet : null;

    public Sprite? GetSprite(string path) => TryGetSprite(path, out var sprite) ? sprite : null;
}
