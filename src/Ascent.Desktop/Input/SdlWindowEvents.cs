using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ascent.Platform;

namespace Ascent.Desktop.Input;

/// <summary>
/// Tells the window when its picture was lost: uncovered by another window (an expose; without a compositor the
/// other window's picture stays until we draw again), shown, restored, maximised or given the focus. MonoGame
/// reports none of these, and a still screen draws nothing on its own; SDL's event watch sees every one.
/// </summary>
internal sealed unsafe class SdlWindowEvents : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint WindowEvent = 0x200;
    private const byte Shown = 1, Exposed = 3, Maximized = 8, Restored = 9, FocusGained = 12;

    [DllImport(Sdl, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    [DllImport(Sdl, EntryPoint = "SDL_DelEventWatch")]
    private static extern void DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    private static int _lost;
    private static int _exposes;
    private bool _installed;

    /// <summary>Exposes seen since the window opened (the logs and the tests read it).</summary>
    public static int Exposes => Volatile.Read(ref _exposes);

    public static SdlWindowEvents Start()
    {
        var watcher = new SdlWindowEvents();
        if (!OperatingSystem.IsLinux()) return watcher;
        try
        {
            AddEventWatch(&OnEvent, IntPtr.Zero);
            watcher._installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"window exposes are not watched ({e.Message})");
        }
        return watcher;
    }

    /// <summary>True once after the picture was lost: the window must draw again.</summary>
    public static bool TakeLost() => Interlocked.Exchange(ref _lost, 0) != 0;

    public void Dispose()
    {
        if (!_installed) return;
        _installed = false;
        DelEventWatch(&OnEvent, IntPtr.Zero);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_WindowEvent: type (u32), timestamp (u32), windowID (u32), event (u8), ...
        if (*(uint*)sdlEvent != WindowEvent) return 1;
        byte what = ((byte*)sdlEvent)[12];
        if (what is Exposed or Shown or Maximized or Restored or FocusGained)
        {
            if (what == Exposed) Interlocked.Increment(ref _exposes);
            Volatile.Write(ref _lost, 1);
        }
        return 1;
    }
}
