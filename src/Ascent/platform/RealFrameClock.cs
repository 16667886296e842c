using System.Diagnostics;

namespace Ascent.Platform;

/// <summary>The machine's monotonic clock, sleeping the thread.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void Sleep(double seconds)
    {
        // Thread.Sleep counts whole milliseconds and drops the rest: round up, so the loop wakes just after the
        // update is due rather than just before it (which would cost a second, empty turn of the loop).
        int ms = (int)Math.Ceiling(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
