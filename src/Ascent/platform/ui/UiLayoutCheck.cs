namespace Ascent.Platform.UI;

/// <summary>
/// Checks what a player sees of the interface right now, for the window the engine's canvas is shaped for:
/// texts below a pixel height, texts that do not fit their box, controls that overlap, and controls that reach
/// (or texts) outside the window. Only what is drawn counts: hidden, folded-away and fully transparent widgets are skipped,
/// as are controls under a later screen (a menu over the play screen covers it on purpose).
/// </summary>
public static class UiLayoutCheck
{
    /// <summary>Slack, in canvas units, before two rectangles count as overlapping or a box as left.</summary>
    public const float Tolerance = 2f;

    public readonly record struct Problem(string Kind, string Path, string Detail)
    {
        public override string ToString() => $"{Kind}: {Path} ({Detail})";
    }

    /// <summary>Every problem of the canvases now, with texts needing at least <paramref name="minTextPixels"/> window pixels.</summary>
    public static List<Problem> Run(Engine engine, float minTextPixels)
    {
        var problems = new List<Problem>();
        var shape = engine.Screen;
        var window = new RectF(0, 0, shape.Width, shape.Height);
        var elements = new List<UiElement>();
        foreach (var c in Canvas.All(engine))
        {
            UiLayout.Refresh(c.GameObject);
            UiTree.Collect(c.GameObject, elements);
        }
        var controls = new List<(Selectable control, RectF rect, GameObject screen, int order)>();
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Kind != UiElementKind.Graphic || e.Alpha <= 0.01f || e.Rect.Width < 0.5f || e.Rect.Height < 0.5f) continue;
            var shown = e.Clipped ? UiTree.Intersect(e.Rect, e.Clip) : e.Rect;
            if (e.Clipped && (shown.Width < 0.5f || shown.Height < 0.5f)) continue;
            if (e.Graphic is Text text && !string.IsNullOrWhiteSpace(text.text) && text.DisplayColor.A * e.Alpha > 0.05f)
            {
                CheckText(text, e, shape.Scale, minTextPixels, problems);
                if (!Inside(shown, window)) problems.Add(new Problem("text outside the window", e.Object.Path, $"{Show(shown)} in {Show(window)}"));
            }
            var control = e.Object.GetComponent<Selectable>();
            if (control != null && control.IsActiveAndEnabled && control.interactable && e.Graphic!.raycastTarget && e.BlocksRaycasts &&
                !controls.Any(k => k.control == control))
            {
                var screen = UiTree.ScreenOf(e.Object) ?? e.Object;
                controls.Add((control, shown, screen, i));
                if (!Inside(shown, window))
                    problems.Add(new Problem("outside the window", e.Object.Path, $"{Show(shown)} in {Show(window)}"));
            }
        }
        // Controls of the top-most screen that takes clicks, and those of screens that let clicks through
        // below it, are the ones a player can reach: each pair of those must stay apart.
        var reachable = controls.Where(k => !Covered(k, controls, elements)).ToList();
        for (int a = 0; a < reachable.Count; a++)
        {
            for (int b = a + 1; b < reachable.Count; b++)
            {
                var (ca, ra, _, _) = reachable[a];
                var (cb, rb, _, _) = reachable[b];
                if (IsBelow(ca.GameObject, cb.GameObject) || IsBelow(cb.GameObject, ca.GameObject)) continue;
                if (Overlap(ra, rb))
                    problems.Add(new Problem("controls overlap", ca.GameObject.Path, $"{Show(ra)} and {cb.GameObject.Path} {Show(rb)}"));
            }
        }
        return problems;
    }

    private static void CheckText(Text text, in UiElement e, float canvasScale, float minPixels, List<Problem> problems)
    {
        float sy = MathF.Abs(e.Scale.Y), sx = MathF.Abs(e.Scale.X);
        float pixels = text.fontSize * sy * canvasScale;
        if (pixels + 0.01f < minPixels)
            problems.Add(new Problem("text too small", text.GameObject.Path, $"\"{Short(text.text)}\" is {pixels:0.#} px, the least is {minPixels:0.#}"));
        if (sx < 1e-4f || sy < 1e-4f) return;
        float w = e.Rect.Width / sx, h = e.Rect.Height / sy;
        var layout = text.GetLayout(w, h);
        if (layout.Width > w + Tolerance || layout.Height > h + Tolerance)
            problems.Add(new Problem("text cut by its box", text.GameObject.Path,
                $"\"{Short(text.text)}\" needs {layout.Width:0}x{layout.Height:0}, its box is {w:0}x{h:0}"));
    }

    /// <summary>A control hidden under a later, click-taking graphic of another screen.</summary>
    private static bool Covered((Selectable control, RectF rect, GameObject screen, int order) k,
        List<(Selectable control, RectF rect, GameObject screen, int order)> controls, List<UiElement> elements)
    {
        var centre = k.rect.Center;
        for (int i = elements.Count - 1; i > k.order; i--)
        {
            var e = elements[i];
            if (e.Kind != UiElementKind.Graphic || !e.BlocksRaycasts || !e.Graphic!.raycastTarget || e.Alpha <= 0.001f) continue;
            var screen = UiTree.ScreenOf(e.Object) ?? e.Object;
            if (screen == k.screen) continue;
            if (e.Contains(centre)) return true;
        }
        _ = controls;
        return false;
    }

    private static bool IsBelow(GameObject o, GameObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static bool Inside(RectF r, RectF window) =>
        r.X >= window.X - Tolerance && r.Y >= window.Y - Tolerance && r.XMax <= window.XMax + Tolerance && r.YMax <= window.YMax + Tolerance;

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > Tolerance && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > Tolerance;

    private static string Show(RectF r) => $"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]";

    private static string Short(string s) => s.Length <= 24 ? s.Replace('\n', ' ') : s[..24].Replace('\n', ' ') + "…";
}
