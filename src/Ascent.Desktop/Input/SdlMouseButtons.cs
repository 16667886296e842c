using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ascent.Platform;

namespace Ascent.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases as the window receives them, in order, with the point where
/// each happened. MonoGame only offers the button's state at the moment it is asked, so a click shorter than
/// one update (or a press and release while a frame was late) was never seen; SDL, which MonoGame's window runs
/// on, calls an event watch for every event as it is queued, on the thread that pumps them (the game's).
/// </summary>
internal sealed unsafe class SdlMouseButtons : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [DllImport(Sdl, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    [DllImport(Sdl, EntryPoint = "SDL_DelEventWatch")]
    private static extern void DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    /// <summary>The one watcher of this process (one window per process).</summary>
    private static SdlMouseButtons? _current;

    private readonly List<(int X, int Y, bool Down)> _pending = new();
    private readonly object _lock = new();
    private bool _installed;

    private SdlMouseButtons()
    {
    }

    /// <summary>True when presses come from the event watch; false means the host has to poll the button.</summary>
    public bool Installed => _installed;

    /// <summary>Starts watching; without SDL (another platform, a missing library) it reports itself not installed.</summary>
    public static SdlMouseButtons Start()
    {
        var watcher = new SdlMouseButtons();
        if (!OperatingSystem.IsLinux()) return watcher;
        try
        {
            AddEventWatch(&OnEvent, IntPtr.Zero);
            watcher._installed = true;
            _current = watcher;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"mouse buttons are polled once a frame ({e.Message})");
        }
        return watcher;
    }

    /// <summary>Hands over the presses and releases since the last call, oldest first (window pixels).</summary>
    public void Drain(List<(int X, int Y, bool Down)> into)
    {
        lock (_lock)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }

    public void Dispose()
    {
        if (!_installed) return;
        _installed = false;
        DelEventWatch(&OnEvent, IntPtr.Zero);
        if (_current == this) _current = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type (u32), timestamp (u32), windowID (u32), which (u32), button (u8), state (u8),
        // clicks (u8), padding (u8), x (i32), y (i32).
        uint type = *(uint*)sdlEvent;
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        byte* e = (byte*)sdlEvent;
        if (e[16] != LeftButton) return 1;
        var watcher = _current;
        if (watcher == null) return 1;
        lock (watcher._lock)
        {
            // A burst far beyond any hand (a stuck device) must not grow without end.
            if (watcher._pending.Count < 256) watcher._pending.Add((*(int*)(e + 20), *(int*)(e + 24), type == MouseButtonDown));
        }
        return 1;
    }
}
