using System.Text.Json.Nodes;

namespace Ascent.Platform.UI;

/// <summary>
/// What the user interface shows, for the state dump and for tests: the screens open under the UI root, every
/// visible text by its path from the root, and the focused widget. Paths are from the root's children down
/// ("ConfirmBox/Bg/Content"); the same path twice gets "#2", "#3" after the later ones.
/// </summary>
public static class UiQuery
{
    /// <summary>The names of the active objects directly under the top-most canvas, in draw order.</summary>
    public static List<string> Screens(Engine engine)
    {
        var list = new List<string>();
        var root = Canvas.Find(engine)?.GameObject;
        if (root == null) return list;
        foreach (var c in root.Children)
            if (!c.IsDestroyed && c.ActiveInHierarchy) list.Add(c.Name);
        return list;
    }

    /// <summary>Every enabled text on an active object under the top-most canvas: path → text, markup included.</summary>
    public static Dictionary<string, string> Texts(Engine engine)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = Canvas.Find(engine)?.GameObject;
        if (root == null) return texts;
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.IsActiveAndEnabled) continue;
            var path = t.GameObject.PathFrom(root) ?? t.GameObject.Name;
            var key = path;
            for (int n = 2; texts.ContainsKey(key); n++) key = $"{path}#{n}";
            texts[key] = t.text;
        }
        return texts;
    }

    /// <summary>The focused widget's path from the UI root, or null when nothing has the focus.</summary>
    public static string? Focus(Engine engine)
    {
        var sel = EventSystem.Of(engine).currentSelectedGameObject;
        if (sel == null) return null;
        var root = UiTree.CanvasOf(sel)?.GameObject ?? sel.Root;
        return sel.PathFrom(root) is { Length: > 0 } p ? p : sel.Name;
    }

    /// <summary>An object by its path from the top-most canvas ("Bg/Ok"; the canvas's own name may lead).</summary>
    public static GameObject? Find(Engine engine, string path)
    {
        var root = Canvas.Find(engine)?.GameObject;
        if (root == null) return null;
        var hit = root.Find(path);
        if (hit == null && path.StartsWith(root.Name + "/", StringComparison.Ordinal)) hit = root.Find(path[(root.Name.Length + 1)..]);
        return hit is { IsDestroyed: false } ? hit : null;
    }

    public static JsonNode ScreensJson(Engine engine) => new JsonArray(Screens(engine).Select(s => (JsonNode?)JsonValue.Create(s)).ToArray());

    public static JsonNode TextsJson(Engine engine)
    {
        var o = new JsonObject();
        foreach (var (k, v) in Texts(engine)) o[k] = v;
        return o;
    }

    public static JsonNode? FocusJson(Engine engine) => Focus(engine) is { } f ? JsonValue.Create(f) : null;
}
