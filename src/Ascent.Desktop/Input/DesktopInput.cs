using System.Text;
using Ascent.Desktop.Rendering;
using Ascent.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Ascent.Desktop.Input;

/// <summary>
/// Copies the keyboard, typed text, the mouse and the first gamepad into the game's <see cref="InputState"/> once a
/// frame. The pointer is converted from window pixels to reference-canvas pixels through the letterbox.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>Scroll-wheel units per notch, as SDL reports them through MonoGame.</summary>
    public const float WheelUnitsPerNotch = 120f;

    private const float StickDeadZone = 0.2f;

    private readonly StringBuilder _typed = new();
    private int? _lastWheel;

    /// <summary>Text typed since the last poll; hooked to the window's text-input event (it also sees composed Chinese).</summary>
    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Backspaces stay in the stream where they were pressed, so the field applies them in order.
        if (e.Key == Keys.Back || e.Character == '\b') _typed.Append('\b');
        else if (!char.IsControl(e.Character)) _typed.Append(e.Character);
    }

    /// <summary>Writes this frame's input. While the window has no focus nothing is read (everything was let go).</summary>
    public void Poll(InputState input, Letterbox box, bool focused)
    {
        if (_typed.Length > 0)
        {
            input.AddText(_typed.ToString());
            _typed.Clear();
        }

        var mouse = Mouse.GetState();
        if (!focused)
        {
            _lastWheel = mouse.ScrollWheelValue;
            return;
        }

        var keyboard = Keyboard.GetState();
        foreach (var (host, game) in InputMap.KeyPairs) input.SetKey(game, keyboard.IsKeyDown(host));

        var canvas = box.WindowToCanvas(new Vector2(mouse.X, mouse.Y));
        input.SetPointer(canvas, mouse.LeftButton == ButtonState.Pressed);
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
}
