namespace Ascent.Platform;

/// <summary>The real clock a <see cref="FrameScheduler"/> paces against: the time now, and a way to wait.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since some fixed moment, never going back.</summary>
    double Now { get; }

    /// <summary>Waits about this long (a real clock sleeps; a test clock just moves on).</summary>
    void Sleep(double seconds);
}
