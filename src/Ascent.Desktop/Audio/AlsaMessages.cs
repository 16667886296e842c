using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ascent.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own complaints off the console. With no sound card, OpenAL's ALSA backend makes libasound print
/// eight "ALSA lib ..." lines to stderr before we can say the one thing that matters ("no sound device"). ALSA
/// lets a program take those messages with <c>snd_lib_error_set_handler</c>; the library is the one OpenAL
/// loads later (one copy per process), so the handler set here is the one it uses. We keep the last message's
/// function and error (the one that gave up) for our own line.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Alsa = "libasound.so.2";

    [DllImport(Alsa, EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [DllImport(Alsa, EntryPoint = "snd_strerror")]
    private static extern IntPtr StrError(int error);

    private static int _count;
    private static string? _last;

    /// <summary>Messages ALSA sent since <see cref="Silence"/>.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>The last of them, as "function: reason", or null.</summary>
    public static string? Last => Volatile.Read(ref _last);

    /// <summary>Takes ALSA's messages; does nothing where there is no ALSA (another system, no libasound).</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&OnMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, no ALSA lines.
        }
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the formatted arguments are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        Interlocked.Increment(ref _count);
        try
        {
            // The format's arguments are out of reach, so the reason is ALSA's text for the error code.
            var where = Marshal.PtrToStringAnsi(function);
            Volatile.Write(ref _last, error != 0 ? $"{where}: {Marshal.PtrToStringAnsi(StrError(error))}" : where);
        }
        catch (Exception)
        {
            // An exception must never cross back into C; the message is only a detail for the log.
        }
    }
}
