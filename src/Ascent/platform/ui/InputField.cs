using System.Text;

namespace Ascent.Platform.UI;

/// <summary>
/// A single line the player types into. A tap (or Enter while it has the focus, or
/// <see cref="ActivateInputField"/>) starts editing: typed text from the host (Chinese included, as the input
/// method commits it) goes in at the caret, Backspace and Delete remove, Left/Right/Home/End move the caret, and
/// <see cref="characterLimit"/> caps what is typed (text set from code is kept whole). Enter, Escape or the focus moving away ends editing and fires
/// <see cref="onEndEdit"/>; Enter (or the pad's A) then also fires <see cref="onSubmit"/>, which a box binds to its OK.
/// The <see cref="placeholder"/> shows while the field is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IMoveHandler
{
    private string _text = "";
    private int _caret;
    private bool _editing;
    private double _blinkStart;
    private UiEvent<string> _onValueChanged;
    private UiEvent<string> _onEndEdit;
    private UiEvent<string> _onSubmit;

    public InputField()
    {
        _onValueChanged = new UiEvent<string> { Owner = this };
        _onEndEdit = new UiEvent<string> { Owner = this };
        _onSubmit = new UiEvent<string> { Owner = this };
    }

    /// <summary>The most characters the player can type in; 0 for no limit. Characters, not bytes: 汉 counts one.</summary>
    public int characterLimit;

    /// <summary>The label that shows the text (default: the first text below that is not the placeholder).</summary>
    public Text? textComponent;

    public Graphic? placeholder;

    /// <summary>
    /// What is typed here is nobody else's business (a sign-in name, a code): a host that records input writes
    /// a placeholder in its place.
    /// </summary>
    public bool keepOutOfRecordings;

    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 4f;

    public string text
    {
        get => _text;
        set => SetText(value, notify: Awoken);
    }

    /// <summary>True while the player is typing into the field.</summary>
    public bool isFocused => _editing;

    /// <summary>The caret, as an index into <see cref="text"/>.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
            Refresh();
        }
    }

    public UiEvent<string> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = (value ?? new UiEvent<string>()).CopyFor(this);
    }

    public UiEvent<string> onEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = (value ?? new UiEvent<string>()).CopyFor(this);
    }

    /// <summary>Editing ended with Enter or the pad's A: the player means "this is it".</summary>
    public UiEvent<string> onSubmit
    {
        get => _onSubmit;
        set => _onSubmit = (value ?? new UiEvent<string>()).CopyFor(this);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Takes the focus and starts editing with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Select();
        if (!_editing)
        {
            _editing = true;
            _caret = _text.Length;
            _blinkStart = Engine.Time.Time;
            Refresh();
        }
    }

    /// <summary>Ends editing (the focus stays) and fires <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_editing) return;
        _editing = false;
        Refresh();
        _onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEvent e) => ActivateInputField();

    public void OnSubmit()
    {
        if (!_editing) ActivateInputField();
    }

    public override void OnDeselect() => DeactivateInputField();

    public bool OnMove(MoveDirection direction)
    {
        if (!_editing) return false;
        if (direction == MoveDirection.Left) caretPosition = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
        else if (direction == MoveDirection.Right) caretPosition = _caret + (_caret < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1);
        else return false;
        _blinkStart = Engine.Time.Time;
        return true;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent == null)
        {
            foreach (var t in GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (t == placeholder) continue;
                textComponent = t;
                break;
            }
        }
        if (textComponent != null) textComponent.richText = false;
        _caret = _text.Length;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _editing = false;
    }

    /// <summary>Applies this frame's typing; the event system calls it while the field is being edited.</summary>
    internal void ProcessEditing(InputState input)
    {
        var before = _text;
        // Typing and backspaces apply in the order they came, so a stalled frame never reorders what was typed.
        var edits = input.Edits;
        var typed = input.Text;
        int run = 0;
        for (int i = 0; i <= edits.Length; i++)
        {
            if (i < edits.Length && edits[i] != '\b') continue;
            if (i > run) Insert(edits[run..i]);
            run = i + 1;
            if (i < edits.Length && _caret > 0)
            {
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
            }
        }
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            int n = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
            _text = _text.Remove(_caret, n);
        }
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (_text != before || typed.Length > 0) _blinkStart = Engine.Time.Time;
        Refresh();
        if (_text != before) _onValueChanged.Invoke(_text);
        bool submitted = input.GetKeyUp(Key.Enter) || input.GetPadUp(PadButton.A);
        if (submitted || input.GetKeyUp(Key.Escape)) DeactivateInputField();
        if (submitted && !input.GetKeyUp(Key.Escape)) _onSubmit.Invoke(_text);
    }

    /// <summary>The caret's rectangle on the canvas while it is visible (editing, and in the "on" half of a blink).</summary>
    public bool TryGetCaretRect(out RectF rect)
    {
        rect = default;
        if (!_editing || textComponent == null || !textComponent.IsActiveAndEnabled) return false;
        double elapsed = Engine.Time.Time - _blinkStart;
        if (caretBlinkRate > 0 && elapsed * caretBlinkRate * 2 % 2 >= 1) return false;
        var frame = UiTree.FrameOf(textComponent.GameObject);
        var layout = textComponent.GetLayout();
        var offset = layout.CaretOffset(_caret);
        var box = frame.CanvasRect;
        float x = box.X + offset.X * MathF.Abs(frame.Scale.X);
        float top = box.YMax - offset.Y * MathF.Abs(frame.Scale.Y);
        float h = layout.LineHeight * MathF.Abs(frame.Scale.Y);
        float w = caretWidth * MathF.Abs(frame.Scale.X);
        rect = new RectF(x - w / 2f, top - h, w, h);
        return true;
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        int room = characterLimit > 0 ? characterLimit - CountChars(_text) : int.MaxValue;
        foreach (var r in typed.EnumerateRunes())
        {
            if (room <= 0) break;
            if (Rune.IsControl(r)) continue;
            sb.Append(r.ToString());
            room--;
        }
        if (sb.Length == 0) return;
        _text = _text.Insert(_caret, sb.ToString());
        _caret += sb.Length;
    }

    // Text set from code is kept exactly as given, however long and whatever it holds: a stored name handed to the
    // field and read back unedited must come back unchanged. The limit and the refusal of control characters
    // apply to what the player types.
    private void SetText(string? value, bool notify)
    {
        var next = value ?? "";
        if (next == _text) return;
        _text = next;
        _caret = _text.Length;
        Refresh();
        if (notify) _onValueChanged.Invoke(_text);
    }

    private static int CountChars(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static readonly char[] LineBreaks = { '\r', '\n' };

    private void Refresh()
    {
        // One line: a line break in a set text shows as a space (one for one, so the caret stays in step).
        if (textComponent != null) textComponent.text = _text.IndexOfAny(LineBreaks) < 0 ? _text : _text.Replace('\r', ' ').Replace('\n', ' ');
        if (placeholder != null) placeholder.Enabled = _text.Length == 0;
        if (Exists) Engine.MarkDirty();
    }
}
