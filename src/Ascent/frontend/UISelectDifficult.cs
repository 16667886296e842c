using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Services;

namespace Ascent.Frontend;

/// <summary>
/// The choice of a new game's difficulty. Choosing deletes the game in progress (the slots stay), records the
/// choice for the new play scene and loads it; there is no confirmation.
/// </summary>
public sealed class UISelectDifficult : Component
{
    public Button? ClassicButton;
    public Button? EasyButton;
    public Button? QuitButton;

    public List<Selectable> buttons = new();

    protected internal override void Start()
    {
        buttons = new List<Selectable>();
        foreach (var b in new[] { ClassicButton, EasyButton, QuitButton })
            if (b != null) buttons.Add(b);
        var focus = GetComponent<HoldFocus>();
        if (focus == null || buttons.Count == 0) return;
        focus.buttons = buttons;
        focus.GroupButtons();
        buttons[0].Select();
        focus.selectedButton = buttons[0];
    }

    /// <summary>
    /// Shows the panel with the focus on a choice from its first frame: the first time on classic, later on the
    /// choice it was on when the player went back.
    /// </summary>
    public void Show()
    {
        GameObject.SetActive(true);
        (GetComponent<HoldFocus>()?.selectedButton ?? ClassicButton)?.Select();
    }

    protected internal override void Update()
    {
        if (FrontKeys.BackPressed(this)) OnQuitClick();
    }

    public void OnClassicClick() => Choose("classic", "classicMode");

    public void OnEasyClick() => Choose("easy", "easyMode");

    private void Choose(string difficulty, string eventId)
    {
        if (SaveLoad.HasInstance) SaveLoad.Instance.Delete(null);
        GlobalData.Instance.difficult = difficulty;
        Engine.LoadScene("MainScene");
        GameAnalytics.OnEvent(eventId);
    }

    public void OnQuitClick()
    {
        GameObject.SetActive(false);
        var root = UIManager.HasInstance ? UIManager.Instance!.GameObject : GameObject.Parent;
        var menu = root?.Find("StartMenu");
        var start = menu?.GetComponent<UIStartMenu>();
        if (start != null) start.ShowMenu();
        else menu?.SetActive(true);
    }
}
