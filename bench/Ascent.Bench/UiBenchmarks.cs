using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The user interface's per-frame cost on its heaviest screen, the 102-slot load list (each slot a button with six
/// labels), and the text work behind a long story line.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const string Story = "守门人说：“<color=#ffd75e>岚阙只认本心，不认兵刃</color>。”他收下了<b>神圣剑</b>和<b>神圣盾</b>，" +
        "转身推开第一道门。门后是第<color=red>1</color>层，雾气在石阶上缓缓流动，远处传来绿泥怪的声音。";

    private Engine _engine = null!;
    private GameObject _root = null!;
    private string _dir = "";
    private readonly List<UiElement> _elements = new();
    private List<TextRun> _runs = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "ascent-bench-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _engine = new Engine(new ContentPaths(_dir));
        _root = _engine.CreateObject("UIRoot");
        _root.AddComponent<Canvas>();
        var screen = _engine.Templates.Instantiate(_engine.Templates.Parse("""
            name: Save
            children:
              - name: View
                rect: { size: [1000, 1500] }
                components:
                  - Image
                  - ScrollRect: { content: "@View/Content" }
                children:
                  - name: Content
                    rect: { anchor: stretchTop }
                    components:
                      - VerticalLayoutGroup: { spacing: 12, childControlWidth: true, fitContent: true }
            """, "bench.yaml", "Save"), _root);
        var slot = _engine.Templates.Parse("""
            name: Slot
            rect: { size: [0, 180] }
            components: [Image, Button]
            children:
              - { name: Name, rect: { anchor: topLeft, size: [400, 60] }, components: [{ Text: { text: "#12" } }] }
              - { name: FloorNum, rect: { anchor: topRight, size: [300, 60] }, components: [{ Text: { text: "第<color=red>12</color>层" } }] }
              - { name: Attr, rect: { anchor: left, size: [800, 60] }, components: [{ Text: { text: "血1000     攻10     防10" } }] }
              - { name: Mode, rect: { anchor: right, size: [300, 60] }, components: [{ Text: { text: "经典模式" } }] }
              - { name: Time, rect: { anchor: bottomLeft, size: [600, 50] }, components: [{ Text: { text: "2026-01-01  12:00:00" } }] }
              - { name: NoSave, active: false, components: [{ Text: { text: "空存档" } }] }
            """, "bench.yaml", "Slot");
        var content = screen.Find("View/Content")!;
        for (int i = 0; i < 102; i++) _engine.Templates.Instantiate(slot, content).Name = "save" + i;
        content.Find("save0")!.GetComponent<Button>()!.Select();
        _engine.Input.SetPointer(new Vector2(540, 900), false);
        Frame();
        _runs = RichText.Parse(Story);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        Directory.Delete(_dir, true);
    }

    private void Frame()
    {
        _engine.Frame(EngineTime.FixedStep);
        _engine.Input.EndFrame();
    }

    /// <summary>One idle frame of the list screen: layout, draw list, hit test, hover and button states.</summary>
    [Benchmark]
    public void SaveListFrame() => Frame();

    /// <summary>A wheel notch on the list: the same plus a scroll and clamp.</summary>
    [Benchmark]
    public void SaveListWheel()
    {
        _engine.Input.AddWheel(-1);
        Frame();
        _engine.Input.AddWheel(1);
        Frame();
    }

    /// <summary>What the host walks before drawing the list (layout excluded).</summary>
    [Benchmark]
    public int SaveListDrawList()
    {
        _elements.Clear();
        UiTree.Collect(_root, _elements);
        return _elements.Count;
    }

    [Benchmark]
    public int ParseStoryMarkup() => RichText.Parse(Story).Count;

    /// <summary>A long story line wrapped in the dialog box, from scratch (the text widget caches it between frames).</summary>
    [Benchmark]
    public int LayoutStoryLine() =>
        TextLayout.Build(_runs, new TextLayoutSettings(44, 900, 400, true, 1.2f, TextAnchor.UpperLeft), EstimatedTextMeasurer.Instance).Lines.Count;
}
