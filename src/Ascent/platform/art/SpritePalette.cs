using System.Globalization;

namespace Ascent.Platform.Art;

/// <summary>
/// The one palette every sprite source is drawn with: a character per colour. '.' and ' ' are always transparent
/// and cannot be given a colour.
/// </summary>
public sealed class SpritePalette
{
    /// <summary>Packed colours for the ASCII characters; index by char code, value 0 means "not in the palette".</summary>
    private readonly uint[] _ascii = new uint[128];
    private readonly bool[] _known = new bool[128];
    private readonly Dictionary<char, uint> _other = new();
    private readonly List<char> _order = new();

    private SpritePalette()
    {
        _known['.'] = true;
        _known[' '] = true;
    }

    /// <summary>The characters that carry a colour, in the order the palette file lists them.</summary>
    public IReadOnlyList<char> Characters => _order;

    public static bool IsTransparent(char c) => c is '.' or ' ';

    /// <summary>Looks a character up; transparent characters give true and a clear colour.</summary>
    public bool TryGetRgba(char c, out byte r, out byte g, out byte b, out byte a)
    {
        if (TryGetPacked(c, out uint v))
        {
            r = (byte)(v >> 24); g = (byte)(v >> 16); b = (byte)(v >> 8); a = (byte)v;
            return true;
        }
        r = g = b = a = 0;
        return false;
    }

    public bool TryGetColor(char c, out Color color)
    {
        bool ok = TryGetRgba(c, out byte r, out byte g, out byte b, out byte a);
        color = ok ? Color.FromBytes(r, g, b, a) : Color.Clear;
        return ok;
    }

    /// <summary>The colour packed as 0xRRGGBBAA (0 for the transparent characters).</summary>
    internal bool TryGetPacked(char c, out uint rgba)
    {
        if (c < 128)
        {
            rgba = _ascii[c];
            return _known[c];
        }
        return _other.TryGetValue(c, out rgba);
    }

    public bool Contains(char c) => TryGetPacked(c, out _);

    /// <summary>Reads palette.txt; problems are logged with the file and line, and the good lines still count.</summary>
    public static SpritePalette Load(string path, string? displayName = null, List<string>? errors = null)
    {
        string label = displayName ?? path;
        string text;
        try
        {
            text = ContentPaths.ReadTextCapped(path, 1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(errors, $"{label}: cannot read the palette: {e.Message}");
            return new SpritePalette();
        }
        return Parse(text, label, errors);
    }

    public static SpritePalette Parse(string text, string fileLabel, List<string>? errors = null)
    {
        var palette = new SpritePalette();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            // The character is the first thing on the line; the colour follows after white space.
            char c = line.TrimStart()[0];
            string rest = line.TrimStart()[1..].Trim();
            string where = $"{fileLabel}:{lineNo}";
            if (rest.Length == 0 || !char.IsWhiteSpace(line.TrimStart()[1]))
            {
                Report(errors, $"{where}: expected a character, a space and a colour, found '{trimmed}'");
                continue;
            }
            if (IsTransparent(c))
            {
                Report(errors, $"{where}: '{c}' is always transparent and cannot have a colour");
                continue;
            }
            if (char.IsWhiteSpace(c) || c == '#')
            {
                Report(errors, $"{where}: '{c}' cannot be a palette character");
                continue;
            }
            if (!TryParseHex(rest, out uint rgba))
            {
                Report(errors, $"{where}: '{rest}' is not a colour (#rrggbb or #rrggbbaa)");
                continue;
            }
            if (palette.Contains(c))
            {
                Report(errors, $"{where}: '{c}' is already in the palette");
                continue;
            }
            palette.Add(c, rgba);
        }
        return palette;
    }

    private void Add(char c, uint rgba)
    {
        if (c < 128)
        {
            _ascii[c] = rgba;
            _known[c] = true;
        }
        else _other[c] = rgba;
        _order.Add(c);
    }

    private static bool TryParseHex(string s, out uint rgba)
    {
        rgba = 0;
        if (!s.StartsWith('#')) return false;
        s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        rgba = s.Length == 6 ? (v << 8) | 0xff : v;
        return true;
    }

    private static void Report(List<string>? errors, string message)
    {
        if (errors != null) errors.Add(message);
        else Log.Error(message);
    }
}
