using Ascent.Platform.UI;

namespace Ascent.Platform.Login;

/// <summary>
/// The local sign-in dialog: a nickname field with OK and Cancel. OK (or Enter in the field) with an empty
/// nickname only shows a hint; Escape or the pad's B cancel.
/// </summary>
public sealed class SignInDialog : Component
{
    public const int MaxNickname = 16;

    public InputField? nicknameField;
    public Button? okButton;
    public Button? cancelButton;
    public Text? hintText;

    private Action<string?>? _answer;
    private GameObject? _focusBefore;

    public bool IsOpen => _answer != null;

    protected internal override void Awake()
    {
        _focusBefore = EventSystem.Of(Engine).currentSelectedGameObject;
        okButton?.onClick.AddListener(Ok);
        cancelButton?.onClick.AddListener(Cancel);
        if (nicknameField != null)
        {
            nicknameField.characterLimit = MaxNickname;
            // What a player signs in with stays out of recordings of play.
            nicknameField.keepOutOfRecordings = true;
            // Enter in the field signs in, as OK does.
            nicknameField.onSubmit.AddListener(_ => Ok());
        }
    }

    public void Open(Action<string?> answer)
    {
        _answer = answer;
        if (hintText != null) hintText.text = "";
        nicknameField?.Select();
        nicknameField?.ActivateInputField();
    }

    protected internal override void Update()
    {
        if (_answer == null) return;
        var input = Engine.Input;
        bool editing = nicknameField is { isFocused: true };
        if (!editing && input.CancelReleased) Cancel();
    }

    public void Ok()
    {
        var name = (nicknameField?.text ?? "").Trim();
        if (name.Length == 0)
        {
            if (hintText != null) hintText.text = "请输入昵称";
            // Back into the field to type one.
            nicknameField?.ActivateInputField();
            return;
        }
        Finish(name);
    }

    public void Cancel() => Finish(null);

    private void Finish(string? nickname)
    {
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        nicknameField?.DeactivateInputField();
        Engine.Destroy(GameObject);
        answer(nickname);
    }

    protected internal override void OnDestroy()
    {
        var es = EventSystem.Of(Engine);
        if (_focusBefore is { IsDestroyed: false, ActiveInHierarchy: true }) es.SetSelectedGameObject(_focusBefore);
        // Torn down with the dialog still open (the game quits): that is a cancel.
        if (_answer != null)
        {
            var answer = _answer;
            _answer = null;
            answer(null);
        }
    }
}
