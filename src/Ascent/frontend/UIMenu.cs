using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.World;

namespace Ascent.Frontend;

/// <summary>
/// The in-game menu: save, load, settings, a problem report and back to the start menu. It holds the hero still from its first
/// frame until it is gone, also while the settings are open over it.
/// </summary>
public sealed class UIMenu : Component
{
    /// <summary>The menu's buttons in keyboard order: save, load, settings, report a problem, main menu, close.</summary>
    public List<Selectable> buttons = new();

    private bool _locked;
    private bool _closing;

    private GameObject? Root => UIManager.HasInstance ? UIManager.Instance!.GameObject : GameObject.Parent;

    protected internal override void Start()
    {
        var panel = GameObject.Find("Panel");
        if (panel != null)
        {
            panel.LocalScale = System.Numerics.Vector2.Zero;
            Tweens.ScaleTo(panel.GetComponent<RectTransform>() ?? (Component)this, 1f, 0.25f, Ease.OutBack);
        }
        var focus = GetComponent<HoldFocus>();
        if (focus != null && buttons.Count > 0)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
            buttons[0].Select();
            focus.selectedButton = buttons[0];
        }
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
    }

    protected internal override void Update()
    {
        if (!_closing && FrontKeys.BackPressed(this)) Close();
    }

    public void OnSaveClick()
    {
        if (_closing) return;
        if (UISave.Open(UISaveType.Save) != null) Close();
    }

    public void OnLoadClick()
    {
        if (_closing) return;
        if (UISave.Open(UISaveType.Load) != null) Close();
    }

    public void OnSettingsClick()
    {
        if (_closing) return;
        var screen = Engine.Instantiate("Prefabs/UI/Settings", Root)?.GetComponent<UISetting>();
        if (screen == null) return;
        screen.SetCloseCallback(ShowAgain);
        GameObject.SetActive(false);
    }

    private void ShowAgain()
    {
        if (!Exists) return;
        GameObject.SetActive(true);
        GetComponent<HoldFocus>()?.selectedButton?.Select();
    }

    /// <summary>Writes the problem report and says where it is; the menu stays open.</summary>
    public void OnReportClick()
    {
        if (_closing) return;
        var path = Hosting.ProblemReport.Write(Engine, DateTime.Now, out var problem);
        var text = path != null
            ? $"问题报告已保存在：\n{path}\n里面有日志、本局的操作记录和开局的存档，可以把它发给我们。"
            : $"问题报告没能保存：{problem}";
        if (UIManager.HasInstance) UIManager.Instance!.Alert(text, null);
    }

    public void OnMainMenuClick() => Engine.LoadScene("StartScene");

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        var panel = GameObject.Find("Panel");
        if (panel != null) Tweens.ScaleTo(panel.GetComponent<RectTransform>() ?? (Component)this, 0f, 0.2f);
        Engine.Destroy(GameObject, 0.3f);
    }
}
