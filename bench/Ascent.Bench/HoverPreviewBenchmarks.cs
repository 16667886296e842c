using System.Numerics;
using Ascent.Core;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Screens;
using Ascent.World;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The mouse's route preview on a floor of long walks (a snake of walls, built from the game's own templates): its
/// share of a frame with the pointer still over a cell (the usual case), and when the pointer has moved to another of
/// the two cells with the longest walks, so the route, the label and the marks are worked out again (the most it
/// costs in one frame). Both must stay under 100 µs.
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
        // A floor of the game's own templates with long walks: a snake of walls, and a monster at its far end.
        var rows = new[] { "...........", "0000000000.", "...........", ".0000000000", "...........", "0000000000.",
                           "...........", ".0000000000", "...........", "0000000000.", "..........." };
        _session.Engine.Templates.Override(MapManager.FloorTemplate(90), "kind: floor\nmap: |\n" + string.Concat(rows.Select(r => "  " + r + "\n")) +
            "Monsters:\n  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [0, 10] }\n");
        MapManager.Instance.LoadMap(90, new GridCoord(0, 0));
        for (int i = 0; i < 5; i++) _session.Step(EngineTime.FixedStep);
        var camera = _session.Engine.MainCamera;
        var grid = MapManager.Instance.tilemapManager!;
        Vector2 Screen(int x, int y) => camera.WorldToScreen(new Vector2(grid.GetGameTile(new GridCoord(x, y))!.WorldPosition.X, grid.GetGameTile(new GridCoord(x, y))!.WorldPosition.Y));
        // The two cells with the longest walks from the hero's start: the most a new cell can cost.
        var walks = new List<(int length, Vector2 at)>();
        for (int x = 0; x < GameDefine.MaxX; x++)
        {
            for (int y = 0; y < GameDefine.MaxY; y++)
            {
                if (grid.GetGameTile(new GridCoord(x, y)) == null) continue;
                var at = Screen(x, y);
                _session.Engine.Input.MovePointer(at);
                _preview.Update();
                walks.Add((_preview.Cells.Count, at));
            }
        }
        walks.Sort((a, b) => b.length.CompareTo(a.length));
        if (walks.Count < 2 || walks[1].length == 0) throw new InvalidOperationException("the preview shows nothing over the board");
        (_far, _near) = (walks[0].at, walks[1].at);
        Console.WriteLine($"// the longest walks previewed: {walks[0].length} and {walks[1].length} cells");
        _session.Engine.Input.MovePointer(_near);
        _preview.Update();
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
