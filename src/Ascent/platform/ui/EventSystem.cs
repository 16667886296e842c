using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// Turns the frame's input into widget events, once a frame after the components' updates. The pointer
/// (reference-canvas pixels, y down) hits the top-most raycast target; the press, release and click go to the
/// nearest object above the hit that handles them, and a click needs the press and the release on the same one.
/// The keyboard and pad act on the selected widget only: arrows (held ones repeat) move the focus, Enter / Space /
/// pad A submit it. With nothing selected the keys are left to the game, so the hero's walking and menu
/// navigation never fight; a tap on a selectable moves an existing focus to it, and a tap on nothing clears it.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<Selectable> _selectables = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _chain = new();
    private readonly PointerEvent _event = new();
    private GameObject? _selected;
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private GameObject? _lastHit;
    private bool _pressing;
    private bool _dragging;
    private Vector2 _lastPointer;
    private MoveDirection? _heldDirection;
    private double _nextRepeat;

    // The engine's interface change count as of the last layout pass that changed nothing, and as of the last
    // collection of the elements: while it stands still, both are still right and are not done again.
    private long _laidOutAt = -1;
    private long _collectedAt = -1;

    // The widgets' looks are a function of the interface, the pointer's events, the submit key and time: while
    // none of those moved and nothing is fading, they are as they were and are not worked out again.
    private long _visualsAt = -1;
    private bool _sentEvents;
    private bool _submitWas;
    private bool _fading;

    private EventSystem(Engine engine) => _engine = engine;

    /// <summary>The event system of an engine, made on first use.</summary>
    public static EventSystem Of(Engine engine)
    {
        var s = engine.GetSystem<EventSystem>();
        if (s == null)
        {
            s = new EventSystem(engine);
            engine.AddSystem(s);
        }
        return s;
    }

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem current => Of(Engine.Current);

    /// <summary>Keys and pad drive the focus; off, only the pointer works.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>Canvas units the pointer travels before a press turns into a drag of the scroll view around it.</summary>
    public float dragThreshold = 24f;

    /// <summary>Seconds an arrow is held before the focus starts repeating, and between repeats.</summary>
    public float repeatDelay = 0.4f;
    public float repeatRate = 0.12f;

    /// <summary>The widget with the keyboard and pad focus, if it still exists and is active.</summary>
    public GameObject? currentSelectedGameObject
    {
        get
        {
            if (_selected != null && (_selected.IsDestroyed || !_selected.ActiveInHierarchy)) _selected = null;
            return _selected;
        }
    }

    public Selectable? Selected => currentSelectedGameObject?.GetComponent<Selectable>();

    /// <summary>The object under the pointer as of this frame (the top-most raycast target), or null.</summary>
    public GameObject? PointerTarget => _lastHit is { IsDestroyed: false } h && h.ActiveInHierarchy ? h : null;

    /// <summary>
    /// Whether the pointer is over a widget right now, so the game leaves the tap alone (the board under a panel).
    /// It hit-tests afresh, so it is right even when asked before the event system's turn in the frame.
    /// </summary>
    public bool IsPointerOverGameObject() => Raycast(Canvas.PointerToCanvas(_engine.Input.PointerPosition)) != null;

    /// <summary>Enter, Space or the pad's A is held (the focused button looks pressed).</summary>
    internal bool SubmitHeld { get; private set; }

    internal IReadOnlyList<Selectable> Selectables => _selectables;

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s) => _selectables.Remove(s);

    /// <summary>Moves the focus (null clears it); the old widget hears OnDeselect and the new one OnSelect.</summary>
    public void SetSelectedGameObject(GameObject? target)
    {
        if (target != null && (target.IsDestroyed || !target.ActiveInHierarchy)) target = null;
        var old = currentSelectedGameObject;
        if (old == target) return;
        _selected = target;
        if (old != null) Send<IDeselectHandler>(old, h => h.OnDeselect());
        // A deselect handler may itself move the focus; the latest word wins.
        if (_selected != target) return;
        if (target != null)
        {
            Send<ISelectHandler>(target, h => h.OnSelect());
            for (var o = target.Parent; o != null; o = o.Parent)
                if (o.GetComponent<ScrollRect>() is { Enabled: true } scroll) scroll.ScrollIntoView(target);
        }
        _engine.MarkDirty();
    }

    /// <summary>Focuses the first interactable selectable below <paramref name="root"/> (in hierarchy order), as a pop-up does when it opens.</summary>
    public Selectable? SelectFirst(GameObject root)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>())
        {
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.navigation == NavigationMode.None) continue;
            s.Select();
            return s;
        }
        return null;
    }

    /// <summary>The top-most raycast target at a canvas point (y up) on any canvas, as of the last layout.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        if (_collectedAt != _engine.UiChanges) Collect(Canvas.All(_engine));
        return UiTree.Raycast(_elements, canvasPoint);
    }

    public void OnSceneUnloaded()
    {
        _selectables.RemoveAll(s => !s.Exists);
        if (_selected is { IsDestroyed: true }) _selected = null;
        ResetPointer();
        _hovered.Clear();
        _lastHit = null;
        _laidOutAt = _collectedAt = _visualsAt = -1;
    }

    public void Update(float deltaTime)
    {
        long changes = _engine.UiChanges;
        if (changes != _laidOutAt || changes != _collectedAt)
        {
            var canvases = Canvas.All(_engine);
            if (canvases.Count == 0)
            {
                ResetPointer();
                _hovered.Clear();
                _elements.Clear();
                _lastHit = null;
                _laidOutAt = _collectedAt = -1;
                return;
            }
            if (changes != _laidOutAt)
            {
                foreach (var c in canvases) UiLayout.Refresh(c.GameObject);
                // A pass that moved something runs again next frame, as it always did, until one changes nothing.
                _laidOutAt = _engine.UiChanges == changes ? changes : -1;
            }
            Collect(canvases);
        }

        var input = _engine.Input;
        var p = Canvas.PointerToCanvas(input.PointerPosition);
        var hit = UiTree.Raycast(_elements, p);
        _lastHit = hit;
        _event.Position = p;
        _event.Delta = p - _lastPointer;
        _event.Hit = hit;
        _event.ScrollDelta = 0;
        UpdateHover(hit);
        if (_event.Delta != Vector2.Zero) FollowPointerFocus(hit);
        if (input.PointerDown) Press(hit, p, input.PointerUp);
        if (_pressing && (input.PointerHeld || input.PointerUp)) Drag(p);
        if (input.PointerUp && _pressing) Release(hit);
        if (input.Wheel != 0)
        {
            _event.ScrollDelta = input.Wheel;
            var h = FindHandler<IScrollHandler>(hit);
            if (h != null) Send<IScrollHandler>(h, s => s.OnScroll(_event));
        }
        _lastPointer = p;

        if (sendNavigationEvents) Keys(input);
        else SubmitHeld = false;

        double now = _engine.Time.Time;
        if (_fading || _sentEvents || SubmitHeld != _submitWas || _engine.UiChanges != _visualsAt)
        {
            bool fading = false;
            // By index over the live count: a refresh never adds or removes selectables, so no copy is needed.
            for (int i = 0; i < _selectables.Count; i++)
            {
                var s = _selectables[i];
                if (!s.Exists) continue;
                s.RefreshVisual(now);
                fading |= s.IsFading(now);
            }
            _fading = fading;
            _sentEvents = false;
            _submitWas = SubmitHeld;
            _visualsAt = _engine.UiChanges;
        }
        // A fading tint and a blinking caret change only how things look: drawn anew, not hit-tested again.
        if (_fading || Selected is InputField { isFocused: true }) _engine.MarkLookChanged();
    }

    // ---- pointer ------------------------------------------------------------------------------------------

    private void Collect(List<Canvas> canvases)
    {
        long changes = _engine.UiChanges;
        _elements.Clear();
        foreach (var c in canvases) UiTree.Collect(c.GameObject, _elements);
        _collectedAt = changes;
    }

    private void UpdateHover(GameObject? hit)
    {
        _chain.Clear();
        for (var o = hit; o != null; o = o.Parent) _chain.Add(o);
        for (int i = _hovered.Count - 1; i >= 0; i--)
        {
            var o = _hovered[i];
            if (_chain.Contains(o)) continue;
            _hovered.RemoveAt(i);
            if (!o.IsDestroyed) Send<IPointerExitHandler>(o, h => h.OnPointerExit(_event));
        }
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var o = _chain[i];
            if (_hovered.Contains(o)) continue;
            _hovered.Add(o);
            Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(_event));
        }
    }

    /// <summary>
    /// While the focus is in use (a menu), a mouse that moves onto another selectable takes the focus with it, so
    /// only one button is ever lit and Enter presses the one the player sees.
    /// </summary>
    private void FollowPointerFocus(GameObject? hit)
    {
        if (currentSelectedGameObject == null) return;
        Selectable? sel = null;
        for (var o = hit; o != null && sel == null; o = o.Parent) sel = o.GetComponent<Selectable>();
        if (sel == null || sel.GameObject == _selected || !sel.IsInteractable() || sel.navigation == NavigationMode.None) return;
        if (sel is InputField) return;
        SetSelectedGameObject(sel.GameObject);
    }

    private void Press(GameObject? hit, Vector2 p, bool releasedToo)
    {
        _pressing = true;
        _dragging = false;
        _event.PressPosition = p;
        _pressTarget = TapReceiver(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit);
        UpdateFocusForPress(hit);
        if (_pressTarget != null) Send<IPointerDownHandler>(_pressTarget, h => h.OnPointerDown(_event));
        // A widget that handles both the press and the drag (a slider) drags at once; a quick tap never drags.
        if (!releasedToo && _dragTarget != null && _dragTarget == _pressTarget) BeginDrag();
    }

    private void UpdateFocusForPress(GameObject? hit)
    {
        Selectable? sel = null;
        for (var o = hit; o != null && sel == null; o = o.Parent) sel = o.GetComponent<Selectable>();
        if (sel == null)
        {
            SetSelectedGameObject(null);
            return;
        }
        if (!sel.IsInteractable() || sel.navigation == NavigationMode.None) return;
        // A tap focuses only where the focus is already in use (menus), or on a field that needs it to type.
        if (currentSelectedGameObject != null || sel is InputField) SetSelectedGameObject(sel.GameObject);
    }

    private void Drag(Vector2 p)
    {
        if (!_dragging && _dragTarget != null && !_dragTarget.IsDestroyed && (p - _event.PressPosition).Length() >= dragThreshold)
        {
            // The press becomes a drag of the view around it: the button underneath lets go without a click.
            if (_pressTarget != null && _pressTarget != _dragTarget && !_pressTarget.IsDestroyed)
                Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(_event));
            if (_pressTarget != _dragTarget) _pressTarget = null;
            _clickTarget = null;
            BeginDrag();
        }
        if (_dragging && _event.Delta != Vector2.Zero && _dragTarget is { IsDestroyed: false })
            Send<IDragHandler>(_dragTarget, h => h.OnDrag(_event));
    }

    private void BeginDrag()
    {
        _dragging = true;
        Send<IDragHandler>(_dragTarget!, h => h.OnBeginDrag(_event));
    }

    private void Release(GameObject? hit)
    {
        var press = _pressTarget;
        var click = _clickTarget;
        bool dragged = _dragging;
        var drag = _dragTarget;
        ResetPointer();
        if (press is { IsDestroyed: false }) Send<IPointerUpHandler>(press, h => h.OnPointerUp(_event));
        if (dragged && drag is { IsDestroyed: false }) Send<IDragHandler>(drag, h => h.OnEndDrag(_event));
        if (!dragged && click is { IsDestroyed: false } && click.ActiveInHierarchy && FindHandler<IPointerClickHandler>(hit) == click)
            Send<IPointerClickHandler>(click, h => h.OnPointerClick(_event));
    }

    private void ResetPointer()
    {
        _pressing = false;
        _dragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
    }

    // ---- keys ---------------------------------------------------------------------------------------------

    private void Keys(InputState input)
    {
        var selected = currentSelectedGameObject;
        SubmitHeld = selected != null && (input.AnyKey(input.SubmitKeys) || input.GetPad(PadButton.A));
        if (selected == null)
        {
            _heldDirection = null;
            return;
        }
        var field = selected.GetComponent<InputField>();
        bool editing = field is { isFocused: true };
        if (editing) SubmitHeld = false;

        // Tab and Shift+Tab go round the screen's widgets (an edit in progress ends as the focus leaves the field).
        if (input.GetKeyDown(Key.Tab) && selected.GetComponent<Selectable>() is { } from &&
            from.FindTabTarget(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) is { } tabbed)
        {
            SetSelectedGameObject(tabbed.GameObject);
            return;
        }
        var dir = Direction(input);
        if (dir is MoveDirection d)
        {
            bool consumed = false;
            foreach (var c in selected.Components.ToArray())
                if (c is IMoveHandler m && c.Exists && m.OnMove(d)) consumed = true;
            if (!consumed && selected.GetComponent<Selectable>() is { } sel && sel.FindSelectable(d) is { } next)
                SetSelectedGameObject(next.GameObject);
        }

        if (editing)
        {
            // Typing owns Enter and Space while it lasts; Enter ends the edit rather than clicking anything.
            if (field!.isFocused) field.ProcessEditing(input);
            return;
        }
        var now = currentSelectedGameObject;
        if (now != null && input.SubmitReleased) Send<ISubmitHandler>(now, h => h.OnSubmit());
    }

    /// <summary>The direction pressed this frame, or repeated while held.</summary>
    private MoveDirection? Direction(InputState input)
    {
        // W, A, S and D (or the letters bound instead) navigate like the arrows, except while a field is being typed into.
        bool letters = Selected is not InputField { isFocused: true };
        bool Counts(Key k) => letters || k is not ((>= Key.A and <= Key.Z) or (>= Key.D0 and <= Key.D9) or Key.Space);
        bool KeyDown(Key[] keys) => keys.Any(k => Counts(k) && input.GetKeyDown(k));
        bool KeyHeld(Key[] keys) => keys.Any(k => Counts(k) && input.GetKey(k));

        MoveDirection? fresh = null;
        if (KeyDown(input.UpKeys) || input.GetPadDown(PadButton.DPadUp)) fresh = MoveDirection.Up;
        else if (KeyDown(input.DownKeys) || input.GetPadDown(PadButton.DPadDown)) fresh = MoveDirection.Down;
        else if (KeyDown(input.LeftKeys) || input.GetPadDown(PadButton.DPadLeft)) fresh = MoveDirection.Left;
        else if (KeyDown(input.RightKeys) || input.GetPadDown(PadButton.DPadRight)) fresh = MoveDirection.Right;

        MoveDirection? held = null;
        if (KeyHeld(input.UpKeys) || input.GetPad(PadButton.DPadUp) || input.PadStick.Y > 0.5f) held = MoveDirection.Up;
        else if (KeyHeld(input.DownKeys) || input.GetPad(PadButton.DPadDown) || input.PadStick.Y < -0.5f) held = MoveDirection.Down;
        else if (KeyHeld(input.LeftKeys) || input.GetPad(PadButton.DPadLeft) || input.PadStick.X < -0.5f) held = MoveDirection.Left;
        else if (KeyHeld(input.RightKeys) || input.GetPad(PadButton.DPadRight) || input.PadStick.X > 0.5f) held = MoveDirection.Right;

        double now = _engine.Time.Time;
        if (fresh == null && held != null && held != _heldDirection) fresh = held; // the stick has no key-down edge
        if (fresh != null)
        {
            _heldDirection = held ?? fresh;
            _nextRepeat = now + repeatDelay;
            return fresh;
        }
        if (held == null)
        {
            _heldDirection = null;
            return null;
        }
        if (now + 1e-9 >= _nextRepeat)
        {
            _nextRepeat = now + repeatRate;
            return held;
        }
        return null;
    }

    // ---- dispatch -----------------------------------------------------------------------------------------

    /// <summary>The object that a tap on <paramref name="o"/> presses or clicks, if any.</summary>
    internal static GameObject? TapReceiver(GameObject? o) => FindHandler<IPointerDownHandler>(o) ?? FindHandler<IPointerClickHandler>(o);

    /// <summary>The nearest object, from <paramref name="o"/> upwards, with a live component that handles T.</summary>
    private static GameObject? FindHandler<T>(GameObject? o) where T : class
    {
        for (var cur = o; cur != null; cur = cur.Parent)
        {
            var components = cur.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return cur;
        }
        return null;
    }

    private void Send<T>(GameObject target, Action<T> call) where T : class
    {
        _sentEvents = true;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on {target.Path} failed to handle {typeof(T).Name}: {e}");
            }
        }
    }
}
