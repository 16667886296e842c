/*
 * Pins down how EventManager stores and delivers named events. A name with listeners is bound to
 * their delegate type: adding, removing or raising with another signature throws EventException to
 * the caller, while an exception inside a listener is logged and delivery goes on. Callbacks write
 * to calls, so order and count can be compared. The manager is a singleton shared by the whole
 * process; EngineTestBase clears it before and after a test, and without that listeners would leak
 * from one test into the next.
 */
using Ascent.Core;
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Core;

public class EventManagerTests : EngineTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the bus is fetched before CleanUp is
    /// called there. It stays valid because Instance keeps returning the same object.
    /// </summary>
    private readonly EventManager bus = EventManager.Instance;
    private readonly List<string> calls = new();

    private sealed class Listener : Component
    {
        /// <summary>
        /// Must be set before the event is raised, as OnStep uses it without a null check.
        /// </summary>
        public List<string>? Calls;
        public string Label = "";
        public void OnStep() => Calls!.Add(Label);
    }

    [Fact]
    public void Raising_an_unknown_name_creates_nothing_and_an_emptied_name_stays_known()
    {
        bus.TriggerEvent("Nobody");
        Assert.False(bus.ContainsEvent("Nobody"));

        Action a = () => calls.Add("a");
        bus.AddEventListener("OnStepEnd", a);
        bus.RemoveEventListener("OnStepEnd", a);
        // Removing the last listener keeps the name, unlike raising an unknown name, which adds no
        // entry.
        Assert.True(bus.ContainsEvent("OnStepEnd"));
        bus.TriggerEvent("OnStepEnd");
        Assert.Empty(calls);

        // Removing what was never added, or under a name with no entry, is harmless.
        bus.RemoveEventListener("OnStepEnd", a);
        bus.RemoveEventListener("Missing", a);
        Assert.False(bus.ContainsEvent("Missing"));
    }

    [Fact]
    public void Delivery_uses_a_snapshot_but_skips_listeners_destroyed_earlier_in_it()
    {
        var victim = engine.CreateObject("Victim").AddComponent<Listener>();
        victim.Calls = calls;
        victim.Label = "victim";
        Action added = () => calls.Add("added");
        // Starts as null so that the lambda can refer to itself; the real delegate is assigned
        // before anything is raised.
        Action self = null!;
        self = () =>
        {
            calls.Add("self");
            bus.RemoveEventListener("OnStepEnd", self);
            bus.AddEventListener("OnStepEnd", added);
            engine.Destroy(victim.GameObject);
        };
        bus.AddEventListener("OnStepEnd", self);
        bus.AddEventListener("OnStepEnd", victim.OnStep);

        // The snapshot holds self and victim. self runs first, so added comes too late for this
        // raise, and victim is already destroyed when its turn comes. No frame is stepped in
        // between, so the skip cannot wait for the end of a frame.
        bus.TriggerEvent("OnStepEnd");
        Assert.Equal(new[] { "self" }, calls);

        calls.Clear();
        bus.TriggerEvent("OnStepEnd");
        Assert.Equal(new[] { "added" }, calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_once_and_the_rest_still_run()
    {
        bus.AddEventListener("OnBagChanged", () => throw new InvalidOperationException("boom"));
        bus.AddEventListener("OnBagChanged", () => calls.Add("second"));
        bus.AddEventListener("OnBagChanged", () => calls.Add("third"));
        bus.TriggerEvent("OnBagChanged");
        Assert.Equal(new[] { "second", "third" }, calls);
        Assert.Single(Log.ErrorLines);
        Assert.Contains("boom", Log.ErrorLines[0]);
    }

    [Fact]
    public void A_listener_whose_own_raise_is_mismatched_is_logged_and_the_rest_still_run()
    {
        bus.AddEventListener("X", () => { });
        // X has a parameterless listener, so raising it with an int throws EventException inside
        // this listener. The outer raise of A must treat that as a listener's failure and log it,
        // not pass it on.
        bus.AddEventListener("A", () => bus.TriggerEvent("X", 5));
        bus.AddEventListener("A", () => calls.Add("second"));
        bus.TriggerEvent("A");
        Assert.Equal(new[] { "second" }, calls);
        Assert.Contains("triggerEvnet X error", Assert.Single(Log.ErrorLines));
    }

    [Fact]
    public void Same_listener_twice_is_called_twice_and_removal_takes_one()
    {
        Action a = () => calls.Add("a");
        bus.AddEventListener("E", a);
        bus.AddEventListener("E", a);
        bus.TriggerEvent("E");
        Assert.Equal(2, calls.Count);
        bus.RemoveEventListener("E", a);
        bus.TriggerEvent("E");
        // Two calls from the first raise plus one from the second: removal took one of the two
        // entries.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Signature_mismatches_fail_with_the_exact_texts_and_change_nothing()
    {
        Action none = () => calls.Add("none");
        bus.AddEventListener("E", none);
        var add = Assert.Throws<EventException>(() => bus.AddEventListener<int>("E", _ => { }));
        // The text is compared character for character, spelling and spacing included, so
        // rewording the message in EventManager means changing it here too.
        Assert.Equal("try to add incorrect eventtype E. needed listener type is System.Action, given listener type is System.Action`1[System.Int32].", add.Message);
        // This lambda was never added, yet the removal throws: a wrong type is an error, while a
        // missing listener of the right type is ignored.
        var remove = Assert.Throws<EventException>(() => bus.RemoveEventListener<int>("E", _ => { }));
        Assert.StartsWith("try to remove incorrect eventtype E. needed listener type is System.Action,", remove.Message);
        Assert.Single(bus.EventDic["E"]);

        var raise1 = Assert.Throws<EventException>(() => bus.TriggerEvent("E", 5));
        Assert.Equal("triggerEvnet E error : types of parameters are not match. Needed type System.Action, given p1 type System.Int32.", raise1.Message);
        var raise2 = Assert.Throws<EventException>(() => bus.TriggerEvent("E", 5, "x"));
        Assert.Equal("triggerEvnet E error : types of parameters are not match. Needed typeSystem.Action, given p1 p2 type [System.Int32], [typeSystem.String].", raise2.Message);
        var raise3 = Assert.Throws<EventException>(() => bus.TriggerEvent("E", 5, "x", 1.5f));
        Assert.Equal("triggerEvnet E error : types of parameters are not match. Needed typeSystem.Action, given p1 p2 p3 type [System.Int32], [typeSystem.String],[4].", raise3.Message);

        bus.AddEventListener<int>("P", v => calls.Add("p" + v));
        var raise0 = Assert.Throws<EventException>(() => bus.TriggerEvent("P"));
        Assert.Equal("triggerEvnet P error : types of parameters are not match.", raise0.Message);
        // The failed raise left P usable: a matching argument still reaches its listener.
        bus.TriggerEvent("P", 7);
        Assert.Contains("p7", calls);
    }

    [Fact]
    public void Listeners_survive_a_scene_load()
    {
        engine.RegisterScene("StartScene", _ => { });
        engine.RegisterScene("MainScene", _ => { });
        engine.LoadSceneNow("StartScene");
        Action a = () => calls.Add("a");
        EventManager.Instance.AddEventListener("OnFloorChanged", a);
        engine.LoadSceneNow("MainScene");
        Assert.Same(bus, EventManager.Instance);
        EventManager.Instance.TriggerEvent("OnFloorChanged");
        Assert.Equal(new[] { "a" }, calls);
    }
}
