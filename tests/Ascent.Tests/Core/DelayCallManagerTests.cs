/*
 * Drives DelayCallManager through Step and checks on which frame a callback runs and with which
 * argument. Delays count passes, one per engine frame, and the frame count starts at 0, so a call
 * added before the first Step with delay n runs on frame n, while a delay of 0 runs on frame 1.
 * Record stores frame and argument in runs for comparison afterwards.
 */
using Ascent.Core;
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Core;

public class DelayCallManagerTests : EngineTestBase
{
    private readonly List<(long frame, object? arg)> runs = new();

    private void Record(object? arg) => runs.Add((engine.Time.FrameCount, arg));

    private sealed class Owner : Component
    {
        public int Ran;
        public void Tick(object? _) => Ran++;
    }

    [Fact]
    public void Zero_delay_runs_in_the_next_pass()
    {
        DelayCallManager.Instance().AddDelay(Record, "a", 0);
        Step();
        Assert.Equal(new[] { (1L, (object?)"a") }, runs);
    }

    /// <summary>
    /// Both adds use a delay of 5, the second after two passes. A restarted countdown ends on frame
    /// 2 + 5 = 7, a kept one on frame 5. Ten more passes reach frame 12, so a second run would show
    /// in the count.
    /// </summary>
    [Theory]
    // Defaults: replaced, first argument kept, countdown restarted: five passes after the second add.
    [InlineData(true, false, true, 1, "a", 7)]
    // Countdown kept: the first call's remaining three passes.
    [InlineData(true, false, false, 1, "a", 5)]
    // New argument taken.
    [InlineData(true, true, true, 1, "b", 7)]
    public void Adding_a_pending_function_again_coalesces(bool callOnce, bool changeArg, bool resetDelay, int expectedRuns, string arg, long frame)
    {
        var m = DelayCallManager.Instance();
        m.AddDelay(Record, "a", 5, callOnce, changeArg, resetDelay);
        Step(2);
        m.AddDelay(Record, "b", 5, callOnce, changeArg, resetDelay);
        Step(10);
        Assert.Equal(expectedRuns, runs.Count);
        Assert.Equal((frame, (object?)arg), runs[0]);
    }

    [Fact]
    public void Without_call_once_both_calls_run_with_their_own_arguments()
    {
        var m = DelayCallManager.Instance();
        m.AddDelay(Record, "a", 5, false);
        Step(2);
        m.AddDelay(Record, "b", 5, false);
        Step(10);
        Assert.Equal(new[] { (5L, (object?)"a"), (7L, (object?)"b") }, runs);
    }

    [Fact]
    public void Repeating_calls_run_every_n_passes_until_they_exit_or_cancel_themselves()
    {
        int n = 0;
        var frames = new List<long>();
        Repeat ThreeTimes(object? _)
        {
            frames.Add(engine.Time.FrameCount);
            return ++n < 3 ? Repeat.Continue : Repeat.Exit;
        }
        var m = DelayCallManager.Instance();
        m.AddDelayRepeat(ThreeTimes, null, 2);
        Step(10);
        // Ten passes leave room for runs on frames 8 and 10, so the list also shows that Exit
        // ended the repeat.
        Assert.Equal(new long[] { 2, 4, 6 }, frames);

        int selfRuns = 0;
        // Declared before it is assigned because the lambda has to name its own delegate to remove
        // it.
        MsgCallbackRepeat? self = null;
        self = _ =>
        {
            selfRuns++;
            // Removal from inside the call outweighs the Continue returned after it, so later
            // passes find nothing to run.
            m.RemoveDelayRepeat(self!);
            return Repeat.Continue;
        };
        m.AddDelayRepeat(self, null, 1);
        Step(5);
        Assert.Equal(1, selfRuns);
        Assert.Empty(m.Handlers);
    }

    [Fact]
    public void A_failing_callback_is_logged_once_and_the_pass_goes_on()
    {
        var m = DelayCallManager.Instance();
        m.AddDelay(_ => throw new InvalidOperationException("bad"), null, 1);
        m.AddDelay(Record, "after", 1);
        Step(3);
        // The recorded call is due in the same pass as the failing one and was added behind it.
        // The two further passes would show a retry as a second error line.
        Assert.Single(runs);
        Assert.Single(Log.ErrorLines);
        Assert.StartsWith("CallBack Exception : ", Log.ErrorLines[0]);
    }

    [Fact]
    public void A_call_whose_component_was_destroyed_is_dropped_and_a_null_callback_is_refused()
    {
        var owner = engine.CreateObject("Owner").AddComponent<Owner>();
        var m = DelayCallManager.Instance();
        m.AddDelay(owner.Tick, null, 2);
        Step();
        // One of the two passes has gone by, so the call is still pending when its owner goes.
        engine.Destroy(owner.GameObject);
        Step(3);
        Assert.Equal(0, owner.Ran);

        m.AddDelay(null);
        // Single also shows that dropping the destroyed owner's call logged nothing.
        Assert.Equal("You can not add a null Delay Callback , check your args!", Log.ErrorLines.Single());
        Assert.Empty(m.Handlers);
    }

    [Fact]
    public void The_scheduler_survives_scene_loads_and_simple_delay_uses_the_defaults()
    {
        engine.RegisterScene("StartScene", _ => { });
        engine.RegisterScene("MainScene", _ => { });
        engine.LoadSceneNow("StartScene");
        SimpleDelayCall.AddDelay(Record, "x", 3);
        // With the defaults, y merges into the pending x, whose argument stays. No pass has run
        // yet, so the restarted countdown still ends on frame 3.
        SimpleDelayCall.AddDelay(Record, "y", 3);
        engine.LoadSceneNow("MainScene");
        Step(5);
        Assert.Equal(new[] { (3L, (object?)"x") }, runs);
        Assert.NotNull(engine.Find("DelayCallManager"));
    }
}
