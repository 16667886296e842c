/*
 * Checks how singletons come into being and how long they last, on the engine supplied by
 * EngineTestBase. Reading Keeper.Instance creates a root object named after the type, which
 * outlives scene loads until it is destroyed.
 */
using Ascent.Core;
using Xunit;

namespace Ascent.Tests.Core;

public class SingletonTests : EngineTestBase
{
    public sealed class Keeper : MonoSingletonTemplate<Keeper>
    {
        /// <summary>
        /// Plain state set by a test: 42 or 9 shows the same instance, 0 a new one.
        /// </summary>
        public int value;
        public int created;
        protected override void OnInstanceCreate() => created++;
    }

    [Fact]
    public void An_on_demand_singleton_survives_scene_loads_with_its_values()
    {
        engine.RegisterScene("StartScene", _ => { });
        engine.RegisterScene("MainScene", e => e.CreateObject("Board"));
        engine.LoadSceneNow("StartScene");
        var k = Keeper.Instance;
        k.value = 42;
        Assert.Equal("Keeper", k.GameObject.Name);
        Assert.Equal(1, k.created);
        engine.LoadSceneNow("MainScene");
        Assert.Same(k, Keeper.Instance);
        Assert.Equal(42, Keeper.Instance.value);
        // A second Keeper made during the load would show up here as another root.
        Assert.Single(engine.Roots, r => r.Name == "Keeper");
    }

    [Fact]
    public void Destroying_the_object_makes_the_next_instance_fresh()
    {
        var k = Keeper.Instance;
        k.value = 9;
        // Destroyed at once, so the next read of Instance cannot find the old object.
        engine.DestroyImmediate(k.GameObject);
        var again = Keeper.Instance;
        Assert.NotSame(k, again);
        Assert.Equal(0, again.value);
    }

    [Fact]
    public void One_placed_by_hand_is_not_recorded()
    {
        // The component exists before Instance is first read, yet Instance still makes its own.
        var byHand = engine.CreateObject("Manual").AddComponent<Keeper>();
        Assert.NotSame(byHand, Keeper.Instance);
    }

    [Fact]
    public void A_plain_singleton_is_one_object()
    {
        Assert.Same(EventManager.Instance, EventManager.Instance);
    }
}
