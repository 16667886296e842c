using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// Drives the user interface the way a player does, for tests and scripted runs: every action goes through
/// <see cref="InputState"/> and steps one frame of exactly 1/60 s.
/// </summary>
public static class UiTestDriver
{
    /// <summary>
    /// Taps the centre of the widget at <paramref name="path"/> (from the UI root). Throws when it is missing,
    /// inactive, has no area, or something else lies on top of it there (something that would not hand the tap to
    /// the same button), so a test says what a player would meet.
    /// </summary>
    public static void Click(Engine engine, string path)
    {
        var centre = CenterOf(engine, path);
        var target = UiQuery.Find(engine, path)!;
        var hit = EventSystem.Of(engine).Raycast(centre);
        // The tap may land on a part of the widget, or on a sibling that hands it to the same button.
        bool reaches = hit != null && (hit == target || hit.IsBelow(target) || target.IsBelow(hit) ||
            (EventSystem.TapReceiver(hit) is { } r && r == EventSystem.TapReceiver(target)));
        if (!reaches)
            throw new InvalidOperationException($"cannot click {path}: {(hit == null ? "nothing takes a tap there" : "it is covered by " + hit.Path)}");
        Tap(engine, centre);
    }

    /// <summary>The centre of a widget on the canvas (y up), after a fresh layout.</summary>
    public static Vector2 CenterOf(Engine engine, string path)
    {
        var target = UiQuery.Find(engine, path) ?? throw new InvalidOperationException($"no widget {path} under the UI root");
        if (!target.ActiveInHierarchy) throw new InvalidOperationException($"{path} is not active");
        Canvas.ForceUpdateCanvases(engine);
        var rect = UiTree.CanvasRectOf(target);
        if (rect.Width <= 0 || rect.Height <= 0) throw new InvalidOperationException($"{path} has no area ({rect.Width} × {rect.Height})");
        return rect.Center;
    }

    /// <summary>A press and release at a canvas point (y up) within one frame.</summary>
    public static void Tap(Engine engine, Vector2 canvasPoint)
    {
        engine.Input.Tap(Canvas.CanvasToPointer(canvasPoint));
        Step(engine);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and releases there.</summary>
    public static void Drag(Engine engine, Vector2 from, Vector2 to, int frames = 6)
    {
        engine.Input.SetPointer(Canvas.CanvasToPointer(from), true);
        Step(engine);
        for (int i = 1; i <= frames; i++)
        {
            engine.Input.SetPointer(Canvas.CanvasToPointer(Vector2.Lerp(from, to, i / (float)frames)), true);
            Step(engine);
        }
        engine.Input.SetPointer(Canvas.CanvasToPointer(to), false);
        Step(engine);
    }

    /// <summary>A key pressed and released within one frame.</summary>
    public static void PressKey(Engine engine, Key key)
    {
        engine.Input.TapKey(key);
        Step(engine);
    }

    /// <summary>Text typed in one frame, as the host's text input delivers it.</summary>
    public static void Type(Engine engine, string text)
    {
        engine.Input.AddText(text);
        Step(engine);
    }

    public static void Wheel(Engine engine, Vector2 canvasPoint, float notches)
    {
        engine.Input.SetPointer(Canvas.CanvasToPointer(canvasPoint), engine.Input.PointerHeld);
        engine.Input.AddWheel(notches);
        Step(engine);
    }

    public static void Step(Engine engine, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(EngineTime.FixedStep);
            engine.Input.EndFrame();
        }
    }
}
