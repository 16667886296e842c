using System.Diagnostics;
using System.Text;
using Ascent.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using UiText = Ascent.Platform.UI.Text;

namespace Ascent.Desktop.Rendering;

/// <summary>
/// Rasterises the characters of every text in the tree, shown or hidden, at the pixel size the UI renderer will
/// ask for (font size × canvas scale × its screen's fit, rounded). A new glyph costs about 0.1 ms; paying for a panel's glyphs while
/// loading keeps the frame it first opens from stuttering.
/// </summary>
public static class GlyphWarmer
{
    /// <summary>Glyphs warmed at most per call, so a text-heavy tree cannot stretch loading noticeably.</summary>
    public const int MaxGlyphs = 3000;

    /// <summary>Far outside any window: the glyphs land in the atlas, the quads land nowhere.</summary>
    private static readonly Vector2 Offscreen = new(-1_000_000, -1_000_000);

    public static int Warm(SpriteBatch batch, FontSystem fonts, Engine engine, float canvasScale)
    {
        var bySize = new Dictionary<int, HashSet<string>>();
        foreach (var text in engine.FindAll<UiText>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(text.text) || text.fontSize <= 0) continue;
            int px = UiRenderer.PixelSize(text.fontSize, canvasScale * Ascent.Platform.UI.UiTree.FrameOf(text.GameObject).Fit);
            if (!bySize.TryGetValue(px, out var chars)) bySize[px] = chars = new HashSet<string>(StringComparer.Ordinal);
            foreach (var rune in text.text.EnumerateRunes())
                if (!Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune)) chars.Add(rune.ToString());
        }
        if (bySize.Count == 0) return 0;

        var clock = Stopwatch.StartNew();
        int warmed = 0;
        batch.Begin();
        try
        {
            foreach (var (px, chars) in bySize)
            {
                var font = fonts.GetFont(px);
                var take = chars.Take(MaxGlyphs - warmed).ToArray();
                if (take.Length == 0) break;
                font.DrawText(batch, string.Concat(take), Offscreen, Microsoft.Xna.Framework.Color.White);
                warmed += take.Length;
            }
        }
        catch (Exception e)
        {
            // A font that cannot draw is reported by the UI renderer on the first frame; warming just stops.
            Log.Warning($"glyphs not pre-rasterised: {e.Message}");
            return 0;
        }
        finally
        {
            batch.End();
        }
        Log.Info($"pre-rasterised {warmed} glyphs at {bySize.Count} sizes in {clock.ElapsedMilliseconds} ms");
        return warmed;
    }
}
