using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Movement;

/// <summary>
/// The on-screen direction pad. Its arrow buttons report presses every frame while held; a direction lasts at
/// most two frames after the last report, so a released button lets go at once.
/// </summary>
public sealed class UIController : Component
{
    private float _h;
    private float _v;

    public GameObject? up;
    public GameObject? down;
    public GameObject? left;
    public GameObject? right;
    public GameObject? enter;

    /// <summary>Frames since the last press report.</summary>
    public int checkTime;

    public float h => _h;
    public float v => _v;

    /// <summary>The pad under the current UI root ("Controller"), or none.</summary>
    public static UIController? Find(Engine engine)
    {
        foreach (var root in engine.Roots)
        {
            if (root.IsDestroyed) continue;
            var pad = root.Find("Controller")?.GetComponent<UIController>();
            if (pad != null) return pad;
        }
        return null;
    }

    protected internal override void Awake()
    {
        Connect(up, OnUpPress);
        Connect(down, OnDownPress);
        Connect(left, OnLeftPress);
        Connect(right, OnRightPress);
    }

    private static void Connect(GameObject? button, Action press)
    {
        var lp = button?.GetComponent<ButtonLongPress>();
        if (lp != null) lp.callback = press;
    }

    public void OnUpPress() => Press(0, 1);
    public void OnDownPress() => Press(0, -1);
    public void OnLeftPress() => Press(-1, 0);
    public void OnRightPress() => Press(1, 0);

    private void Press(float h, float v)
    {
        _h = h;
        _v = v;
        checkTime = 0;
    }

    /// <summary>A hidden pad reports nothing: a direction held when it was hidden must not come back with it.</summary>
    protected internal override void OnDisable()
    {
        _h = 0;
        _v = 0;
        checkTime = 2;
    }

    protected internal override void Update()
    {
        checkTime++;
        if (checkTime > 1)
        {
            _h = 0;
            _v = 0;
        }
    }

    /// <summary>Menu navigation from the pad: moves the focus, unless it is on the pad's own button of that way.</summary>
    public void OnUpClick() => Navigate(up, s => s.FindSelectableOnUp());
    public void OnDownClick() => Navigate(down, s => s.FindSelectableOnDown());
    public void OnLeftClick() => Navigate(left, s => s.FindSelectableOnLeft());
    public void OnRightClick() => Navigate(right, s => s.FindSelectableOnRight());

    public void OnEnterClick()
    {
        var focused = EventSystem.Of(Engine).currentSelectedGameObject;
        if (focused == null || focused == enter) return;
        // Through the button's own submit, so a greyed-out button stays unclickable.
        focused.GetComponent<Button>()?.OnSubmit();
    }

    private void Navigate(GameObject? own, Func<Selectable, Selectable?> way)
    {
        var focused = EventSystem.Of(Engine).currentSelectedGameObject;
        if (focused == null || focused == own) return;
        var s = focused.GetComponent<Selectable>();
        if (s != null) way(s)?.Select();
    }
}
