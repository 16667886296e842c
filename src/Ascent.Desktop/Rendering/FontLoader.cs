using Ascent.Platform;
using FontStashSharp;

namespace Ascent.Desktop.Rendering;

/// <summary>Opens the UI font: content/Fonts/ascent-ui.ttf, else any TTF or OTF beside it.</summary>
public static class FontLoader
{
    public const string FontsFolder = "Fonts";
    public const string PreferredFont = "ascent-ui.ttf";

    /// <summary>
    /// Atlas pages for the glyph cache: a page holds some 1,500 Chinese glyphs at the window's usual text sizes, and
    /// a new page is opened when one fills. Bigger pages cost start-up time to create and upload.
    /// </summary>
    public const int AtlasSize = 1024;

    /// <summary>The font file to use, or null when the folder has none (TTC collections do not open, so they are skipped).</summary>
    public static string? Pick(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, FontsFolder);
        var preferred = Path.Combine(dir, PreferredFont);
        if (File.Exists(preferred)) return preferred;
        if (!Directory.Exists(dir)) return null;
        return Directory.EnumerateFiles(dir)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>A font system with the picked font, or an empty one (and a warning) when there is no usable font.</summary>
    public static FontSystem Load(ContentPaths content)
    {
        var fonts = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        var file = Pick(content.Root);
        if (file == null)
        {
            Log.Warning($"no font in {content.Relative(Path.Combine(content.Root, FontsFolder))}; text will not be drawn");
            return fonts;
        }
        if (Path.GetFileName(file) != PreferredFont)
            Log.Warning($"{content.Relative(Path.Combine(content.Root, FontsFolder, PreferredFont))} is missing; using {content.Relative(file)}");
        try
        {
            fonts.AddFont(File.ReadAllBytes(file));
        }
        catch (Exception e)
        {
            Log.Warning($"cannot open the font {content.Relative(file)}: {e.Message}; text will not be drawn");
        }
        return fonts;
    }
}
