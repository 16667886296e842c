using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Services;

namespace Ascent.Screens;

/// <summary>
/// The root of the interface in both scenes: every screen is created under it, and the common dialogs live
/// here — tips that slide up and fade, alert and confirm boxes, the input box — with the switches for the
/// direction pad ("Controller") and the main mask ("Mask").
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance { get; private set; }

    public static bool HasInstance => Instance != null && Instance.Exists && Instance.Engine == Engine.CurrentOrNull;

    /// <summary>The live tips, newest first.</summary>
    public readonly List<UITips> tipsList = new();

    protected internal override void Awake()
    {
        Instance = this;
        // Every interface root starts the analytics service, as the game always has.
        GameAnalytics.Start();
    }

    /// <summary>True while a text field has the keyboard: its letters are not the game's keys.</summary>
    public static bool TextFieldHasFocus(Engine engine) =>
        EventSystem.Of(engine).currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    private static bool _toldAboutDataDir;

    protected internal override void Start()
    {
        // Once a run, the player hears plainly that nothing will be kept.
        if (Engine.App.WriteProblem != null && !_toldAboutDataDir)
        {
            _toldAboutDataDir = true;
            Alert("无法写入存档目录：\n" + Engine.App.DataDir + "\n本次游戏的进度和设置将不会被保存。", null);
        }
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens a screen from its template under the scene's interface root (the scene's own root where it has none).</summary>
    public static GameObject? OpenScreen(Engine engine, string path) =>
        engine.Instantiate(path, HasInstance ? Instance!.GameObject : null);

    /// <summary>A tip on the scene's interface; a scene without one (a bare test floor) only logs it.</summary>
    public static void Tip(string text)
    {
        if (HasInstance) Instance!.ShowTips(text, 3);
        else Log.Info("tip: " + text);
    }

    /// <summary>A confirm box on the scene's interface; a scene without one cannot ask, and says so in the log.</summary>
    public static void Ask(string text, Action ok)
    {
        if (HasInstance) Instance!.Confirm(text, ok);
        else Log.Warning("no UI root to ask: " + text);
    }

    /// <summary>A tip; every caller passes 3, and the fade always lasts the tip's own timeout.</summary>
    public void ShowTips(string content, float timeout = 3)
    {
        var go = Engine.Instantiate("Prefabs/UI/Tips", GameObject);
        var tip = go?.GetComponent<UITips>();
        if (tip == null) return;
        tipsList.Insert(0, tip);
        tip.Show(content, () => tipsList.Remove(tip));
        for (int i = 0; i < tipsList.Count; i++) tipsList[i].Move(i + 1);
    }

    public void Alert(string content, Action? ok_callback)
    {
        var box = Engine.Instantiate("Prefabs/UI/ConfirmBox", GameObject)?.GetComponent<UIConfirmBox>();
        box?.Alert(content, ok_callback);
    }

    public void Confirm(string content, Action? ok_callback)
    {
        var box = Engine.Instantiate("Prefabs/UI/ConfirmBox", GameObject)?.GetComponent<UIConfirmBox>();
        box?.Confirm(content, ok_callback, null);
    }

    public void InputBox(string content, UIInputBox.OkCallback? ok_callback, Action? cancel_callback)
    {
        var box = Engine.Instantiate("Prefabs/UI/InputBox", GameObject)?.GetComponent<UIInputBox>();
        box?.Show(content, ok_callback, cancel_callback);
    }

    public void ShowController(bool show) => GameObject.Find("Controller")?.SetActive(show);

    public void ShowMainMask(bool show) => GameObject.Find("Mask")?.SetActive(show);
}
