using System.Text;
using Ascent.Platform;
using Ascent.Platform.Saves;

namespace Ascent.Frontend;

/// <summary>What a key can be bound to: the play screen's acts and the menus' answers.</summary>
public enum BindAction
{
    WalkUp, WalkDown, WalkLeft, WalkRight,
    Undo, Redo, QuickSave, QuickLoad, Handbook, Fly, Notepad, QuickShop, Damage, Gift, Menu, KeyHelp,
    Confirm, Back,
}

/// <summary>A key, alone or with Ctrl held.</summary>
public readonly record struct KeyChord(Key Key, bool Ctrl = false)
{
    /// <summary>How the settings file writes it: "Ctrl+S", "F5", "Back".</summary>
    public string Stored => (Ctrl ? "Ctrl+" : "") + Key;

    /// <summary>How the player reads it: "Ctrl+S", "F5", "Backspace", "↑".</summary>
    public override string ToString() => (Ctrl ? "Ctrl+" : "") + KeyBindings.KeyName(Key);

    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        bool ctrl = text.StartsWith("Ctrl+", StringComparison.Ordinal);
        var name = ctrl ? text[5..] : text;
        if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || !KeyBindings.Bindable(key)) return false;
        chord = new KeyChord(key, ctrl);
        return true;
    }
}

/// <summary>
/// Which keys do what: two keys for each act of the play screen and each answer of the menus, kept in the
/// settings file under "keyBindings". The defaults are the keys the game always had. One key does one thing in
/// each place (the play screen, the menus; walking belongs to both, since the direction keys also move the focus),
/// and a set of bindings that breaks that — a hand-edited or damaged file — is not used. Each act of the play screen
/// also has a pad button the player may change; walking, the answers (A, B) and the bag's triggers keep theirs. The bindings come from the settings file that a recording carries
/// among its start files, so a replay presses the same keys to the same effect.
/// </summary>
public sealed class KeyBindings
{
    public const string StoreKey = "keyBindings";
    public const int Slots = 2;

    /// <summary>Where an action is heard: the play screen, the menus, or both (walking also moves the focus).</summary>
    public enum Place { Play, Menu, Both }

    /// <summary>
    /// An action: its label, where it is heard, its default keys, its pad button (the default of the one the player
    /// may change, for the play screen's acts; the fixed one, for walking and the menus) and whether Ctrl may go with it.
    /// </summary>
    public sealed record ActionInfo(BindAction Action, string Label, Place Where, KeyChord[] Defaults, string Pad, bool CtrlAllowed, PadButton? DefaultPad = null)
    {
        /// <summary>The play screen's acts take any free pad button; walking and the menus keep the d-pad, A and B.</summary>
        public bool PadBindable => Where == Place.Play;
    }

    private static KeyChord K(Key key, bool ctrl = false) => new(key, ctrl);

    /// <summary>Every action, in the order the settings page lists them.</summary>
    public static readonly ActionInfo[] Actions =
    {
        new(BindAction.WalkUp, "向上走", Place.Both, new[] { K(Key.Up), K(Key.W) }, "十字键↑", false),
        new(BindAction.WalkDown, "向下走", Place.Both, new[] { K(Key.Down), K(Key.S) }, "十字键↓", false),
        new(BindAction.WalkLeft, "向左走", Place.Both, new[] { K(Key.Left), K(Key.A) }, "十字键←", false),
        new(BindAction.WalkRight, "向右走", Place.Both, new[] { K(Key.Right), K(Key.D) }, "十字键→", false),
        new(BindAction.Undo, "撤销", Place.Play, new[] { K(Key.Z, true), K(Key.Back) }, "", true),
        new(BindAction.Redo, "重做", Place.Play, new[] { K(Key.Y, true) }, "", true),
        new(BindAction.QuickSave, "快速存档", Place.Play, new[] { K(Key.S, true), K(Key.F5) }, "LB", true, PadButton.LeftShoulder),
        new(BindAction.QuickLoad, "快速读档", Place.Play, new[] { K(Key.L), K(Key.F9) }, "RB", true, PadButton.RightShoulder),
        new(BindAction.Handbook, "怪物手册", Place.Play, new[] { K(Key.H) }, "X", true, PadButton.X),
        new(BindAction.Fly, "飞行器", Place.Play, new[] { K(Key.F) }, "Y", true, PadButton.Y),
        new(BindAction.Notepad, "记事本", Place.Play, new[] { K(Key.N) }, "Back", true, PadButton.Back),
        new(BindAction.QuickShop, "快捷商店", Place.Play, new[] { K(Key.Q) }, "", true),
        new(BindAction.Damage, "显伤", Place.Play, new[] { K(Key.M) }, "", true),
        new(BindAction.Gift, "精灵的眷顾", Place.Play, new[] { K(Key.G) }, "", true),
        new(BindAction.Menu, "菜单", Place.Play, new[] { K(Key.Escape) }, "Start", true, PadButton.Start),
        new(BindAction.KeyHelp, "按键说明", Place.Play, new[] { K(Key.F1) }, "", true),
        new(BindAction.Confirm, "确定", Place.Menu, new[] { K(Key.Enter), K(Key.Space) }, "A", false),
        new(BindAction.Back, "返回", Place.Menu, new[] { K(Key.Escape) }, "B", false),
    };

    /// <summary>
    /// Keys no action can take: the bag's number keys, the window's fullscreen key, Tab (it goes round the focus),
    /// Delete (it clears a binding on the key bindings page) and the modifiers.
    /// </summary>
    public static bool Bindable(Key key) =>
        key != Key.None && key is not (>= Key.D1 and <= Key.D9) and not (>= Key.NumPad1 and <= Key.NumPad9) &&
        key is not (Key.F11 or Key.Tab or Key.Delete or Key.LeftControl or Key.RightControl or Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt);

    /// <summary>The pad buttons the play screen's acts may take: the rest walk, answer or step through the bag.</summary>
    public static readonly PadButton[] BindablePads =
        { PadButton.X, PadButton.Y, PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.Back, PadButton.Start };

    private readonly KeyChord?[][] _keys;
    private readonly PadButton?[] _pads;

    private KeyBindings(KeyChord?[][] keys, PadButton?[] pads)
    {
        _keys = keys;
        _pads = pads;
    }

    /// <summary>The bindings in use, read from the settings file when the game starts and changed on the settings page.</summary>
    public static KeyBindings Current { get; private set; } = Defaults();

    /// <summary>Raised when <see cref="Current"/> changes: the key help, the tool buttons' hints and the input's axes follow.</summary>
    public static event Action? Changed;

    public static KeyBindings Defaults()
    {
        var keys = new KeyChord?[Actions.Length][];
        for (int i = 0; i < Actions.Length; i++)
        {
            keys[i] = new KeyChord?[Slots];
            for (int s = 0; s < Slots && s < Actions[i].Defaults.Length; s++) keys[i][s] = Actions[i].Defaults[s];
        }
        return new KeyBindings(keys, Actions.Select(a => a.DefaultPad).ToArray());
    }

    public static ActionInfo Info(BindAction action) => Actions[(int)action];

    public KeyChord? Get(BindAction action, int slot) => _keys[(int)action][slot];

    /// <summary>The pad button of one of the play screen's acts, or null (none, or a fixed one: see <see cref="ActionInfo.Pad"/>).</summary>
    public PadButton? PadOf(BindAction action) => _pads[(int)action];

    /// <summary>The pad button as the player reads it: the bound one, the fixed one, or "—".</summary>
    public string PadText(BindAction action)
    {
        var info = Info(action);
        if (!info.PadBindable) return info.Pad == "" ? "—" : info.Pad;
        return PadOf(action) is { } p ? PadName(p) : "—";
    }

    /// <summary>
    /// Binds a pad button to one of the play screen's acts, or says why not (a button kept for walking, the answers
    /// or the bag, an action whose pad cannot change, a button another act has). Null when it can be bound.
    /// </summary>
    public string? PadRefusal(BindAction action, PadButton pad)
    {
        var info = Info(action);
        if (!info.PadBindable) return "「" + info.Label + "」的手柄按钮不能更改";
        if (Array.IndexOf(BindablePads, pad) < 0) return "「" + PadName(pad) + "」不能绑定（A、B 用于确定和返回，十字键用于行走，LT / RT 用于选择道具）";
        for (int i = 0; i < Actions.Length; i++)
            if (i != (int)action && _pads[i] == pad) return "「" + PadName(pad) + "」已用于「" + Actions[i].Label + "」，未更改";
        return null;
    }

    /// <summary>A copy with the pad button of an action changed, or null with the reason in <paramref name="refusal"/>.</summary>
    public KeyBindings? WithPad(BindAction action, PadButton pad, out string? refusal)
    {
        refusal = PadRefusal(action, pad);
        if (refusal != null) return null;
        var pads = (PadButton?[])_pads.Clone();
        pads[(int)action] = pad;
        return new KeyBindings(_keys.Select(a => (KeyChord?[])a.Clone()).ToArray(), pads);
    }

    public IEnumerable<KeyChord> KeysOf(BindAction action)
    {
        foreach (var k in _keys[(int)action])
            if (k is { } chord) yield return chord;
    }

    /// <summary>The keys of an action as the player reads them: "Ctrl+S / F5"; "" when it has none.</summary>
    public string Describe(BindAction action) => string.Join(" / ", KeysOf(action).Select(k => k.ToString()));

    /// <summary>The first key of an action, for a button's corner ("" when it has none).</summary>
    public string Short(BindAction action) => KeysOf(action).Select(k => k.ToString()).FirstOrDefault() ?? "";

    /// <summary>
    /// Binds a key to one slot of an action, or says why not (the key already does something else in the same
    /// place, Ctrl for walking or the menus, a key kept for the bag or the window). Null when it was bound.
    /// </summary>
    public string? Refusal(BindAction action, int slot, KeyChord chord)
    {
        var info = Info(action);
        if (!Bindable(chord.Key)) return "「" + chord + "」不能绑定（数字键用于背包道具，F11 用于全屏，Tab 用于切换焦点，Delete 用于清除）";
        if (chord.Ctrl && !info.CtrlAllowed) return "「" + info.Label + "」不能使用 Ctrl 组合键";
        for (int i = 0; i < Actions.Length; i++)
        {
            for (int s = 0; s < Slots; s++)
            {
                if (i == (int)action && s == slot) continue;
                if (_keys[i][s] != chord) continue;
                if (i == (int)action) return "「" + chord + "」已经是「" + info.Label + "」的按键";
                if (Overlap(info.Where, Actions[i].Where)) return "「" + chord + "」已用于「" + Actions[i].Label + "」，未更改";
            }
        }
        return null;
    }

    private static bool Overlap(Place a, Place b) => a == b || a == Place.Both || b == Place.Both;

    /// <summary>A copy with one slot changed, or null with the reason in <paramref name="refusal"/>.</summary>
    public KeyBindings? With(BindAction action, int slot, KeyChord chord, out string? refusal)
    {
        refusal = Refusal(action, slot, chord);
        if (refusal != null) return null;
        var keys = _keys.Select(a => (KeyChord?[])a.Clone()).ToArray();
        keys[(int)action][slot] = chord;
        return new KeyBindings(keys, (PadButton?[])_pads.Clone());
    }

    /// <summary>A copy with one key slot emptied, or null when it is the action's last key (every action keeps one).</summary>
    public KeyBindings? Without(BindAction action, int slot, out string? refusal)
    {
        refusal = null;
        if (_keys[(int)action].Count(k => k != null) <= 1 && _keys[(int)action][slot] != null)
        {
            refusal = "「" + Info(action).Label + "」至少要有一个按键";
            return null;
        }
        var keys = _keys.Select(a => (KeyChord?[])a.Clone()).ToArray();
        keys[(int)action][slot] = null;
        return new KeyBindings(keys, (PadButton?[])_pads.Clone());
    }

    /// <summary>A copy with the action's pad button taken away (so another act can have it).</summary>
    public KeyBindings WithoutPad(BindAction action)
    {
        var pads = (PadButton?[])_pads.Clone();
        pads[(int)action] = null;
        return new KeyBindings(_keys.Select(a => (KeyChord?[])a.Clone()).ToArray(), pads);
    }

    /// <summary>The first problem of a whole set (two actions of one place on one key, an action with no key), or null.</summary>
    public string? Problem()
    {
        for (int i = 0; i < Actions.Length; i++)
        {
            if (!_keys[i].Any(k => k != null)) return Actions[i].Action + " has no key";
            for (int s = 0; s < Slots; s++)
                if (_keys[i][s] is { } chord && Refusal(Actions[i].Action, s, chord) is { } why) return Actions[i].Action + ": " + why;
            if (_pads[i] is { } pad && PadRefusal(Actions[i].Action, pad) is { } padWhy) return Actions[i].Action + ": " + padWhy;
        }
        return null;
    }

    // ---- the keys this frame --------------------------------------------------------------------------------

    private static bool CtrlHeld(InputState input) => input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);

    /// <summary>One of the action's keys went down this frame (with Ctrl held exactly when the binding says so), or its pad button.</summary>
    public bool Pressed(InputState input, BindAction action)
    {
        if (_pads[(int)action] is { } pad && input.GetPadDown(pad)) return true;
        bool ctrl = CtrlHeld(input);
        foreach (var k in _keys[(int)action])
            if (k is { } chord && chord.Ctrl == ctrl && input.GetKeyDown(chord.Key)) return true;
        return false;
    }

    /// <summary>Hands the walking and menu keys to the input, whose axes and answers the whole interface reads.</summary>
    public void ApplyTo(InputState input)
    {
        input.UpKeys = KeysOf(BindAction.WalkUp).Select(k => k.Key).ToArray();
        input.DownKeys = KeysOf(BindAction.WalkDown).Select(k => k.Key).ToArray();
        input.LeftKeys = KeysOf(BindAction.WalkLeft).Select(k => k.Key).ToArray();
        input.RightKeys = KeysOf(BindAction.WalkRight).Select(k => k.Key).ToArray();
        input.SubmitKeys = KeysOf(BindAction.Confirm).Select(k => k.Key).ToArray();
        input.CancelKeys = KeysOf(BindAction.Back).Select(k => k.Key).ToArray();
    }

    // ---- the settings file ----------------------------------------------------------------------------------

    /// <summary>
    /// "WalkUp=Up,W;…;QuickSave=Ctrl+S,F5|LeftShoulder;Undo=Ctrl+Z,Back|": every action with its keys, and for the
    /// play screen's acts its pad button after "|" (nothing after it: none), in the order of <see cref="Actions"/>.
    /// </summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Actions.Length; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(Actions[i].Action).Append('=').Append(string.Join(",", KeysOf(Actions[i].Action).Select(k => k.Stored)));
            if (Actions[i].PadBindable) sb.Append('|').Append(_pads[i]?.ToString() ?? "");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The bindings a stored text describes; an action it leaves out (one added since) keeps its defaults. Null,
    /// with the reason, when the text cannot be read or describes bindings that cannot work.
    /// </summary>
    public static KeyBindings? Parse(string text, out string? problem)
    {
        problem = null;
        var result = Defaults();
        var seen = new HashSet<BindAction>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse<BindAction>(part[..eq], out var action) || !Enum.IsDefined(action) || !seen.Add(action))
            {
                problem = $"'{part}' is not one action with its keys";
                return null;
            }
            var value = part[(eq + 1)..];
            int bar = value.IndexOf('|');
            if (bar >= 0)
            {
                // A text without "|" (an earlier version's) keeps the default pad button.
                var padText = value[(bar + 1)..];
                value = value[..bar];
                if (padText == "") result._pads[(int)action] = null;
                else if (Enum.TryParse<PadButton>(padText, out var pad) && Enum.IsDefined(pad)) result._pads[(int)action] = pad;
                else
                {
                    problem = $"'{padText}' of {action} is not a pad button";
                    return null;
                }
            }
            var keys = value.Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (keys.Length == 0 || keys.Length > Slots)
            {
                problem = $"{action} has {keys.Length} keys (1 or 2 expected)";
                return null;
            }
            var slots = new KeyChord?[Slots];
            for (int s = 0; s < keys.Length; s++)
            {
                if (!KeyChord.TryParse(keys[s], out var chord))
                {
                    problem = $"'{keys[s]}' of {action} is not a key that can be bound";
                    return null;
                }
                slots[s] = chord;
            }
            result._keys[(int)action] = slots;
        }
        problem = result.Problem();
        return problem == null ? result : null;
    }

    /// <summary>Reads the bindings from the settings file: the defaults when there are none, and also, with a log line, when they are damaged.</summary>
    public static void Load(SaveFileStore store)
    {
        const string file = Persistence.SaveLoad.SettingFile;
        KeyBindings loaded;
        if (!store.KeyExists(StoreKey, file)) loaded = Defaults();
        else if (!store.TryRead<string>(StoreKey, file, out var text) || text == null) loaded = Fallback("it is not a text");
        else loaded = Parse(text, out var problem) ?? Fallback(problem);
        Use(loaded);
    }

    private static KeyBindings Fallback(string? problem)
    {
        Log.Warning("the key bindings in SettingSave cannot be used (" + problem + "); the default keys are used");
        return Defaults();
    }

    /// <summary>Makes a set the one in use (the settings page writes it to the file itself).</summary>
    public static void Use(KeyBindings bindings)
    {
        Current = bindings;
        if (Engine.CurrentOrNull is { } engine) bindings.ApplyTo(engine.Input);
        Changed?.Invoke();
    }

    /// <summary>Writes the set to the settings file, keeping the volumes and the window beside it. False when the disk refused.</summary>
    public bool Save(SaveFileStore store) => store.OpenWriter(Persistence.SaveLoad.SettingFile).Set(StoreKey, Serialize()).Commit();

    // ---- names ----------------------------------------------------------------------------------------------

    public static string PadName(PadButton pad) => pad switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.DPadUp => "十字键↑",
        PadButton.DPadDown => "十字键↓",
        PadButton.DPadLeft => "十字键←",
        PadButton.DPadRight => "十字键→",
        _ => pad.ToString(),
    };

    public static string KeyName(Key key) => key switch
    {
        Key.Back => "Backspace",
        Key.Escape => "Esc",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.OemMinus => "-",
        Key.OemPlus => "=",
        Key.OemComma => ",",
        Key.OemPeriod => ".",
        Key.D0 => "0",
        Key.NumPad0 => "小键盘0",
        _ => key.ToString(),
    };
}
