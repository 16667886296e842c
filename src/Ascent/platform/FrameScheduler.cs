namespace Ascent.Platform;

/// <summary>
/// The window's one clock: how many fixed updates of 1/60 s are due at each turn of the loop, and how long to
/// sleep before the next one. Updates follow the real clock, so a late turn runs the updates it missed; after a
/// stall (a busy machine, a window drag, the process stopped) only <see cref="MaxCatchUpSeconds"/> of game time
/// is caught up and the rest is dropped, so the loop is back to one update per 1/60 s on the very next turn
/// instead of racing through seconds of game time or, worse, drifting behind the clock for good.
/// Drawing is the caller's: once after a turn that ran an update in which something changed.
/// </summary>
public sealed class FrameScheduler
{
    /// <summary>Game time caught up after a stall; anything beyond it is dropped.</summary>
    public const double MaxCatchUpSeconds = 0.1;

    private const double Tolerance = 1e-6;

    private readonly IFrameClock _clock;
    private double _nextDue;
    private bool _started;

    public FrameScheduler(IFrameClock clock, double step = EngineTime.FixedStep)
    {
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step), step, "the step must be positive");
        _clock = clock;
        Step = step;
        MaxStepsPerTurn = Math.Max(1, (int)Math.Round(MaxCatchUpSeconds / step));
    }

    /// <summary>Seconds of game time one update covers.</summary>
    public double Step { get; }

    /// <summary>The most updates one turn runs (the bounded catch-up).</summary>
    public int MaxStepsPerTurn { get; }

    /// <summary>Updates run so far.</summary>
    public long StepsRun { get; private set; }

    /// <summary>Real time that was dropped instead of caught up, in seconds.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>When the next update is due, on the clock's scale.</summary>
    public double NextDue => _nextDue;

    /// <summary>
    /// The updates due now, each covering <see cref="Step"/>: 0 when the turn came early, 1 on time, more when
    /// it came late (at most <see cref="MaxStepsPerTurn"/>; the rest of a long stall is dropped).
    /// </summary>
    public int TakeDueSteps()
    {
        double now = _clock.Now;
        if (!_started)
        {
            _started = true;
            _nextDue = now;
        }
        // A hair early is on time: a sleep rounds, and sleeping a microsecond again would only cost a turn.
        double late = now - _nextDue + Tolerance;
        if (late < 0) return 0;
        // Every whole step between the due time and now is owed, plus the one that is due.
        double owed = Math.Floor(late / Step) + 1;
        if (owed > MaxStepsPerTurn)
        {
            // The updates run now stand for the time up to now; the next is due one step from now.
            DroppedSeconds += (owed - MaxStepsPerTurn) * Step;
            _nextDue = now + Step;
            StepsRun += MaxStepsPerTurn;
            return MaxStepsPerTurn;
        }
        int steps = (int)owed;
        _nextDue += steps * Step;
        StepsRun += steps;
        return steps;
    }

    /// <summary>Seconds until the next update is due (0 when it already is).</summary>
    public double TimeUntilDue() => _started && _nextDue - _clock.Now > Tolerance ? _nextDue - _clock.Now : 0;

    /// <summary>Sleeps until the next update is due by the real clock, and not a moment past it on purpose.</summary>
    public void WaitForNextStep()
    {
        double wait = TimeUntilDue();
        if (wait > 0) _clock.Sleep(wait);
    }
}
