using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>An editable line of text with OK and Cancel (renaming a save slot).</summary>
public sealed class UIInputBox : Component
{
    public delegate void OkCallback(string text);

    public InputField? contentText;
    public Button? okButton;
    public Button? cancelButton;
    public OkCallback? okCallback;
    public Action? cancelCallback;

    private bool _closing;

    private GameObject? Bg => GameObject.Find("Bg");

    protected internal override void Awake()
    {
        okButton?.onClick.AddListener(OnClickOk);
        cancelButton?.onClick.AddListener(OnClickCancel);
    }

    public void Show(string content, OkCallback? okCallback, Action? cancelCallback)
    {
        var bg = Bg;
        if (bg != null)
        {
            bg.LocalScale = Vector2.Zero;
            Tweens.ScaleTo(bg.GetComponent<RectTransform>() ?? (Component)this, 1f, 0.25f, Ease.OutBack);
        }
        if (contentText != null)
        {
            contentText.text = content;
            contentText.Select();
            contentText.ActivateInputField();
        }
        this.okCallback = okCallback;
        this.cancelCallback = cancelCallback;
    }

    public void OnClickOk()
    {
        if (_closing) return;
        okCallback?.Invoke(contentText?.text ?? "");
        Close();
    }

    public void OnClickCancel()
    {
        if (_closing) return;
        cancelCallback?.Invoke();
        Close();
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        contentText?.DeactivateInputField();
        var bg = Bg;
        if (bg != null) Tweens.ScaleTo(bg.GetComponent<RectTransform>() ?? (Component)this, 0f, 0.2f);
        Engine.Destroy(GameObject, 0.3f);
    }
}
