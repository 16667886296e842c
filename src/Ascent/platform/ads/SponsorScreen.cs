using Ascent.Platform.UI;

namespace Ascent.Platform.Ads;

/// <summary>
/// The full-screen sponsor screen that stands in for a rewarded video: a countdown, then the reward. The close
/// button works from the start; closing early forgoes the reward unless the game grants it anyway
/// (<see cref="AdSlot.GrantedWhenSkipped"/>), and the button says which. Escape or the pad's B close it too.
/// </summary>
public sealed class SponsorScreen : Component
{
    public Text? countdownText;
    public Text? closeLabel;
    public Button? closeButton;
    public Button? sponsorButton;

    private IRewardAdInteractionListener? _listener;
    private AdSlot? _slot;
    private float _remaining;
    private bool _playing;
    private bool _completed;
    private bool _closed;
    /// <summary>
    /// No real second is -1, so the first Refresh writes the labels.
    /// </summary>
    private int _shownSecond = -1;
    private GameObject? _focusBefore;

    /// <summary>The skip button's words: what skipping really does to the reward.</summary>
    public const string SkipLosesRewardLabel = "跳过（无奖励）", SkipKeepsRewardLabel = "跳过（奖励照发）";

    public float Remaining => _remaining;

    public bool Completed => _completed;

    protected internal override void Awake()
    {
        // Must happen before Play selects the close button, or the old focus would be lost.
        _focusBefore = EventSystem.Of(Engine).currentSelectedGameObject;
        closeButton?.onClick.AddListener(Close);
        // The listener is read at click time, since Play sets it only later and Close clears it.
        sponsorButton?.onClick.AddListener(() => _listener?.OnAdVideoBarClick());
    }

    public void Play(float seconds, AdSlot slot, IRewardAdInteractionListener? listener)
    {
        _slot = slot;
        _listener = listener;
        // A negative length becomes zero and completes on the first Update that counts down.
        _remaining = Math.Max(0f, seconds);
        _playing = true;
        closeButton?.Select();
        Refresh();
        _listener?.OnAdShow();
    }

    protected internal override void Update()
    {
        if (!_playing || _closed) return;
        var input = Engine.Input;
        if (input.CancelReleased)
        {
            Close();
            return;
        }
        if (_completed) return;
        _remaining -= Engine.Time.DeltaTime;
        if (_remaining <= 0)
        {
            _remaining = 0;
            _completed = true;
            _listener?.OnVideoComplete();
            _listener?.OnRewardVerify(true, _slot?.RewardAmount ?? 0, _slot?.RewardName ?? "");
        }
        Refresh();
    }

    private void Refresh()
    {
        int second = (int)MathF.Ceiling(_remaining);
        if (second == _shownSecond && !_completed) return;
        _shownSecond = second;
        if (countdownText != null) countdownText.text = _completed ? "奖励已到手" : $"{second} 秒后获得奖励";
        if (closeLabel != null) closeLabel.text = _completed ? "领取奖励" : _slot?.GrantedWhenSkipped == true ? SkipKeepsRewardLabel : SkipLosesRewardLabel;
    }

    public void Close()
    {
        if (_closed || !_playing) return;
        // Set before Destroy so that OnDestroy does not report the close a second time.
        _closed = true;
        var listener = _listener;
        _listener = null;
        Engine.Destroy(GameObject);
        listener?.OnAdClose();
    }

    protected internal override void OnDestroy()
    {
        var es = EventSystem.Of(Engine);
        // Focus goes back only to an object that is still alive and active.
        if (_focusBefore is { IsDestroyed: false, ActiveInHierarchy: true }) es.SetSelectedGameObject(_focusBefore);
        // Torn down by a scene change or the game quitting while on screen: it closes unrewarded.
        if (_playing && !_closed)
        {
            _closed = true;
            _listener?.OnAdClose();
        }
    }
}
