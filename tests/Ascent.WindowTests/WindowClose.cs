/*
 * Sends one synthetic X event to a window over a display connection that lives only for the call.
 * Request opens the connection, looks up two atoms by name, fills the event struct, sends it, and
 * closes the connection even when a step throws. The struct's offsets hold only where pointers
 * take 8 bytes, so Request checks the platform before its first native call.
 */
using System.Runtime.InteropServices;

namespace Ascent.WindowTests;

/// <summary>
/// Asks an X window to close as a window manager does for the title bar's × or Alt+F4: a WM_DELETE_WINDOW
/// client message. Xvfb has no window manager and xdotool (before 2021) cannot send it, so it goes through libX11.
/// </summary>
internal static class WindowClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Mirrors the C layout: 4 bytes of padding follow Type, then three 8-byte fields not named
    /// here put Window at 32. The size is that of the whole XEvent union, 24 longs of 8 bytes,
    /// because XSendEvent takes a pointer to the union.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public IntPtr Data0;
        [FieldOffset(64)] public IntPtr Data1;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, ref XClientMessageEvent e);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The id must be decimal; a 0x form makes long.Parse throw.
    /// </summary>
    public static void Request(string windowId)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) throw new PlatformNotSupportedException("sends X11 client messages on 64-bit Linux only");
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        try
        {
            var e = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = (IntPtr)long.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture),
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
                Data1 = IntPtr.Zero, // CurrentTime
            };
            // With an empty mask and no propagation, X delivers the event to the client that
            // created the window.
            if (XSendEvent(display, e.Window, false, IntPtr.Zero, ref e) == 0) throw new InvalidOperationException($"X refused the close message for window {windowId}");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
