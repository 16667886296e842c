using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Tests.UI;

/// <summary>An engine with a canvas root "UIRoot" and helpers that build small screens from YAML.</summary>
public abstract class UiTestBase : EngineTestBase
{
    protected readonly GameObject root;

    protected UiTestBase()
    {
        root = engine.CreateObject("UIRoot");
        root.AddComponent<Canvas>();
    }

    protected EventSystem Events => EventSystem.Of(engine);

    /// <summary>Parses a template and instantiates it under the canvas root (or a given parent).</summary>
    protected GameObject Build(string yaml, GameObject? parent = null) =>
        engine.Templates.Instantiate(engine.Templates.Parse(yaml, "test.yaml", "Screen"), parent ?? root);

    protected GameObject Find(string path) => UiQuery.Find(engine, path) ?? throw new InvalidOperationException("no " + path);

    protected T Widget<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    protected RectF RectOf(string path) => UiTree.CanvasRectOf(Find(path));

    protected void Click(string path) => UiTestDriver.Click(engine, path);

    protected void Press(Key key) => UiTestDriver.PressKey(engine, key);

    protected void TapAt(float x, float y) => UiTestDriver.Tap(engine, new Vector2(x, y));
}

/// <summary>Receives the calls that buttons make from templates.</summary>
public sealed class UiCallProbe : Component
{
    public readonly List<string> calls = new();

    public void OnClickOk() => calls.Add("ok");

    public void OpenShop(int id) => calls.Add("shop " + id);

    public void SetVolume(float v) => calls.Add("volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Renamed(string text) => calls.Add("renamed " + text);
}
