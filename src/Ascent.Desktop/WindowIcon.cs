using System.Runtime.InteropServices;
using Ascent.Platform;

namespace Ascent.Desktop;

/// <summary>
/// Gives the window the game's own icon (the sprite "Sprites/UI/window_icon", scaled up without smoothing),
/// through the SDL library the window already runs on. Without it the window keeps the system's default icon.
/// </summary>
internal static class WindowIcon
{
    private const string Sdl = "libSDL2-2.0.so.0";

    [DllImport(Sdl, EntryPoint = "SDL_CreateRGBSurfaceFrom")]
    private static extern IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch,
        uint rMask, uint gMask, uint bMask, uint aMask);

    [DllImport(Sdl, EntryPoint = "SDL_SetWindowIcon")]
    private static extern void SetWindowIcon(IntPtr window, IntPtr surface);

    [DllImport(Sdl, EntryPoint = "SDL_FreeSurface")]
    private static extern void FreeSurface(IntPtr surface);

    [DllImport(Sdl, EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static extern IntPtr GetCurrentVideoDriver();

    /// <summary>The video driver SDL runs on ("x11", "wayland", or "offscreen" when it found no display), if known.</summary>
    public static string? VideoDriver()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Marshal.PtrToStringAnsi(GetCurrentVideoDriver());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowSize")]
    private static extern void GetWindowSize(IntPtr window, out int width, out int height);

    /// <summary>The size the window really has (a window manager may refuse a request; Xvfb has none to obey it).</summary>
    public static (int Width, int Height)? RealSize(IntPtr windowHandle)
    {
        if (!OperatingSystem.IsLinux() || windowHandle == IntPtr.Zero) return null;
        try
        {
            GetWindowSize(windowHandle, out int w, out int h);
            return (w, h);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static void Apply(IntPtr windowHandle, IAssetResolver? assets, int scale = 2)
    {
        if (!OperatingSystem.IsLinux() || windowHandle == IntPtr.Zero) return;
        var sprite = assets?.GetSprite("Sprites/UI/window_icon");
        if (sprite == null) return;
        var r = sprite.Rect;
        int w = r.Width * scale, h = r.Height * scale;
        var pixels = new byte[w * h * 4];
        var src = sprite.Texture.Rgba;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int s = ((r.Y + y / scale) * sprite.Texture.Width + r.X + x / scale) * 4;
                Array.Copy(src, s, pixels, (y * w + x) * 4, 4);
            }
        }
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Bytes are R, G, B, A in memory: on a little-endian machine that is ABGR as a 32-bit word.
            var surface = CreateSurfaceFrom(handle.AddrOfPinnedObject(), w, h, 32, w * 4, 0x000000ff, 0x0000ff00, 0x00ff0000, 0xff000000);
            if (surface == IntPtr.Zero) return;
            SetWindowIcon(windowHandle, surface);
            FreeSurface(surface);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"window icon not set: {e.Message}");
        }
        finally
        {
            handle.Free();
        }
    }
}
