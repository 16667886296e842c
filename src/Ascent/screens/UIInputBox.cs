/*
 * Hands an edited line of text to a callback: Show fills and focuses the field and stores the
 * callbacks, then a button or Enter goes through Answer, which runs at most one and closes the
 * box.
 */
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>An editable line of text with OK and Cancel (renaming a save slot).</summary>
public sealed class UIInputBox : UIBox
{
    public delegate void OkCallback(string text);

    public InputField? contentText;
    public Button? okButton;
    public Button? cancelButton;
    public OkCallback? okCallback;
    public Action? cancelCallback;


    protected internal override void Awake()
    {
        base.Awake();
        okButton?.onClick.AddListener(OnClickOk);
        cancelButton?.onClick.AddListener(OnClickCancel);
        // Enter in the field is the OK, as in any one-line box.
        contentText?.onSubmit.AddListener(_ => OnClickOk());
    }

    public void Show(string content, OkCallback? okCallback, Action? cancelCallback)
    {
        SpringOpen();
        if (contentText != null)
        {
            contentText.text = content;
            contentText.Select();
            contentText.ActivateInputField();
        }
        this.okCallback = okCallback;
        this.cancelCallback = cancelCallback;
    }

    /// <summary>
    /// The text is read inside the lambda, so a second answer while closing reads nothing; a
    /// missing field gives an empty string, and a null callback just closes the box.
    /// </summary>
    public void OnClickOk() => Answer(() => okCallback?.Invoke(contentText?.text ?? ""));

    public void OnClickCancel() => Answer(cancelCallback);

    /// <summary>
    /// Editing ends before the base starts the shrink, because the box still exists for 0.3 s after
    /// that.
    /// </summary>
    public override void Close()
    {
        if (IsClosing) return;
        contentText?.DeactivateInputField();
        base.Close();
    }
}
