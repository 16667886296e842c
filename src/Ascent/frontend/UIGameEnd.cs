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

    /// <summary>What became of the run on its way to the hall of fame (uploading, waiting, verified with its place, queued).</summary>
    public Text? hallStatus;

    private Services.HallOfFame.HallOfFameClient? _hall;

    protected internal override void Start()
    {
        ShowHallStatus();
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

    private void ShowHallStatus()
    {
        if (hallStatus == null) return;
        var win = Services.HallOfFame.RunTracker.Of(Engine).Win;
        // Easy and cheat games say in their own words that nothing is sent.
        if (win == null || win.Difficulty != "classic" || win.Cheat)
        {
            hallStatus.text = "";
            return;
        }
        _hall = Services.HallOfFame.HallOfFameClient.Of(Engine);
        _hall.StatusChanged += OnHallStatus;
        hallStatus.text = _hall.StatusRun == win.RunId && _hall.Status != null ? _hall.Status : "这次游戏没有录像，不能上传到名人堂";
    }

    private void OnHallStatus(string text)
    {
        if (hallStatus != null) hallStatus.text = text;
    }

    protected internal override void OnDestroy()
    {
        if (_hall != null) _hall.StatusChanged -= OnHallStatus;
    }
}
