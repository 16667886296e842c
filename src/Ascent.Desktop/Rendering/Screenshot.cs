using System.Runtime.InteropServices;
using Ascent.Platform;
using Ascent.Platform.Art;
using Microsoft.Xna.Framework.Graphics;

namespace Ascent.Desktop.Rendering;

/// <summary>Saves what the back buffer holds as a PNG (call after drawing a frame and before it is shown).</summary>
public static class Screenshot
{
    public static bool Save(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new Microsoft.Xna.Framework.Color[w * h];
        device.GetBackBufferData(pixels);
        var rgba = MemoryMarshal.AsBytes(pixels.AsSpan());
        // The window is opaque whatever alpha the blending left behind in the buffer.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        try
        {
            PngWriter.Write(path, w, h, rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        Log.Info($"screenshot {w}x{h} written to {path}");
        return true;
    }
}
