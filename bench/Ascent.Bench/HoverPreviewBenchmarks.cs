using System.Numerics;
using Ascent.Core;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Screens;
using Ascent.World;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The mouse's route preview on the first floor of the real content: its share of a frame with the pointer still
/// over a cell (the usual case), and when the pointer has moved to another cell, so the route, the label and the
/// marks are worked out again (the most it costs in one frame). Both must stay under 100 µs.
/// </summary>
[MemoryDiagnoser]
public class HoverPreviewBenchmarks
{
    private GameSession _session = null!;
    private HoverPreview _preview = null!;
    private Vector2 _near, _far;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Ascent.World.GameManager.OpeningBlock = "";
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-hover-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "MainScene", ContentDir = WorldBenchmarks.FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        for (int i = 0; i < 10; i++) _session.Step(EngineTime.FixedStep);
        _preview = HoverPreview.Find(_session.Engine) ?? throw new InvalidOperationException("no preview on the play screen");
        var camera = _session.Engine.MainCamera;
        var grid = MapManager.Instance.tilemapManager!;
        Vector2 Screen(int x, int y) => camera.WorldToScreen(new Vector2(grid.GetGameTile(new GridCoord(x, y))!.WorldPosition.X, grid.GetGameTile(new GridCoord(x, y))!.WorldPosition.Y));
        // Two cells reached by long walks from the hero's start.
        _near = Screen(5, 7);
        _far = Screen(5, 8);
        _session.Engine.Input.MovePointer(_near);
        _preview.Update();
        if (_preview.Cells.Count == 0) throw new InvalidOperationException("the preview shows nothing over the board");
    }

    [Benchmark(Description = "route preview, pointer still")]
    public void Still() => _preview.Update();

    [Benchmark(Description = "route preview, pointer onto another cell")]
    public void Moved()
    {
        _flip = !_flip;
        _session.Engine.Input.MovePointer(_flip ? _far : _near);
        _preview.Update();
    }
}
