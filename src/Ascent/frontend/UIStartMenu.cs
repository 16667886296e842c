using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Frontend;

/// <summary>The title screen's menu: climb the tower, or leave. The focus starts on the first button.</summary>
public sealed class UIStartMenu : Component
{
    public List<Selectable> buttons = new();
    public Text? version;

    protected internal override void Start()
    {
        if (version != null) version.text = "v" + Engine.App.Version;
        var sound = SoundManager.Instance;
        sound?.PlayBgMusic(sound.startBgMusic, 1, true, false);
        var focus = GetComponent<HoldFocus>();
        if (focus != null && buttons.Count > 0)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
            focus.selectedButton = buttons[0];
            buttons[0].Select();
        }
    }

    public void OnClickStart() => Engine.LoadScene("MainScene");

    public void OnClickQuit() => Engine.Quit();
}
