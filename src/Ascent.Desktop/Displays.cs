using System.Runtime.InteropServices;

namespace Ascent.Desktop;

/// <summary>
/// The screens the window can go on and the size the window really has, asked of SDL (which MonoGame's window
/// runs on) and, on X11, of the X server itself: without a window manager SDL reports the size it asked for,
/// not the one the window got.
/// </summary>
internal static class Displays
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const string X11 = "libX11.so.6";

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [DllImport(Sdl, EntryPoint = "SDL_GetNumVideoDisplays")]
    private static extern int GetNumVideoDisplays();

    [DllImport(Sdl, EntryPoint = "SDL_GetDisplayBounds")]
    private static extern int GetDisplayBounds(int index, out SdlRect rect);

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport(Sdl, EntryPoint = "SDL_GetVersion")]
    private static extern void GetVersion(byte[] version);

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowWMInfo")]
    private static extern int GetWindowWMInfo(IntPtr window, byte[] info);

    [DllImport(X11, EntryPoint = "XGetGeometry")]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    private const int SysWmX11 = 2;

    /// <summary>Every screen's area in desktop coordinates; empty when SDL cannot say.</summary>
    public static IReadOnlyList<(int X, int Y, int Width, int Height)> All()
    {
        var list = new List<(int, int, int, int)>();
        try
        {
            int n = GetNumVideoDisplays();
            for (int i = 0; i < n; i++)
                if (GetDisplayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add((r.X, r.Y, r.W, r.H));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No SDL to ask: the caller falls back on MonoGame's display mode.
        }
        return list;
    }

    /// <summary>The area of the screen the window is on (the first screen when SDL does not know).</summary>
    public static (int X, int Y, int Width, int Height)? Of(IntPtr window)
    {
        var all = All();
        if (all.Count == 0) return null;
        try
        {
            int i = GetWindowDisplayIndex(window);
            return i >= 0 && i < all.Count ? all[i] : all[0];
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return all[0];
        }
    }

    /// <summary>
    /// The size of the window's drawable as the X server has it, or null where that cannot be asked (not X11,
    /// no libX11). This is the check that a size change really happened.
    /// </summary>
    public static (int Width, int Height)? RealDrawableSize(IntPtr window)
    {
        if (!OperatingSystem.IsLinux() || window == IntPtr.Zero) return null;
        try
        {
            // SDL_SysWMinfo: SDL_version (3 bytes), the subsystem (int at 4), then the union: X11 Display*, Window.
            var info = new byte[256];
            var version = new byte[3];
            GetVersion(version);
            Array.Copy(version, info, 3);
            if (GetWindowWMInfo(window, info) == 0) return null;
            if (BitConverter.ToInt32(info, 4) != SysWmX11) return null;
            var display = (IntPtr)BitConverter.ToInt64(info, 8);
            var xWindow = (IntPtr)BitConverter.ToInt64(info, 16);
            if (display == IntPtr.Zero || xWindow == IntPtr.Zero) return null;
            if (XGetGeometry(display, xWindow, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
            return ((int)w, (int)h);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
