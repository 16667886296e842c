namespace Ascent.Platform.Art;

/// <summary>
/// Every sprite source under content/Sprites, parsed into sheets and found by resource path:
/// "Sprites/Doors/door_yellow" is content/Sprites/Doors/door_yellow.txt, "Sprites/Doors/door_yellow#2" its third frame.
/// A broken source is reported (file, line, problem) and left out; it never stops the rest from loading.
/// </summary>
public sealed class SpriteLibrary : IAssetResolver
{
    public const string SpritesFolder = "Sprites";
    public const string PaletteFile = "palette.txt";

    /// <summary>Characters of one source: a full 4096 x 4096 sheet with its line ends, and a little header.</summary>
    public const int MaxSourceChars = (SpriteSourceParser.MaxSheetSide + 2) * SpriteSourceParser.MaxSheetSide + 64 * 1024;

    private readonly Dictionary<string, SpriteSheet> _sheets;
    private readonly string[] _names;
    private readonly string[] _errors;

    private SpriteLibrary(SpritePalette palette, Dictionary<string, SpriteSheet> sheets, string[] names, string[] errors)
    {
        Palette = palette;
        _sheets = sheets;
        _names = names;
        _errors = errors;
    }

    public static SpriteLibrary Empty { get; } = new(SpritePalette.Parse("", "(none)"), new Dictionary<string, SpriteSheet>(StringComparer.Ordinal), [], []);

    public SpritePalette Palette { get; }

    /// <summary>The resource paths of all sheets that loaded, in ordinal order.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Every problem met while loading, one line each, in file order (also written to the log).</summary>
    public IReadOnlyList<string> Errors => _errors;

    public int Count => _names.Length;

    /// <summary>
    /// Loads content/Sprites/**/*.txt (palette.txt is the palette, not a sprite). Sources are read in ordinal path
    /// order and parsed side by side; the result is the same for the same files, byte for byte.
    /// </summary>
    public static SpriteLibrary Load(string contentDir)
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
        var sheets = new SpriteSheet?[files.Length];
        var fileErrors = new List<string>[files.Length];
        Parallel.For(0, files.Length, i =>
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
        });

        var loaded = new List<SpriteSheet>(files.Length);
        for (int i = 0; i < files.Length; i++)
        {
            errors.AddRange(fileErrors[i]);
            if (sheets[i] is { } sheet) loaded.Add(sheet);
        }
        return Finish(palette, loaded, errors);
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
        return _sheets.TryGetValue(hash < 0 ? path : path[..hash], out sheet!);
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
        if (!_sheets.TryGetValue(name, out var sheet) || index >= sheet.Sprites.Count) return false;
        sprite = sheet.Sprites[index];
        return true;
    }

    public SpriteSheet? GetSheet(string path) => TryGetSheet(path, out var sheet) ? sheet : null;

    public Sprite? GetSprite(string path) => TryGetSprite(path, out var sprite) ? sprite : null;
}
