using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;

namespace Ascent.Frontend;

/// <summary>The defeat screen: the way back to the start menu. The game in progress is kept as it was last saved.</summary>
public sealed class UIGameOver : Component
{
    /// <summary>The button that takes the player back; it has the focus from the first frame.</summary>
    public Button? backButton;

    protected internal override void Start()
    {
        UIManager.Instance?.ShowController(false);
        backButton?.Select();
    }

    protected internal override void Update()
    {
        if (EventSystem.Of(Engine).currentSelectedGameObject == null) backButton?.Select();
    }

    public void GameOver() => Engine.LoadScene("StartScene");
}
