using Ascent.Core;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;

namespace Ascent.Screens;

public enum UISaveType
{
    Save = 0,
    Load = 1,
}

/// <summary>
/// The save-slot screen ("Prefabs/UI/Save"): in save mode the hundred numbered slots, in load mode the automatic
/// and quick saves before them. A click on a slot saves into an empty one at once, or opens the pop-up: overwrite
/// or load, rename, delete. All file work is the save store's; the screen lists, asks and shows.
/// </summary>
public sealed class UISave : Component
{
    /// <summary>The template every slot button is made from.</summary>
    public const string SlotTemplate = "Prefabs/UI/SaveSlot";

    public const string TimeFormat = "yyyy-MM-dd  HH:mm:ss";

    /// <summary>The colour of "简单模式".</summary>
    public static readonly Color EasyColor = Color.FromBytes(0, 234, 54);

    public Text? title;
    public List<Button> buttons = new();
    public Button? cloneButton;
    public DelegateParamsInfo? lastSelectInfo;
    public GameObject? popObject;
    public Button? popDoButton;
    public Button? popRenameButton;
    public Button? popDeleteButton;
    public Button? popCloseButton;

    /// <summary>The pop-up's heading: the name of the slot it acts on.</summary>
    public Text? popCaption;
    public UISaveType type;
    public Action? closeCallback;

    /// <summary>How slot times are shown: the player's local time. Tests fix it.</summary>
    public static Func<DateTime, DateTime> ToLocalTime = utc => utc.ToLocalTime();

    private bool _locked;
    private bool _closed;
    private bool _renaming;

    /// <summary>
    /// Opens the slot screen under the UI root in the given mode; the close callback runs when it closes
    /// (the start menu shows itself again). Null when the screen cannot be made.
    /// </summary>
    public static UISave? Open(UISaveType type, Action? closeCallback = null)
    {
        var engine = Engine.Current;
        var root = UIManager.HasInstance ? UIManager.Instance!.GameObject : null;
        var screen = engine.Instantiate("Prefabs/UI/Save", root)?.GetComponent<UISave>();
        if (screen == null) return null;
        screen.SetCloseCallback(closeCallback);
        screen.InitButtons(type);
        return screen;
    }

    private HoldFocus? Focus => GetComponent<HoldFocus>();

    public bool PopOpen => popObject is { ActiveSelf: true };

    protected internal override void Awake()
    {
        popObject?.SetActive(false);
        popDoButton?.onClick.AddListener(OnDoButtonClick);
        popRenameButton?.onClick.AddListener(OnRenameButtonClick);
        popDeleteButton?.onClick.AddListener(OnDeleteButtonClick);
        popCloseButton?.onClick.AddListener(OnClosePopButtonClick);
    }

    protected internal override void Start()
    {
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(false);
    }

    protected internal override void OnDestroy()
    {
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(true);
    }

    public void SetCloseCallback(Action? callback) => closeCallback = callback;

    /// <summary>Builds the slot list for a mode and puts the focus on its first slot.</summary>
    public void InitButtons(UISaveType type)
    {
        this.type = type;
        if (title != null) title.text = type == UISaveType.Load ? "读档" : "存档";
        var parent = cloneButton?.GameObject.Parent;
        if (parent == null || !SaveLoad.HasInstance)
        {
            Log.Error("the slot screen has no slot template or no save store; nothing to list");
            return;
        }
        var store = SaveLoad.Instance;
        var names = new List<string>();
        if (type == UISaveType.Load)
        {
            names.Add("autosave");
            names.Add("fastsave");
        }
        for (int n = 1; n <= store.maxSave; n++) names.Add("save" + n);

        foreach (var name in names)
        {
            var copy = Engine.Instantiate(SlotTemplate, parent)?.GetComponent<Button>();
            if (copy == null) continue;
            buttons.Add(copy);
            Show(copy, name);
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var info = new DelegateParamsInfo(i, buttons[i].GameObject);
            buttons[i].onClick.AddListener(() => OnItemClick(info));
        }
        UseListFocus(0);
        if (cloneButton != null) Engine.DestroyImmediate(cloneButton.GameObject);
        cloneButton = null;
    }

    /// <summary>(Re)draws one slot button from its file.</summary>
    public void Show(Button saveButton, string name)
    {
        string displayName = name switch
        {
            "autosave" => "自动存档",
            "fastsave" => "快速存档",
            _ => "#" + name.Replace("save", ""),
        };
        saveButton.GameObject.Name = name;
        var info = SaveLoad.HasInstance ? SaveLoad.Instance.LoadSaveFileInfo(name) : null;
        string? floor = null, attr = null, time = null, mode = "classic";
        if (info != null)
        {
            // The player's name on one line: a line break in it shows as a space.
            if (info.saveName != "") displayName = info.saveName.Replace('\r', ' ').Replace('\n', ' ');
            attr = "血" + info.HP + "     攻" + info.ATK + "     防" + info.DEF;
            floor = "第<color=red>" + info.floorNum + "</color>层";
            time = ToLocalTime(DateTime.SpecifyKind(info.timestamp, DateTimeKind.Utc)).ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
            mode = info.difficult;
        }
        SetOneButton(saveButton, displayName, floor, attr, time, mode);
    }

    /// <summary>Fills one slot button's texts; without a floor it shows the "NoSave" caption instead.</summary>
    public void SetOneButton(Button saveButton, string name, string? floorNum, string? attr, string? time, string difficut)
    {
        var go = saveButton.GameObject;
        SetText(go, "Name", name);
        var modeText = go.Find("Mode")?.GetComponent<Text>();
        if (modeText != null)
        {
            bool easy = difficut == "easy";
            modeText.text = easy ? "简单模式" : "经典模式";
            modeText.color = easy ? EasyColor : Color.White;
        }
        bool saved = floorNum != null;
        foreach (var child in new[] { "FloorNum", "Attr", "Mode", "Time" }) go.Find(child)?.SetActive(saved);
        go.Find("NoSave")?.SetActive(!saved);
        if (!saved) return;
        SetText(go, "FloorNum", floorNum!);
        SetText(go, "Attr", attr ?? "");
        SetText(go, "Time", time ?? "");
    }

    private static void SetText(GameObject button, string child, string text)
    {
        var t = button.Find(child)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    /// <summary>A slot was clicked: an empty slot is saved into at once; otherwise the pop-up asks.</summary>
    public void OnItemClick(DelegateParamsInfo info)
    {
        if (PopOpen || _renaming || info.obj == null || !SaveLoad.HasInstance) return;
        var filename = info.obj.Name;
        lastSelectInfo = info;
        bool exists = SaveLoad.Instance.Exists(filename);
        if (type == UISaveType.Save)
        {
            if (!exists) DoSave(info);
            else OpenPop("覆盖存档");
        }
        else
        {
            if (!exists) UIManager.Instance?.ShowTips("存档不存在", 3);
            else OpenPop("确认读档");
        }
    }

    private void OpenPop(string caption)
    {
        if (popObject == null) return;
        popObject.SetActive(true);
        var label = popDoButton?.GameObject.Find("Text") ?? popDoButton?.GameObject.Find("Label");
        var text = label?.GetComponent<Text>();
        if (text != null) text.text = caption;
        var slotName = lastSelectInfo?.obj?.Find("Name")?.GetComponent<Text>()?.text;
        if (popCaption != null && !string.IsNullOrEmpty(slotName)) popCaption.text = slotName;
        // The delete button is in the chain too, so keys and the pad can reach it; it asks before deleting.
        var group = new List<Selectable>();
        foreach (var b in new[] { popDoButton, popRenameButton, popDeleteButton, popCloseButton })
            if (b != null) group.Add(b);
        var focus = Focus;
        if (focus != null)
        {
            focus.buttons = group;
            focus.GroupButtons();
            focus.selectedButton = popDoButton;
        }
        popDoButton?.Select();
    }

    /// <summary>Hides the pop-up and gives the focus back to the slot that opened it.</summary>
    public void ClosePop()
    {
        popObject?.SetActive(false);
        UseListFocus(lastSelectInfo?.index ?? 0);
    }

    private void UseListFocus(int index)
    {
        if (buttons.Count == 0) return;
        index = Math.Clamp(index, 0, buttons.Count - 1);
        var focus = Focus;
        if (focus != null)
        {
            focus.buttons = buttons.Cast<Selectable>().ToList();
            focus.GroupButtons();
            focus.selectedButton = buttons[index];
        }
        buttons[index].Select();
    }

    public void OnDoButtonClick()
    {
        if (lastSelectInfo == null) return;
        if (type == UISaveType.Save) DoSave(lastSelectInfo);
        else DoLoad(lastSelectInfo);
    }

    private string? LastName => lastSelectInfo?.obj is { IsDestroyed: false } o ? o.Name : null;

    private Button? LastButton => lastSelectInfo?.obj?.GetComponent<Button>();

    private void DoSave(DelegateParamsInfo info)
    {
        var name = info.obj?.Name;
        if (name == null || !SaveLoad.HasInstance) return;
        // A refused write has told the player already; the slot shows what it still holds.
        SaveLoad.Instance.SaveFile(name);
        if (info.obj!.GetComponent<Button>() is { } b) Show(b, name);
        if (PopOpen) ClosePop();
    }

    private void DoLoad(DelegateParamsInfo info)
    {
        var name = info.obj?.Name;
        if (name == null || !SaveLoad.HasInstance) return;
        if (SaveLoad.Instance.LoadFile(name))
        {
            Engine.LoadScene("MainScene");
            return;
        }
        // The slot could not be read (it has been set aside, and the player told) or copied: the game in play stays.
        if (info.obj!.GetComponent<Button>() is { } b) Show(b, name);
        ClosePop();
    }

    public void OnRenameButtonClick()
    {
        var name = LastName;
        if (name == null || !SaveLoad.HasInstance || !UIManager.HasInstance) return;
        _renaming = true;
        if (Focus != null) Focus.Enabled = false;
        var ui = UIManager.Instance!;
        ui.InputBox(SaveLoad.Instance.GetSaveName(name), OnInputBoxCallback, OnInputBoxCancel);
        // The field takes as much as a slot name may hold, so what the player types is never refused afterwards.
        var boxes = ui.GameObject.GetComponentsInChildren<UIInputBox>();
        if (boxes.Count > 0 && boxes[^1].contentText is { } field) field.characterLimit = SaveLoad.MaxSaveNameLength;
    }

    private void OnInputBoxCancel()
    {
        _renaming = false;
        if (Focus != null) Focus.Enabled = true;
        popDoButton?.Select();
    }

    public void OnInputBoxCallback(string text)
    {
        _renaming = false;
        if (Focus != null) Focus.Enabled = true;
        var name = LastName;
        if (name == null || !SaveLoad.HasInstance) return;
        SaveLoad.Instance.Rename(name, text);
        if (LastButton is { } b) Show(b, name);
        ClosePop();
    }

    /// <summary>Deletes the slot after the player confirms: a deleted slot cannot be had back.</summary>
    public void OnDeleteButtonClick()
    {
        if (LastName == null) return;
        if (!UIManager.HasInstance)
        {
            DeleteLast();
            return;
        }
        UIManager.Instance!.Confirm("确定删除这个存档吗？", DeleteLast);
    }

    private void DeleteLast()
    {
        var name = LastName;
        if (name == null || !SaveLoad.HasInstance || !Exists) return;
        SaveLoad.Instance.Delete(name);
        if (LastButton is { } b) Show(b, name);
        ClosePop();
    }

    public void OnClosePopButtonClick() => ClosePop();

    /// <summary>
    /// The keys act on this screen while it is open: a widget of a screen under it (hidden behind the mask) that
    /// took the focus gives it back, so Enter never presses a button the player cannot see. A box opened over the
    /// screen (rename, delete) keeps it.
    /// </summary>
    private void KeepFocus()
    {
        var focus = Focus;
        if (_renaming || focus == null || !focus.Enabled || focus.selectedButton == null) return;
        var focused = EventSystem.Of(Engine).currentSelectedGameObject;
        if (focused == null || focused == GameObject || focused.IsBelow(GameObject) || IsOverThisScreen(focused)) return;
        focus.selectedButton.Select();
    }

    private bool IsOverThisScreen(GameObject o)
    {
        var parent = GameObject.Parent;
        for (var a = o; a != null; a = a.Parent)
            if (a.Parent == parent) return parent != null && a.SiblingIndex > GameObject.SiblingIndex;
        return false;
    }

    /// <summary>Runs the close callback and destroys the screen.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            closeCallback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"the slot screen's close callback failed: {e}");
        }
        Engine.Destroy(GameObject);
    }

    protected internal override void Update()
    {
        KeepFocus();
        // Escape or the pad's B backs out: the pop-up first, then the screen. A box on top (rename, delete) answers its own keys.
        if (_renaming || !Engine.Input.CancelPressed) return;
        if (EventSystem.Of(Engine).currentSelectedGameObject is { } focused && !focused.IsBelow(GameObject) && focused != GameObject) return;
        if (PopOpen) ClosePop();
        else Close();
    }
}
