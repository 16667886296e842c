using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Platform.UI;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// A frame of the play screen in the portrait and in the landscape layout: the game's step, then what the window
/// does on the CPU before drawing (the layout pass and the draw list of every canvas). The landscape frame must
/// cost no more than the portrait one. And a layout switch: the window turning wide or tall, laid out at once.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private GameSession _session = null!;
    private readonly List<UiElement> _elements = new();

    [Params("portrait 1080x1920", "landscape 1920x1080")]
    public string Window { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-layout-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "PlayDemoScene", ContentDir = WorldBenchmarks.FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        var size = Window.Split(' ')[1].Split('x');
        _session.Engine.SetWindowSize(int.Parse(size[0]), int.Parse(size[1]));
        for (int i = 0; i < 30; i++) _session.Step(EngineTime.FixedStep);
    }

    [Benchmark(Description = "a frame of the play screen, laid out and listed for drawing")]
    public int Frame()
    {
        _session.Step(EngineTime.FixedStep);
        _elements.Clear();
        foreach (var c in Canvas.All(_session.Engine))
        {
            UiLayout.Refresh(c.GameObject);
            UiTree.Collect(c.GameObject, _elements);
        }
        return _elements.Count;
    }

    [Benchmark(Description = "a layout switch: wide, then tall again, each laid out and listed")]
    public int Switch()
    {
        var engine = _session.Engine;
        var was = engine.Screen;
        engine.SetWindowSize(was.Landscape ? 1080 : 1920, was.Landscape ? 1920 : 1080);
        int n = Frame();
        engine.SetScreen(was);
        return n + Frame();
    }
}
