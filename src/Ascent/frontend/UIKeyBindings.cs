using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;

namespace Ascent.Frontend;

/// <summary>
/// The key bindings page, opened from the settings. Each row is an action with its two keys and its pad button;
/// choosing a key's button waits for the next key pressed (with Ctrl, where the action allows it) and binds it, a
/// pad button's (the play screen's acts only) the next pad button,
/// unless that key already does something else in the same place: then the page says which action has it and
/// nothing changes. Esc or the pad's B gives up waiting; pressed again they close the page. Every change is
/// written to the settings file at once.
/// </summary>
public sealed class UIKeyBindings : Component
{
    public GameObject? content;
    public ScrollRect? scrollView;
    public Text? status;
    public Button? defaultsButton;
    public Button? backButton;
    public string rowTemplate = "Prefabs/UI/KeyBindings/Row";

    public const string WaitingText = "请按下「{0}」的新按键（Esc 取消，Delete 清除）";
    public const string WaitingPadText = "请按下「{0}」的新手柄按钮（B 或 Esc 取消，Delete 清除）";
    public const string ClearedText = "「{0}」的这个按键已清除";
    public const string SavedText = "「{0}」已改为 {1}";
    public const string CannotSaveText = "按键设置无法保存，本次调整只在这次游戏中有效";

    private readonly List<(KeyBindings.ActionInfo info, Button[] keys, Button? pad)> _rows = new();

    /// <summary>The slot of the pad button in a wait (the keys are slots 0 and 1).</summary>
    public const int PadSlot = -1;

    /// <summary>The button waiting for a key (or, in <see cref="PadSlot"/>, a pad button), or null.</summary>
    private (BindAction action, int slot, Button button)? _waiting;

    /// <summary>The frame the wait began (the press that chose the button must not be taken as the new key).</summary>
    private long _waitFrom;

    /// <summary>The button to focus again once every key is up (so the release of the new key clicks nothing).</summary>
    private Button? _refocus;

    public bool IsWaiting => _waiting != null;

    protected internal override void Start()
    {
        foreach (var info in KeyBindings.Actions)
        {
            var row = content == null ? null : Engine.Instantiate(rowTemplate, content);
            if (row == null) continue;
            row.Name = info.Action.ToString();
            Set(row.Find("Label"), info.Label);
            var pad = row.Find("Pad")?.GetComponent<Button>();
            if (pad != null)
            {
                pad.interactable = info.PadBindable;
                var padAction = info.Action;
                if (info.PadBindable) pad.onClick.AddListener(() => Wait(padAction, PadSlot));
            }
            var keys = new Button[KeyBindings.Slots];
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var button = row.Find("Key" + (s + 1))?.GetComponent<Button>();
                if (button == null) continue;
                keys[s] = button;
                var (action, slot) = (info.Action, s);
                button.onClick.AddListener(() => Wait(action, slot));
            }
            _rows.Add((info, keys, pad is { interactable: true } ? pad : null));
        }
        if (content != null)
        {
            var fixedRow = Engine.Instantiate(rowTemplate, content);
            if (fixedRow != null)
            {
                fixedRow.Name = "Fixed";
                Set(fixedRow.Find("Label"), "背包道具");
                Set(fixedRow.Find("Key1/Text"), "1–9");
                Set(fixedRow.Find("Key2/Text"), "F11 全屏");
                Set(fixedRow.Find("Pad/Text"), "LT / RT");
                foreach (var b in fixedRow.GetComponentsInChildren<Button>()) b.interactable = false;
            }
        }
        Link();
        Refresh();
        SetStatus("选择一个按键后按下新的按键");
        (_rows.Count > 0 ? _rows[0].keys[0] : backButton)?.Select();
    }

    /// <summary>Up and down through the rows, left and right between a row's two keys; the two buttons below the list last.</summary>
    private void Link()
    {
        for (int r = 0; r < _rows.Count; r++)
        {
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var b = _rows[r].keys[s];
                if (b == null) continue;
                b.navigation = NavigationMode.Explicit;
                b.selectOnUp = r > 0 ? _rows[r - 1].keys[s] : null;
                b.selectOnDown = r + 1 < _rows.Count ? _rows[r + 1].keys[s] : (s == 0 ? defaultsButton : backButton);
                b.selectOnLeft = s > 0 ? _rows[r].keys[s - 1] : null;
                b.selectOnRight = s + 1 < KeyBindings.Slots ? _rows[r].keys[s + 1] : _rows[r].pad;
            }
            if (_rows[r].pad is { } pad)
            {
                // Up and down to the pad buttons of the rows around, or to their second key where they have none.
                pad.navigation = NavigationMode.Explicit;
                pad.selectOnLeft = _rows[r].keys[KeyBindings.Slots - 1];
                pad.selectOnUp = r > 0 ? (Selectable?)_rows[r - 1].pad ?? _rows[r - 1].keys[KeyBindings.Slots - 1] : null;
                pad.selectOnDown = r + 1 < _rows.Count ? (Selectable?)_rows[r + 1].pad ?? _rows[r + 1].keys[KeyBindings.Slots - 1] : backButton;
                pad.selectOnRight = null;
            }
        }
        var last = _rows.Count > 0 ? _rows[^1].keys : null;
        if (defaultsButton != null)
        {
            defaultsButton.navigation = NavigationMode.Explicit;
            defaultsButton.selectOnUp = last?[0];
            defaultsButton.selectOnRight = backButton;
        }
        if (backButton != null)
        {
            backButton.navigation = NavigationMode.Explicit;
            backButton.selectOnUp = last?[KeyBindings.Slots - 1];
            backButton.selectOnLeft = defaultsButton;
        }
    }

    /// <summary>Writes every key into its button.</summary>
    private void Refresh()
    {
        var keys = KeyBindings.Current;
        foreach (var (info, buttons, _) in _rows)
        {
            for (int s = 0; s < buttons.Length; s++)
                if (buttons[s] != null) Set(buttons[s].GameObject.Find("Text"), keys.Get(info.Action, s)?.ToString() ?? "—");
            Set(content?.Find(info.Action + "/Pad/Text"), keys.PadText(info.Action));
        }
    }

    /// <summary>Starts waiting for a new key for one slot of an action.</summary>
    public void Wait(BindAction action, int slot)
    {
        var row = _rows.FirstOrDefault(r => r.info.Action == action);
        var button = slot == PadSlot ? row.pad : row.keys?[slot];
        if (button == null) return;
        _waiting = (action, slot, button);
        _waitFrom = Engine.Time.FrameCount;
        Set(button.GameObject.Find("Text"), "…");
        SetStatus(string.Format(slot == PadSlot ? WaitingPadText : WaitingText, KeyBindings.Info(action).Label));
        // While waiting the focus rests on the line that says so, where neither the new key nor its release
        // presses anything (with no focus at all the settings below would take it back).
        EventSystem.Of(Engine).SetSelectedGameObject(status?.GameObject);
        _refocus = button;
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (_waiting is { } w)
        {
            if (Engine.Time.FrameCount <= _waitFrom) return;
            if (input.CancelPressed)
            {
                _waiting = null;
                Refresh();
                SetStatus("未更改");
                return;
            }
            if (input.GetKeyDown(Key.Delete))
            {
                Clear(w.action, w.slot);
                return;
            }
            if (w.slot == PadSlot)
            {
                foreach (var pad in input.PadDown)
                {
                    BindPad(w.action, pad);
                    return;
                }
                return;
            }
            foreach (var key in input.KeysDown)
            {
                if (key is Key.LeftControl or Key.RightControl) continue;
                bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
                Bind(w.action, w.slot, new KeyChord(key, ctrl));
                return;
            }
            return;
        }
        if (_refocus != null)
        {
            // Every key is up again: the focus goes back to the button that waited.
            if (input.HeldKeys.Count > 0 || input.KeysUp.Count > 0 || input.PadHeld.Count > 0 || input.PadUp.Count > 0) return;
            _refocus.Select();
            _refocus = null;
            return;
        }
        if (FrontKeys.BackPressed(this)) Close();
    }

    /// <summary>Binds the key, or says why it cannot be; either way the wait ends.</summary>
    public string? Bind(BindAction action, int slot, KeyChord chord) =>
        Apply(KeyBindings.Current.With(action, slot, chord, out var refusal), refusal,
            string.Format(SavedText, KeyBindings.Info(action).Label, chord));

    /// <summary>Binds the pad button to one of the play screen's acts, or says why it cannot be.</summary>
    public string? BindPad(BindAction action, PadButton pad) =>
        Apply(KeyBindings.Current.WithPad(action, pad, out var refusal), refusal,
            string.Format(SavedText, KeyBindings.Info(action).Label, KeyBindings.PadName(pad)));

    /// <summary>Empties a key slot (not an action's last key) or takes the pad button away.</summary>
    public string? Clear(BindAction action, int slot)
    {
        string? refusal = null;
        var changed = slot == PadSlot ? KeyBindings.Current.WithoutPad(action) : KeyBindings.Current.Without(action, slot, out refusal);
        return Apply(changed, refusal, string.Format(ClearedText, KeyBindings.Info(action).Label));
    }

    public void RestoreDefaults() => Apply(KeyBindings.Defaults(), null, "已恢复默认按键");

    /// <summary>
    /// Ends the wait and puts a changed set in use, says so and writes it to the settings file; or, with no set,
    /// shows why not. Returns the refusal, or null when the change was made.
    /// </summary>
    private string? Apply(KeyBindings? changed, string? refusal, string done)
    {
        _waiting = null;
        if (changed == null)
        {
            Refresh();
            SetStatus("<color=#ff8080>" + refusal + "</color>");
            return refusal;
        }
        KeyBindings.Use(changed);
        Refresh();
        SetStatus(done);
        Store(changed);
        return null;
    }

    private void Store(KeyBindings bindings)
    {
        var store = SaveLoad.HasInstance ? SaveLoad.Instance.Store : new Platform.Saves.SaveFileStore(Engine.App.DataDir);
        if (!bindings.Save(store)) UIManager.Tip(CannotSaveText);
    }

    public void Close()
    {
        if (Exists) Engine.Destroy(GameObject);
    }

    private void SetStatus(string text)
    {
        if (status != null) status.text = text;
    }

    private static void Set(GameObject? obj, string text)
    {
        var label = obj?.GetComponent<Text>();
        if (label != null) label.text = text;
    }
}
