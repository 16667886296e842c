using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Frames;

/// <summary>
/// The window's frame loop run against a test clock: each turn takes the due updates, draws one picture when an
/// update changed something, and sleeps until the next update is due. Stalls are the clock jumping ahead.
/// </summary>
public class FrameSchedulerTests
{
    private const double Step = 1.0 / 60;

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0008)] // a sleep that wakes late, as a loaded machine's does
    [InlineData(-0.0004)] // one that wakes early
    public void A_steady_loop_runs_one_update_and_one_picture_per_step(double oversleep)
    {
        var loop = new Loop(oversleep);
        loop.RunFor(2.0);

        Assert.InRange(loop.Updates, 119, 121);
        Assert.InRange(loop.Pictures.Count, 119, 121);
        Assert.All(loop.Gaps(), g => Assert.InRange(g, Step - 0.0015, Step + 0.0015));
        Assert.Equal(0, loop.Scheduler.DroppedSeconds);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.3)]
    [InlineData(2.0)]
    public void After_a_stall_a_bounded_catch_up_then_one_update_and_one_picture_per_step(double stall)
    {
        var loop = new Loop();
        loop.RunFor(1.0);
        long updatesBefore = loop.Updates;
        int picturesBefore = loop.Pictures.Count;
        double stalledAt = loop.Clock.Now;

        loop.Clock.Now += stall;
        loop.RunFor(0.6);

        // The first turn after the stall catches up what it may, at most a tenth of a second of game time...
        int owed = (int)Math.Floor(stall / Step) + 1;
        Assert.Equal(Math.Min(owed, loop.Scheduler.MaxStepsPerTurn), loop.UpdatesPerTurn[loop.TurnAt(stalledAt + stall)]);
        Assert.InRange(loop.Scheduler.MaxStepsPerTurn * Step, 0.09, 0.11);
        // ...and drops the rest, so game time is never more than that behind the real clock.
        double gameTime = loop.Updates * Step, realTime = loop.Clock.Now - loop.StartedAt;
        Assert.InRange(realTime - gameTime - loop.Scheduler.DroppedSeconds, -2 * Step, 2 * Step);
        if (stall < 0.1) Assert.Equal(0, loop.Scheduler.DroppedSeconds);

        // From the next turn on it is one update per turn and one picture per 1/60 s again.
        var after = loop.UpdatesPerTurn.Skip(loop.TurnAt(stalledAt + stall) + 1).ToList();
        Assert.All(after, n => Assert.Equal(1, n));
        var gaps = loop.Gaps().Skip(picturesBefore + 1).ToList();
        Assert.All(gaps, g => Assert.InRange(g, Step - 0.0015, Step + 0.0015));
        Assert.InRange(loop.Pictures.Count - picturesBefore, 35, 37);
        Assert.InRange(loop.Updates - updatesBefore - Math.Min(owed, loop.Scheduler.MaxStepsPerTurn), 35, 37);
    }

    [Fact]
    public void A_slow_picture_every_tenth_frame_costs_no_game_time_and_no_pictures()
    {
        var loop = new Loop { DrawCost = n => n % 10 == 9 ? 0.030 : 0.002 };
        loop.RunFor(10.0);

        double realTime = loop.Clock.Now - loop.StartedAt;
        Assert.InRange(loop.Updates * Step, realTime - 2 * Step, realTime + Step);
        Assert.Equal(0, loop.Scheduler.DroppedSeconds);
        // A slow picture delays the next one; it never makes the loop sleep through updates that are due.
        Assert.True(loop.Pictures.Count >= loop.Updates * 0.95, $"{loop.Pictures.Count} pictures for {loop.Updates} updates");
        Assert.All(loop.UpdatesPerTurn, n => Assert.InRange(n, 0, 2));
    }

    [Fact]
    public void An_idle_screen_draws_nothing_and_sleeps_between_updates()
    {
        var loop = new Loop { Changes = n => n == 1 };
        loop.RunFor(5.0);

        Assert.Single(loop.Pictures);
        Assert.InRange(loop.Updates, 299, 301);
        // One wake-up per update and the rest asleep: no busy waiting between them.
        Assert.InRange(loop.Clock.Sleeps, loop.Updates - 1, loop.Updates + 1);
        Assert.True(loop.Clock.Slept >= 0.95 * 5.0, $"slept {loop.Clock.Slept:0.000} s of 5");
    }

    [Fact]
    public void A_turn_that_comes_early_runs_nothing()
    {
        var clock = new ManualClock();
        var scheduler = new FrameScheduler(clock);
        Assert.Equal(1, scheduler.TakeDueSteps());
        clock.Now += Step / 2;
        Assert.Equal(0, scheduler.TakeDueSteps());
        Assert.Equal(Step / 2, scheduler.TimeUntilDue(), 6);
        clock.Now += Step / 2;
        Assert.Equal(1, scheduler.TakeDueSteps());
    }

    private sealed class ManualClock : IFrameClock
    {
        public double Oversleep { get; init; }
        public double Now { get; set; } = 1000;
        public int Sleeps { get; private set; }
        public double Slept { get; private set; }

        public void Sleep(double seconds)
        {
            // A sleep that would wake early by more than it was asked to sleep just sleeps what it was asked.
            double s = seconds + Oversleep > seconds / 2 ? seconds + Oversleep : seconds;
            Sleeps++;
            Slept += s;
            Now += s;
        }
    }

    /// <summary>The window's loop in miniature: update costs, picture costs, and what each update changes.</summary>
    private sealed class Loop
    {
        private readonly List<double> _turnStarts = new();

        public Loop(double oversleep = 0)
        {
            Clock = new ManualClock { Oversleep = oversleep };
            Scheduler = new FrameScheduler(Clock);
            StartedAt = Clock.Now;
        }

        public ManualClock Clock { get; }
        public FrameScheduler Scheduler { get; }
        public double StartedAt { get; }
        public double UpdateCost { get; init; } = 0.0005;
        public Func<int, double> DrawCost { get; init; } = _ => 0.002;
        public Func<long, bool> Changes { get; init; } = _ => true;
        public long Updates { get; private set; }
        public List<double> Pictures { get; } = new();
        public List<int> UpdatesPerTurn { get; } = new();

        public void RunFor(double seconds)
        {
            double end = Clock.Now + seconds;
            while (Clock.Now < end) Turn();
        }

        public IEnumerable<double> Gaps() => Pictures.Zip(Pictures.Skip(1), (a, b) => b - a);

        /// <summary>The first turn that started at or after a time.</summary>
        public int TurnAt(double time) => _turnStarts.FindIndex(t => t >= time);

        private void Turn()
        {
            _turnStarts.Add(Clock.Now);
            int steps = Scheduler.TakeDueSteps();
            bool changed = false;
            for (int i = 0; i < steps; i++)
            {
                Updates++;
                Clock.Now += UpdateCost;
                changed |= Changes(Updates);
            }
            UpdatesPerTurn.Add(steps);
            if (changed)
            {
                Clock.Now += DrawCost(Pictures.Count);
                Pictures.Add(Clock.Now);
            }
            Scheduler.WaitForNextStep();
        }
    }
}
