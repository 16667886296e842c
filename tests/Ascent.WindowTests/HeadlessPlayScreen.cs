using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.WindowTests;

/// <summary>
/// The play screen laid out headless for a window size, in this process: where the game puts a cell or a widget
/// in window pixels, so a window test clicks where the picture shows them without copying a template's numbers.
/// </summary>
internal sealed class HeadlessPlayScreen : IDisposable
{
    private readonly Engine _engine;

    public HeadlessPlayScreen(int windowWidth, int windowHeight)
    {
        Log.ToConsole = false;
        var content = Path.Combine(Path.GetDirectoryName(HostProcess.HostAssembly)!, "content");
        _engine = new Engine(new ContentPaths(content));
        GameBoot.Configure(_engine);
        _engine.SetWindowSize(windowWidth, windowHeight);
        _engine.LoadSceneNow("MainScene");
        _engine.Frame(EngineTime.FixedStep);
        _engine.Input.EndFrame();
    }

    public (int X, int Y) CellOnWindow(int x, int y) => Round(_engine.Screen.CanvasToWindow(_engine.MainCamera.WorldToScreen(Utils.GridToXY(new GridCoord(x, y)))));

    public (int X, int Y) WidgetOnWindow(string path)
    {
        Canvas.ForceUpdateCanvases(_engine);
        var c = UiTree.CanvasRectOf(UiQuery.Find(_engine, path) ?? throw new InvalidOperationException($"no {path}")).Center;
        return Round(_engine.Screen.CanvasToWindow(new Vector2(c.X, _engine.Screen.Height - c.Y)));
    }

    private static (int, int) Round(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    public void Dispose()
    {
        _engine.Shutdown();
        EventManager.Instance.CleanUp();
    }
}
