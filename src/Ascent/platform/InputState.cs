using System.Numerics;
using System.Text;

namespace Ascent.Platform;

/// <summary>
/// What the player is doing this frame: keys held, pressed and released, the gamepad, the primary pointer in
/// reference-canvas pixels, the wheel and typed text. Hosts write it before a frame and call
/// <see cref="EndFrame"/> after; the game only reads.
/// A host that receives presses and releases as events queues them (<see cref="QueueKey"/>,
/// <see cref="QueuePointer"/>) and calls <see cref="ApplyQueued"/> before each frame: a press and its release
/// that came within one frame then show as a down in one frame and the up in the next, so a short click or a
/// quick tap of a key is never lost between two polls.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _padDown = new();
    private readonly HashSet<PadButton> _padUp = new();
    private readonly StringBuilder _text = new();
    private readonly StringBuilder _edits = new();
    private readonly Queue<QueuedPress> _queued = new();

    private readonly record struct QueuedPress(Key Key, bool Pointer, Vector2 Position, bool Down);

    // ---- keyboard ---------------------------------------------------------------------------------------------

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public IReadOnlyCollection<Key> HeldKeys => _held;

    /// <summary>Keys that went down this frame (a recorder reads them; the game asks <see cref="GetKeyDown"/>).</summary>
    public IReadOnlyCollection<Key> KeysDown => _down;

    /// <summary>Keys that were released this frame.</summary>
    public IReadOnlyCollection<Key> KeysUp => _up;

    /// <summary>Backspaces typed this frame (each key repeat counts).</summary>
    public int Backspaces { get; private set; }

    /// <summary>Text typed this frame (the host's text-input events, so it includes composed Chinese).</summary>
    public string Text => _text.ToString();

    /// <summary>This frame's typing in the order it happened: characters, with '\b' for each backspace.</summary>
    public string Edits => _edits.ToString();

    // ---- gamepad ------------------------------------------------------------------------------------------------

    public bool GetPad(PadButton b) => _padHeld.Contains(b);

    public bool GetPadDown(PadButton b) => _padDown.Contains(b);

    public bool GetPadUp(PadButton b) => _padUp.Contains(b);

    /// <summary>Pad buttons that went down this frame.</summary>
    public IReadOnlyCollection<PadButton> PadDown => _padDown;

    /// <summary>Pad buttons released this frame.</summary>
    public IReadOnlyCollection<PadButton> PadUp => _padUp;

    /// <summary>Pad buttons held now.</summary>
    public IReadOnlyCollection<PadButton> PadHeld => _padHeld;

    /// <summary>The left stick, each axis in −1..1, y up.</summary>
    public Vector2 PadStick { get; private set; }

    // ---- pointer --------------------------------------------------------------------------------------------

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float Wheel { get; private set; }

    // ---- axes ---------------------------------------------------------------------------------------------------

    /// <summary>The keys that count for each direction of the axes and for the focus moves (the game can rebind them).</summary>
    public Key[] UpKeys { get; set; } = { Key.Up, Key.W };
    public Key[] DownKeys { get; set; } = { Key.Down, Key.S };
    public Key[] LeftKeys { get; set; } = { Key.Left, Key.A };
    public Key[] RightKeys { get; set; } = { Key.Right, Key.D };

    /// <summary>The keys of "Submit" and "Cancel".</summary>
    public Key[] SubmitKeys { get; set; } = { Key.Enter, Key.Space };
    public Key[] CancelKeys { get; set; } = { Key.Escape };

    public bool AnyKey(Key[] keys)
    {
        foreach (var k in keys)
            if (_held.Contains(k)) return true;
        return false;
    }

    public bool AnyKeyDown(Key[] keys)
    {
        foreach (var k in keys)
            if (_down.Contains(k)) return true;
        return false;
    }

    public bool AnyKeyUp(Key[] keys)
    {
        foreach (var k in keys)
            if (_up.Contains(k)) return true;
        return false;
    }

    /// <summary>−1, 0 or 1 from the arrows, A/D, the pad's d-pad and its stick ("Horizontal").</summary>
    public float Horizontal
    {
        get
        {
            float v = 0;
            if (AnyKey(LeftKeys) || GetPad(PadButton.DPadLeft)) v -= 1;
            if (AnyKey(RightKeys) || GetPad(PadButton.DPadRight)) v += 1;
            if (v == 0 && MathF.Abs(PadStick.X) > 0.5f) v = MathF.Sign(PadStick.X);
            return v;
        }
    }

    /// <summary>−1, 0 or 1 from the arrows, W/S, the d-pad and the stick ("Vertical"), up positive.</summary>
    public float Vertical
    {
        get
        {
            float v = 0;
            if (AnyKey(DownKeys) || GetPad(PadButton.DPadDown)) v -= 1;
            if (AnyKey(UpKeys) || GetPad(PadButton.DPadUp)) v += 1;
            if (v == 0 && MathF.Abs(PadStick.Y) > 0.5f) v = MathF.Sign(PadStick.Y);
            return v;
        }
    }

    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        _ => 0,
    };

    /// <summary>"Submit": Enter, Space (or the keys bound instead) or the pad's A, released this frame.</summary>
    public bool SubmitReleased => AnyKeyUp(SubmitKeys) || GetPadUp(PadButton.A);

    /// <summary>"Cancel": Escape (or the keys bound instead) or the pad's B, released this frame.</summary>
    public bool CancelReleased => AnyKeyUp(CancelKeys) || GetPadUp(PadButton.B);

    /// <summary>"Cancel" went down this frame.</summary>
    public bool CancelPressed => AnyKeyDown(CancelKeys) || GetPadDown(PadButton.B);

    // ---- host side ------------------------------------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _down.Add(key);
        }
        else if (_held.Remove(key))
        {
            _up.Add(key);
        }
    }

    /// <summary>A key press and release inside one frame (a scripted tap of a key).</summary>
    public void TapKey(Key key)
    {
        _down.Add(key);
        _up.Add(key);
    }

    public void SetPad(PadButton b, bool down)
    {
        if (down)
        {
            if (_padHeld.Add(b)) _padDown.Add(b);
        }
        else if (_padHeld.Remove(b))
        {
            _padUp.Add(b);
        }
    }

    public void SetPadStick(Vector2 stick) => PadStick = stick;

    /// <summary>Moves the pointer without pressing or releasing it.</summary>
    public void MovePointer(Vector2 canvasPosition) => PointerPosition = canvasPosition;

    /// <summary>A key's press or release, in the order it happened; applied by <see cref="ApplyQueued"/>.</summary>
    public void QueueKey(Key key, bool down)
    {
        if (key != Key.None) _queued.Enqueue(new QueuedPress(key, false, default, down));
    }

    /// <summary>The pointer's press or release where it happened; applied by <see cref="ApplyQueued"/>.</summary>
    public void QueuePointer(Vector2 canvasPosition, bool down) => _queued.Enqueue(new QueuedPress(Key.None, true, canvasPosition, down));

    /// <summary>Presses and releases still waiting for a frame.</summary>
    public int QueuedCount => _queued.Count;

    /// <summary>
    /// Applies queued presses and releases in order, up to the first one that would undo an edge of this frame
    /// (the release of a key that went down this frame, say); that one and everything after it wait for the
    /// next frame, so each frame sees every edge and the order is kept.
    /// </summary>
    public void ApplyQueued()
    {
        while (_queued.Count > 0)
        {
            var e = _queued.Peek();
            if (e.Pointer)
            {
                if (e.Down ? PointerUp : PointerDown) return;
                _queued.Dequeue();
                SetPointer(e.Position, e.Down);
            }
            else
            {
                if (e.Down ? _up.Contains(e.Key) : _down.Contains(e.Key)) return;
                _queued.Dequeue();
                SetKey(e.Key, e.Down);
            }
        }
    }

    public void SetPointer(Vector2 canvasPosition, bool held)
    {
        PointerPosition = canvasPosition;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    /// <summary>Press and release at one point within a frame (a scripted tap).</summary>
    public void Tap(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        PointerDown = true;
        PointerUp = true;
        PointerHeld = false;
    }

    public void AddWheel(float notches) => Wheel += notches;

    public void AddText(string text)
    {
        foreach (var ch in text)
        {
            if (ch == '\b')
            {
                Backspaces++;
                _edits.Append(ch);
            }
            else if (!char.IsControl(ch))
            {
                _text.Append(ch);
                _edits.Append(ch);
            }
        }
    }

    public void AddBackspace()
    {
        Backspaces++;
        _edits.Append('\b');
    }

    /// <summary>
    /// The window was asked to close (its title bar's ×, Alt+F4) before this frame: input like a key, so a
    /// recording keeps it and a replay gives it to the game on the same frame.
    /// </summary>
    public bool CloseRequested { get; private set; }

    public void RequestClose() => CloseRequested = true;

    /// <summary>Forgets this frame's edges; held keys and buttons stay held.</summary>
    public void EndFrame()
    {
        CloseRequested = false;
        _down.Clear();
        _up.Clear();
        _padDown.Clear();
        _padUp.Clear();
        PointerDown = false;
        PointerUp = false;
        Wheel = 0;
        Backspaces = 0;
        _text.Clear();
        _edits.Clear();
    }

    /// <summary>Lets go of everything (the window lost focus); queued presses are forgotten.</summary>
    public void ReleaseAll()
    {
        _queued.Clear();
        foreach (var k in _held) _up.Add(k);
        _held.Clear();
        foreach (var b in _padHeld) _padUp.Add(b);
        _padHeld.Clear();
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
        PadStick = Vector2.Zero;
    }
}
