using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// The base of every widget that takes the focus: buttons, toggles, sliders and input fields. It tints its
/// <see cref="targetGraphic"/> by state (normal, highlighted under the pointer, pressed, selected by keys or pad,
/// disabled) and, with a four-frame skin sheet in <see cref="frames"/>, swaps its sprite too. Up/down/left/right
/// go to the explicit targets, or else to the nearest selectable that way on the same screen.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private SelectionState _shown = SelectionState.Normal;
    private bool _visualReady;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private double _fadeStart;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (Exists) Engine.MarkDirty();
        }
    }

    /// <summary>The graphic the state tints (default: the graphic on the same object).</summary>
    public Graphic? targetGraphic;

    /// <summary>Sprite-swap frames: normal, highlighted (also shown when selected), pressed, disabled.</summary>
    public List<Sprite> frames = new();

    public ColorBlock colors = new();

    public NavigationMode navigation = NavigationMode.Automatic;

    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    internal bool PointerInside { get; private set; }
    internal bool PointerPressed { get; private set; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsSelected => Exists && EventSystem.Of(Engine).currentSelectedGameObject == GameObject;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            bool selected = IsSelected;
            if ((PointerPressed && PointerInside) || (selected && EventSystem.Of(Engine).SubmitHeld)) return SelectionState.Pressed;
            if (selected) return SelectionState.Selected;
            // While another widget has the focus, hovering does not light this one: one lit button, the one Enter presses.
            if (PointerInside && EventSystem.Of(Engine).currentSelectedGameObject == null) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public RectTransform rectTransform => RectTransform.Of(GameObject);

    /// <summary>Gives this widget the keyboard and pad focus.</summary>
    public virtual void Select()
    {
        if (Exists) EventSystem.Of(Engine).SetSelectedGameObject(GameObject);
    }

    public Selectable? FindSelectableOnUp() => FindSelectable(MoveDirection.Up);
    public Selectable? FindSelectableOnDown() => FindSelectable(MoveDirection.Down);
    public Selectable? FindSelectableOnLeft() => FindSelectable(MoveDirection.Left);
    public Selectable? FindSelectableOnRight() => FindSelectable(MoveDirection.Right);

    /// <summary>Where the focus goes from here in a direction, or null when it stays.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        if (navigation == NavigationMode.None || !Exists) return null;
        var target = TargetOf(this, direction);
        if (target != null)
        {
            // A greyed-out button in a chain is stepped over, so the ones beyond it stay reachable by keys.
            for (int hops = 0; target != null && hops < 64; hops++, target = TargetOf(target, direction))
                if (IsNavigable(target)) return target;
            return null;
        }
        if (navigation == NavigationMode.Explicit) return null;
        return Nearest(direction);
    }

    /// <summary>
    /// Where Tab (or Shift+Tab, <paramref name="backwards"/>) takes the focus: along a chain of explicit
    /// navigation (a menu's buttons, down or up, round to its other end); otherwise to the next navigable widget of
    /// the same screen in reading order (top to bottom, left to right), round to the first. Null when there is none.
    /// </summary>
    public Selectable? FindTabTarget(bool backwards)
    {
        if (navigation == NavigationMode.None || !Exists) return null;
        var along = backwards ? MoveDirection.Up : MoveDirection.Down;
        if (navigation == NavigationMode.Explicit && (selectOnUp != null || selectOnDown != null))
        {
            if (FindSelectable(along) is { } next) return next;
            // Round to the chain's other end.
            var end = this;
            var back = backwards ? MoveDirection.Down : MoveDirection.Up;
            for (int hops = 0; hops < 256 && end.FindSelectable(back) is { } s && s != this; hops++) end = s;
            return end == this ? null : end;
        }
        var root = GameObject.Root;
        var screen = UiTree.ScreenOf(GameObject);
        var order = EventSystem.Of(Engine).Selectables
            .Where(s => (s == this || (s.navigation != NavigationMode.None && IsNavigable(s))) && s.GameObject.Root == root && UiTree.ScreenOf(s.GameObject) == screen)
            .Select(s => (s, r: UiTree.CanvasRectOf(s.GameObject)))
            .Where(p => p.s == this || (p.r.Width > 0 && p.r.Height > 0))
            // Rows of 16 canvas units, so widgets of one line count as one row whatever their heights.
            .OrderByDescending(p => MathF.Round(p.r.Center.Y / 16f)).ThenBy(p => p.r.Center.X)
            .Select(p => p.s).ToList();
        if (order.Count < 2) return null;
        int at = order.IndexOf(this);
        return order[(at + (backwards ? order.Count - 1 : 1)) % order.Count];
    }

    private static Selectable? TargetOf(Selectable s, MoveDirection direction) => direction switch
    {
        MoveDirection.Up => s.selectOnUp,
        MoveDirection.Down => s.selectOnDown,
        MoveDirection.Left => s.selectOnLeft,
        _ => s.selectOnRight,
    };

    private Selectable? Nearest(MoveDirection direction)
    {
        var dir = direction switch
        {
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = UiTree.CanvasRectOf(GameObject).Center;
        var root = GameObject.Root;
        var screen = UiTree.ScreenOf(GameObject);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in EventSystem.Of(Engine).Selectables)
        {
            if (s == this || s.navigation == NavigationMode.None || !IsNavigable(s)) continue;
            // Focus stays on the screen that has it: a pop-up's buttons never hand it to the menu behind.
            if (s.GameObject.Root != root || UiTree.ScreenOf(s.GameObject) != screen) continue;
            var r = UiTree.CanvasRectOf(s.GameObject);
            if (r.Width <= 0 || r.Height <= 0) continue;
            var d = r.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = (d - along * dir).Length();
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static bool IsNavigable(Selectable s) => s.IsActiveAndEnabled && s.IsInteractable();

    // ---- events ---------------------------------------------------------------------------------------------

    public virtual void OnPointerEnter(PointerEvent e) => PointerInside = true;

    public virtual void OnPointerExit(PointerEvent e) => PointerInside = false;

    public virtual void OnPointerDown(PointerEvent e) => PointerPressed = true;

    public virtual void OnPointerUp(PointerEvent e) => PointerPressed = false;

    public virtual void OnSelect()
    {
    }

    public virtual void OnDeselect()
    {
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        // Labels ignore taps by default; a label that is itself the button must take them.
        if (GetComponent<Graphic>() is Text label) label.raycastTarget = true;
    }

    protected internal override void OnEnable()
    {
        EventSystem.Of(Engine).Register(this);
        _visualReady = false;
        RefreshVisual(Engine.Time.Time);
    }

    protected internal override void OnDisable()
    {
        PointerInside = false;
        PointerPressed = false;
        EventSystem.Of(Engine).Unregister(this);
    }

    /// <summary>Brings the tint and the sprite in line with the state; called by the event system every frame.</summary>
    internal void RefreshVisual(double now)
    {
        var state = CurrentState;
        var c = colors.For(state);
        var want = new Color(c.R * colors.colorMultiplier, c.G * colors.colorMultiplier, c.B * colors.colorMultiplier, c.A);
        if (!_visualReady)
        {
            _fadeFrom = _fadeTo = want;
            _fadeStart = now;
            _visualReady = true;
            ApplyFrame(state);
            _shown = state;
        }
        else if (want != _fadeTo)
        {
            _fadeFrom = CurrentTint(now);
            _fadeTo = want;
            _fadeStart = now;
        }
        if (state != _shown)
        {
            _shown = state;
            ApplyFrame(state);
        }
        if (targetGraphic != null) targetGraphic.Tint = CurrentTint(now);
    }

    /// <summary>True while a tint is still fading (the host keeps drawing).</summary>
    internal bool IsFading(double now) => colors.fadeDuration > 0 && now - _fadeStart < colors.fadeDuration;

    private Color CurrentTint(double now)
    {
        if (colors.fadeDuration <= 0) return _fadeTo;
        float t = (float)Math.Clamp((now - _fadeStart) / colors.fadeDuration, 0, 1);
        return Color.Lerp(_fadeFrom, _fadeTo, t);
    }

    private void ApplyFrame(SelectionState state)
    {
        if (frames.Count == 0 || targetGraphic is not Image image) return;
        int index = state switch
        {
            SelectionState.Highlighted or SelectionState.Selected => 1,
            SelectionState.Pressed => 2,
            SelectionState.Disabled => 3,
            _ => 0,
        };
        image.sprite = frames[Math.Min(index, frames.Count - 1)];
    }
}
