using System.Runtime.InteropServices;

namespace Ascent.Desktop;

/// <summary>
/// SIGTERM (a desktop's log-out, a service manager), SIGHUP (the terminal went away) and SIGINT (Ctrl+C) ask the
/// window to end. They no longer end the process on the spot: the window ends as a close does, with no question
/// (nobody is there to answer), so its place is remembered and the recording gets its closing line.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _signal;

    public StopSignals()
    {
        _registrations = [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGHUP), Register(PosixSignal.SIGINT)];
    }

    /// <summary>The signal that asked the window to end, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref _signal) is var s && s != 0 ? (PosixSignal)s : null;

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        // Handled on a thread of the runtime's: only noted here, acted on by the game loop.
        context.Cancel = true;
        Volatile.Write(ref _signal, (int)context.Signal);
    });

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
