using System.Text;
using Ascent.Desktop.Rendering;
using Ascent.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Ascent.Desktop.Input;

/// <summary>
/// Feeds the window's input into the game's <see cref="InputState"/> before every update. Keys and the left
/// mouse button arrive as the window's own events, in order, and are queued, so a press and a release between
/// two updates still show as a down and then an up; the pointer's place, the wheel and the first gamepad are
/// read as they stand. The pointer is converted from window pixels to reference-canvas pixels through the letterbox.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    /// <summary>Scroll-wheel units per notch, as SDL reports them through MonoGame.</summary>
    public const float WheelUnitsPerNotch = 120f;

    private const float StickDeadZone = 0.2f;

    private static readonly Dictionary<Keys, Key> KeyOf = InputMap.KeyPairs.ToDictionary(p => p.Host, p => p.Game);

    private readonly StringBuilder _typed = new();
    private readonly List<(Key Key, bool Down)> _keys = new();
    private readonly List<(int X, int Y, bool Down)> _clicks = new();
    private readonly SdlMouseButtons _mouse = SdlMouseButtons.Start();
    private int? _lastWheel;
    private bool _fullscreenKeyHeld;

    /// <summary>F11 went down (once per press, not per key repeat).</summary>
    public event Action? FullscreenKeyPressed;

    /// <summary>Text typed since the last poll; hooked to the window's text-input event (it also sees composed Chinese).</summary>
    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Backspaces stay in the stream where they were pressed, so the field applies them in order.
        if (e.Key == Keys.Back || e.Character == '\b') _typed.Append('\b');
        else if (!char.IsControl(e.Character)) _typed.Append(e.Character);
    }

    /// <summary>Hooked to the window's KeyDown event (raised again for each key repeat).</summary>
    public void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.F11)
        {
            if (!_fullscreenKeyHeld) FullscreenKeyPressed?.Invoke();
            _fullscreenKeyHeld = true;
        }
        if (KeyOf.TryGetValue(e.Key, out var key) && _keys.Count < 256) _keys.Add((key, true));
    }

    public void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.F11) _fullscreenKeyHeld = false;
        if (KeyOf.TryGetValue(e.Key, out var key) && _keys.Count < 256) _keys.Add((key, false));
    }

    /// <summary>Drops what came in but was not handed on yet (the window lost focus).</summary>
    public void Forget()
    {
        _keys.Clear();
        _clicks.Clear();
        _mouse.Drain(_clicks);
        _clicks.Clear();
        _fullscreenKeyHeld = false;
    }

    /// <summary>
    /// Writes this update's input. Presses and releases the window received are applied whether or not it has
    /// the focus (X sends a click to the window under the pointer, keys only to the focused one, and a click
    /// that arrives with the focus is meant for us); the pad is read only while the window has the focus.
    /// </summary>
    public void Poll(InputState input, Letterbox box, bool focused)
    {
        if (_typed.Length > 0)
        {
            input.AddText(_typed.ToString());
            _typed.Clear();
        }

        foreach (var (key, down) in _keys) input.QueueKey(key, down);
        _keys.Clear();

        var mouse = Mouse.GetState();
        var canvas = box.WindowToCanvas(new Vector2(mouse.X, mouse.Y));
        if (_mouse.Installed)
        {
            input.MovePointer(canvas);
            _mouse.Drain(_clicks);
            foreach (var (x, y, down) in _clicks) input.QueuePointer(box.WindowToCanvas(new Vector2(x, y)), down);
            _clicks.Clear();
        }
        else if (focused)
        {
            input.SetPointer(canvas, mouse.LeftButton == ButtonState.Pressed);
        }
        input.ApplyQueued();

        if (!focused)
        {
            _lastWheel = mouse.ScrollWheelValue;
            return;
        }
        if (_lastWheel is int last && mouse.ScrollWheelValue != last) input.AddWheel((mouse.ScrollWheelValue - last) / WheelUnitsPerNotch);
        _lastWheel = mouse.ScrollWheelValue;

        var pad = GamePad.GetState(PlayerIndex.One);
        if (!pad.IsConnected)
        {
            foreach (var (_, game) in InputMap.PadPairs) input.SetPad(game, false);
            input.SetPadStick(Vector2.Zero);
            return;
        }
        foreach (var (host, game) in InputMap.PadPairs) input.SetPad(game, pad.IsButtonDown(host));
        var stick = pad.ThumbSticks.Left;
        // MonoGame's stick is already y up, as ours is.
        input.SetPadStick(stick.Length() < StickDeadZone ? Vector2.Zero : new Vector2(stick.X, stick.Y));
    }

    public void Dispose() => _mouse.Dispose();
}
