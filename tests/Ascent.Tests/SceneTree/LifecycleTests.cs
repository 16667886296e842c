/*
 * Pins down the engine's frame loop and object tree: the order of component callbacks, activation,
 * destruction, lookup, positions, messages, timed calls, scene loads and tweens. Tests build
 * objects through the engine, advance it with Step or Frame, and compare what the Probe component
 * wrote to its journal or what the engine logged as an error. Several checks fall between an
 * action and the next step, since the engine applies some changes at once and others only during a
 * frame.
 */
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.SceneTree;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// Writes each callback it receives to the journal as "label.callback". The label can only be
    /// set after AddComponent has returned, so on an active object Awake and OnEnable are noted
    /// with an empty label, as ".Awake" and ".OnEnable".
    /// </summary>
    public sealed class Probe : Component
    {
        /// <summary>
        /// Static, so one list gives the order across all probes. It also outlives a test, which is
        /// why the test class constructor clears it.
        /// </summary>
        public static readonly List<string> Journal = new();
        public string label = "";
        private void Note(string what) => Journal.Add($"{label}.{what}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void FixedUpdate() => Note("Fixed");
        protected internal override void LateUpdate() => Note("Late");
        protected internal override void OnEndOfFrame() => Note("End");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
        public void Ping(string who) => Note("Ping:" + who);
        public void Later() => Note("Later");
    }

    public sealed class Other : Component
    {
        public int pings;
        public void Ping() => pings++;
    }

    /// <summary>
    /// Takes an int, so that a message carrying a string finds a method of the right name but the
    /// wrong parameter type.
    /// </summary>
    public sealed class Picky : Component
    {
        public int pings;
        public void Ping(int times) => pings += times;
    }

    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void A_frame_runs_start_fixed_update_late_and_end_in_order()
    {
        var p = engine.CreateObject("P").AddComponent<Probe>();
        p.label = "p";
        Step();
        // Entries that begin with a dot were noted before the label was set; the projection puts
        // "p" in front, so ".Awake" compares as "p.Awake".
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Fixed", "p.Update", "p.Late", "p.End" },
            Probe.Journal.Select(s => s.Replace("p..", "p.")).Select(s => s.StartsWith('.') ? "p" + s : s));
    }

    [Fact]
    public void Fixed_steps_follow_the_clock_not_the_frame_count()
    {
        var p = engine.CreateObject("P").AddComponent<Probe>();
        p.label = "p";
        // Half, half and two sixtieths of a second add up to three sixtieths, which is three fixed
        // steps.
        engine.Frame(0.5f / 60f);
        engine.Frame(0.5f / 60f);
        engine.Frame(2f / 60f);
        Assert.Equal(3, Probe.Journal.Count(j => j.EndsWith(".Fixed")));
        Assert.Equal(3, engine.Time.FixedStepCount);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_first_activated()
    {
        var parent = engine.CreateObject("Parent");
        parent.SetActive(false);
        var child = engine.CreateObject("Child", parent);
        var p = child.AddComponent<Probe>();
        p.label = "c";
        Step();
        // Under an inactive parent neither the added component nor a whole frame causes a
        // callback. This leaves time to set the label, so the later entries carry "c".
        Assert.Empty(Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Probe.Journal);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Probe.Journal[^1]);
    }

    [Fact]
    public void Destroy_hides_the_object_at_once_and_tears_it_down_at_the_end_of_the_frame()
    {
        var parent = engine.CreateObject("Floor_1");
        var child = engine.CreateObject("Stairs", parent);
        var p = child.AddComponent<Probe>();
        p.label = "s";
        Step();
        // Drops the start-up callbacks, so that only the teardown is compared below.
        Probe.Journal.Clear();
        engine.Destroy(parent);
        // Destroying the parent takes the child's component with it at once, and lookups from the
        // engine or from the parent fail too. The callbacks wait for the next step, OnDisable
        // before OnDestroy.
        Assert.False(p.Exists);
        Assert.Null(engine.Find("Floor_1"));
        Assert.Null(parent.Find("Stairs"));
        Step();
        Assert.Equal(new[] { "s.OnDisable", "s.OnDestroy" }, Probe.Journal);
        Assert.DoesNotContain(parent, engine.Roots);
    }

    [Fact]
    public void Find_by_path_reaches_inactive_children()
    {
        var floor = engine.CreateObject("Floor_3");
        var stairs = engine.CreateObject("Stairs", floor);
        var up = engine.CreateObject("StairsUp", stairs);
        stairs.SetActive(false);
        Assert.Same(up, floor.Find("Stairs/StairsUp"));
        Assert.Null(floor.Find("Stairs/StairsDown"));
        // Find takes a bare name at any depth, FindPath starts at a root, and PathFrom gives back
        // the path that Find on the floor accepts.
        Assert.Same(up, engine.Find("StairsUp"));
        Assert.Same(up, engine.FindPath("Floor_3/Stairs/StairsUp"));
        Assert.Equal("Stairs/StairsUp", up.PathFrom(floor));
    }

    [Fact]
    public void World_position_follows_parents_and_survives_reparenting_when_asked()
    {
        var floor = engine.CreateObject("Floor");
        floor.LocalPosition = new(0, 3);
        var hero = engine.CreateObject("Player");
        hero.Position = new(0.5f, -3.5f);
        hero.SetParent(floor, worldPositionStays: true);
        // The world position is kept by changing the local one: -3.5 - 3 = -6.5.
        Assert.Equal(new System.Numerics.Vector2(0.5f, -6.5f), hero.LocalPosition);
        Assert.Equal(new System.Numerics.Vector2(0.5f, -3.5f), hero.Position);
        floor.LocalScale = new(2, 2);
        // The parent's scale applies to the local position before its offset is added: 0.5 * 2 = 1
        // and -6.5 * 2 + 3 = -10.
        Assert.Equal(new System.Numerics.Vector2(1f, -10f), hero.Position);
    }

    [Fact]
    public void Messages_reach_every_handling_component_and_a_lonely_message_is_an_error()
    {
        var o = engine.CreateObject("Door");
        var p = o.AddComponent<Probe>();
        var other = o.AddComponent<Other>();
        var picky = o.AddComponent<Picky>();
        o.SendMessage("Ping", "hero");
        Assert.Contains(".Ping:hero", Probe.Journal);
        // A handler without parameters is called as well, and the argument is dropped.
        Assert.Equal(1, other.pings);
        // A handler whose parameter cannot take the argument is passed over.
        Assert.Equal(0, picky.pings);
        o.SendMessage("Nope");
        Assert.Contains("SendMessage Nope has no receiver!", Log.ErrorLines.Single());
        Assert.Same(p, o.GetComponent<Probe>());
    }

    [Fact]
    public void Timed_calls_run_by_name_after_their_delay_and_can_be_cancelled()
    {
        var p = engine.CreateObject("P").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Later), 0.1f);
        // The delay of 0.1 s runs out between the fifth and the seventh step. The probe has no
        // label here, so its entry reads ".Later".
        Step(5);
        Assert.DoesNotContain(".Later", Probe.Journal);
        Step(2);
        Assert.Single(Probe.Journal, j => j == ".Later");

        p.Invoke(nameof(Probe.Later), 0.1f);
        Assert.True(p.IsInvoking(nameof(Probe.Later)));
        p.CancelInvoke(nameof(Probe.Later));
        Step(10);
        // The one entry is still that of the first call; the cancelled one added nothing.
        Assert.Single(Probe.Journal, j => j == ".Later");

        p.Invoke("Missing", 0);
        // An unknown name is logged during the Invoke call itself, without a step in between and
        // without an exception.
        Assert.Contains("Trying to Invoke method: Probe.Missing couldn't be called.", Log.ErrorLines);
    }

    [Fact]
    public void Scene_loads_replace_everything_but_persistent_roots()
    {
        engine.RegisterScene("StartScene", e => e.CreateObject("StartMenu"));
        engine.RegisterScene("MainScene", e => e.CreateObject("Board"));
        engine.LoadSceneNow("StartScene");
        var keeper = engine.CreateObject("GlobalData");
        engine.DontDestroyOnLoad(keeper);
        engine.LoadScene("MainScene");
        // LoadScene only asks for the change, so the old scene is still there until the next step;
        // LoadSceneNow above took effect at once.
        Assert.NotNull(engine.Find("StartMenu"));
        Step();
        Assert.Equal("MainScene", engine.ActiveScene);
        Assert.Null(engine.Find("StartMenu"));
        Assert.NotNull(engine.Find("Board"));
        Assert.Same(keeper, engine.Find("GlobalData"));
    }

    [Fact]
    public void A_failing_tween_is_stopped_once_and_the_others_go_on()
    {
        var p = engine.CreateObject("P").AddComponent<Probe>();
        var tweens = Tweens.Of(engine);
        tweens.To(p, 1f, Ease.Linear, _ => throw new InvalidOperationException("bad tween"));
        bool done = false;
        tweens.To(p, 0.5f, Ease.Linear, _ => { }).OnComplete(() => done = true);
        Step(40);
        Assert.True(done);
        Assert.Single(Log.ErrorLines, l => l.Contains("bad tween"));
        // Forty steps are enough for the half-second tween but not for the one-second one, so an
        // empty list shows that the failing tween was removed for its exception and not because
        // its time was up.
        Assert.Equal(0, tweens.Count);
    }
}
