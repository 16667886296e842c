using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Movement;

/// <summary>
/// In a wide window the direction pad is folded away (keys, mouse and gamepad are the desktop's ways to move):
/// a press held still on the board for <see cref="holdSeconds"/> (a finger on a touch screen, or the mouse)
/// brings it out beside the board, and another such press folds it away again. In a tall window the pad is
/// always there and this does nothing.
/// </summary>
public sealed class PadOnRequest : Component
{
    public float holdSeconds = 0.5f;

    /// <summary>How far the pointer may wander, in canvas units, and still count as held still.</summary>
    public float slop = 24f;

    private bool _tracking;
    private bool _fired;
    private float _heldFor;
    private Vector2 _from;

    protected internal override void Update()
    {
        var shape = GetComponent<LandscapeRect>();
        if (shape == null || !shape.InLandscape) return;
        var input = Engine.Input;
        if (input.PointerDown)
        {
            var p = Canvas.PointerToCanvas(input.PointerPosition);
            // Only a press on the board itself, not on a control or a panel beside it.
            _tracking = OnBoard(input.PointerPosition) && EventSystem.Of(Engine).Raycast(p)?.GetComponentInParent<Selectable>() == null;
            _fired = false;
            _heldFor = 0;
            _from = input.PointerPosition;
        }
        if (!_tracking) return;
        if (!input.PointerHeld || Vector2.Distance(input.PointerPosition, _from) > slop)
        {
            _tracking = false;
            return;
        }
        _heldFor += Engine.Time.DeltaTime;
        if (_fired || _heldFor < holdSeconds) return;
        _fired = true;
        shape.Reveal(!shape.Revealed);
        Log.Info(shape.Revealed ? "the direction pad is shown" : "the direction pad is folded away");
    }

    private bool OnBoard(Vector2 pointer)
    {
        var world = Engine.MainCamera.ScreenToWorld(pointer);
        var min = Core.Utils.GridToXY(new Core.GridCoord(0, 0)) - new Vector2(0.5f, 0.5f);
        return world.X >= min.X && world.Y >= min.Y && world.X < min.X + Core.GameDefine.MaxX && world.Y < min.Y + Core.GameDefine.MaxY;
    }
}
