/*
 * Times the engine alone, on a content folder that is created empty, so no game files are
 * involved. Setup parses a generated YAML template once and registers ten listeners on the shared
 * EventManager instance. The benchmarks then reuse both: one instantiates the parsed tree, the
 * other raises the event.
 */
using Ascent.Core;
using Ascent.Platform;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>The engine's hot paths: instantiating a floor-sized template, raising an event, one frame.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private Engine _engine = null!;
    private TemplateNode _floor40 = null!;

    /// <summary>
    /// The handler is a bare increment, so the time measured is nearly all dispatch.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Count;
        public void Hear() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "ascent-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _engine = new Engine(new ContentPaths(dir));
        // A floor-like template: 40 entities in 5 containers, each with a sprite renderer and a mover.
        var yaml = new System.Text.StringBuilder("name: Floor\ncomponents: [TilemapManager]\nchildren:\n");
        for (int c = 0; c < 5; c++)
        {
            yaml.Append($"  - name: Box{c}\n    children:\n");
            // Five boxes of eight make the 40 entities; box 1, entity 2 becomes E1_2 at [-2.5,
            // -2.5].
            for (int i = 0; i < 8; i++)
                yaml.Append($"      - name: E{c}_{i}\n        tag: Monster\n        position: [{i - 4.5f}, {c - 3.5f}]\n" +
                            "        components:\n          - SpriteRenderer: { sortingOrder: 5 }\n          - MoveableObject: { frameMax: 2, idleFrameInterval: 0.4 }\n");
        }
        _floor40 = _engine.Templates.Parse(yaml.ToString(), "bench.yaml", "Floor");
        // Has to come before the registrations below, which it would otherwise clear.
        EventManager.Instance.CleanUp();
        for (int i = 0; i < 10; i++)
        {
            var l = _engine.CreateObject("L" + i).AddComponent<Listener>();
            EventManager.Instance.AddEventListener("OnStepEnd", l.Hear);
        }
        EventManager.Instance.AddEventListener("OnBench", () => { });
    }

    [Benchmark(Description = "instantiate a floor template with 40 entities")]
    public GameObject InstantiateFloor()
    {
        var floor = _engine.Templates.Instantiate(_floor40);
        // Destroyed inside the measured call so that floors don't pile up between invocations; the
        // figure therefore covers creation and destruction together.
        _engine.DestroyImmediate(floor);
        return floor;
    }

    [Benchmark(Description = "raise an event with 10 listeners")]
    public void RaiseEvent() => EventManager.Instance.TriggerEvent("OnStepEnd");
}
