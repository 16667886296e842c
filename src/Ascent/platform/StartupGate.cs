namespace Ascent.Platform;

/// <summary>
/// Work that the first picture does not need (making music, asking servers) waits behind this gate while a window
/// opens, so the first frame comes as soon as the window alone allows. Only the window closes the gate, and it
/// opens it once its first frame is on screen; everywhere else (headless runs, tests, tools) it stands open.
/// </summary>
public static class StartupGate
{
    private static TaskCompletionSource? _gate;

    /// <summary>Done once the first frame is shown (at once when nobody holds the gate).</summary>
    public static Task Open => Volatile.Read(ref _gate)?.Task ?? Task.CompletedTask;

    /// <summary>Holds background work back until <see cref="Release"/>.</summary>
    public static void Hold()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref _gate, gate, null) != null) return;
    }

    /// <summary>Lets the held work go; safe to call more than once, and without a hold.</summary>
    public static void Release() => Volatile.Read(ref _gate)?.TrySetResult();
}
