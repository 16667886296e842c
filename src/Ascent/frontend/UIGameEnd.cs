using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;

namespace Ascent.Frontend;

/// <summary>
/// The victory screen: the ending music, the final numbers (written by the game manager) and the way back to the
/// start menu. The game manager's lock stays: the scene is left from here.
/// </summary>
public sealed class UIGameEnd : Component
{
    /// <summary>The button that takes the player back; it has the focus from the first frame.</summary>
    public Button? backButton;

    protected internal override void Start()
    {
        UIManager.Instance?.ShowController(false);
        var sound = SoundManager.Instance;
        sound?.PlayBgMusic(sound.endBgMusic, 1, true, false);
        backButton?.Select();
    }

    protected internal override void Update()
    {
        if (EventSystem.Of(Engine).currentSelectedGameObject == null) backButton?.Select();
    }

    public void GameEnd() => Engine.LoadScene("StartScene");
}
