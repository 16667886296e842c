using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The common box: an alert with OK, or a confirm with OK and Cancel. It holds the hero still from its first
/// frame until it is destroyed; Escape cancels a confirm, Space and Return accept either.
/// </summary>
public sealed class UIConfirmBox : UIBox
{
    public Text? contentText;
    public Button? okButton;
    public Button? cancelButton;
    public Action? okCallback;
    public Action? cancelCallback;
    public string type = "Alert";

    private bool _locked;

    protected internal override void Awake()
    {
        base.Awake();
        okButton?.onClick.AddListener(OnClickOk);
        cancelButton?.onClick.AddListener(OnClickCancel);
        // The hero is held from the moment the box exists: a frame of several fixed steps must not let a held
        // direction bump the same door again before the box has had its first frame.
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
    }

    protected internal override void Start()
    {
        // The pad and the keyboard start on OK, from the box's first frame, so the key that opened this box
        // (an answer to another one) cannot also answer it.
        if (!IsClosing) okButton?.Select();
    }

    protected internal override void OnDestroy()
    {
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        base.OnDestroy();
    }

    public void _Show() => SpringOpen();

    public void Alert(string content, Action? ok_callback)
    {
        type = "Alert";
        if (contentText != null) contentText.text = content;
        okCallback = ok_callback;
        _Show();
    }

    public void Confirm(string content, Action? ok_callback, Action? cancel_callback)
    {
        type = "Confirm";
        if (contentText != null) contentText.text = content;
        okCallback = ok_callback;
        cancelCallback = cancel_callback;
        _Show();
        if (okButton != null) okButton.GameObject.LocalPosition -= new Vector2(220, 0);
        if (cancelButton != null)
        {
            cancelButton.GameObject.LocalPosition += new Vector2(220, 0);
            cancelButton.GameObject.SetActive(true);
        }
    }

    // Once closing, the box ignores further answers: a second key press must not run the callback twice.
    public void OnClickOk() => Answer(okCallback);

    public void OnClickCancel() => Answer(cancelCallback);

    protected internal override void Update()
    {
        if (IsClosing || !IsTopBox()) return;
        var es = EventSystem.Of(Engine);
        // A tap on the dimming mask clears the focus; the box takes it back so the keys and the pad still answer it.
        if (es.currentSelectedGameObject == null) okButton?.Select();
        var input = Engine.Input;
        if (input.CancelReleased && type == "Confirm") OnClickCancel();
        if (IsClosing) return;
        // Space and Return accept, unless the focus is on one of the box's own buttons: then the highlighted
        // button answers (a player who moved to 取消 means cancel).
        var focused = es.currentSelectedGameObject;
        bool ownButton = focused != null && focused.IsBelow(GameObject);
        if (!ownButton && input.AnyKeyUp(input.SubmitKeys)) OnClickOk();
    }

    /// <summary>Only the newest open box answers keys: one Escape must not cancel every box stacked up.</summary>
    private bool IsTopBox()
    {
        var parent = GameObject.Parent;
        if (parent == null) return true;
        for (int i = parent.Children.Count - 1; i >= 0; i--)
        {
            var other = parent.Children[i];
            if (other.IsDestroyed || !other.ActiveInHierarchy) continue;
            var box = other.GetComponent<UIConfirmBox>();
            if (box != null && !box.IsClosing) return box == this;
        }
        return true;
    }
}
