using System.Text.Json.Nodes;

namespace Ascent.Platform.UI;

/// <summary>
/// What the user interface shows, for the state dump and for tests: the screens open under the UI roots, every
/// visible text by its path from its root, and the focused widget. Paths start below the root
/// ("ConfirmBox/Bg/Content"); the same path twice gets "#2", "#3" after the later ones. With several canvases
/// (an overlay above the scene's UI) all of them are read, bottom first.
/// </summary>
public static class UiQuery
{
    /// <summary>The names of the active objects directly under the canvases, in draw order.</summary>
    public static List<string> Screens(Engine engine)
    {
        var list = new List<string>();
        foreach (var c in Canvas.All(engine)) list.AddRange(Screens(c.GameObject));
        return list;
    }

    public static List<string> Screens(GameObject uiRoot)
    {
        var list = new List<string>();
        foreach (var c in uiRoot.Children)
            if (!c.IsDestroyed && c.ActiveInHierarchy) list.Add(c.Name);
        return list;
    }

    /// <summary>Every enabled text on an active object under the canvases: path → text, markup included.</summary>
    public static Dictionary<string, string> Texts(Engine engine)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in Canvas.All(engine)) AddTexts(c.GameObject, texts);
        return texts;
    }

    public static Dictionary<string, string> Texts(GameObject uiRoot)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        AddTexts(uiRoot, texts);
        return texts;
    }

    /// <summary>The focused widget's path from its UI root, or null when nothing has the focus.</summary>
    public static string? Focus(Engine engine)
    {
        var sel = EventSystem.Of(engine).currentSelectedGameObject;
        if (sel == null) return null;
        var root = UiTree.CanvasOf(sel)?.GameObject ?? sel.Root;
        return sel.PathFrom(root) is { Length: > 0 } p ? p : sel.Name;
    }

    /// <summary>An object by its path below a canvas ("Bg/Ok"; the canvas's own name may lead), top-most canvas first.</summary>
    public static GameObject? Find(Engine engine, string path)
    {
        var canvases = Canvas.All(engine);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var root = canvases[i].GameObject;
            var hit = root.Find(path);
            if (hit == null && path.StartsWith(root.Name + "/", StringComparison.Ordinal)) hit = root.Find(path[(root.Name.Length + 1)..]);
            if (hit is { IsDestroyed: false } && hit != root) return hit;
        }
        return null;
    }

    public static JsonNode ScreensJson(Engine engine) => new JsonArray(Screens(engine).Select(s => (JsonNode?)JsonValue.Create(s)).ToArray());

    public static JsonNode TextsJson(Engine engine)
    {
        var o = new JsonObject();
        foreach (var (k, v) in Texts(engine)) o[k] = v;
        return o;
    }

    public static JsonNode? FocusJson(Engine engine) => Focus(engine) is { } f ? JsonValue.Create(f) : null;

    private static void AddTexts(GameObject root, Dictionary<string, string> texts)
    {
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.IsActiveAndEnabled) continue;
            var path = t.GameObject.PathFrom(root) is { Length: > 0 } p ? p : t.GameObject.Name;
            var key = path;
            for (int n = 2; texts.ContainsKey(key); n++) key = $"{path}#{n}";
            texts[key] = t.text;
        }
    }
}
