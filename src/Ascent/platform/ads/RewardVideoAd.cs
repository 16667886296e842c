/*
 * Turns a loaded slot into a SponsorScreen, which then reports to the interaction listener. That
 * listener must be set before ShowRewardVideoAd, which reads it once and hands it on.
 */
namespace Ascent.Platform.Ads;

/// <summary>A loaded video: shown at most once.</summary>
public sealed class RewardVideoAd
{
    private IRewardAdInteractionListener? _interaction;
    private bool _shown;

    internal RewardVideoAd(AdSlot slot) => Slot = slot;

    public AdSlot Slot { get; }

    public IAppDownloadListener? DownloadListener { get; private set; }

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) => _interaction = listener;

    public void SetDownloadListener(IAppDownloadListener listener)
    {
        DownloadListener = listener;
        listener.OnIdle();
    }

    public void ShowRewardVideoAd()
    {
        if (_shown)
        {
            Log.Warning("this sponsor video was shown already");
            return;
        }
        // Set before anything can fail, so a failed attempt uses the video up as well.
        _shown = true;
        var listener = _interaction;
        var engine = Engine.Current;
        var obj = engine.Instantiate(RewardVideoSdk.ScreenTemplate);
        var screen = obj?.GetComponent<SponsorScreen>();
        // Covers both a template that gave no object and an object without a SponsorScreen; the
        // listener still gets its closing call.
        if (screen == null)
        {
            // Nothing can be shown: the video failed, and it closes unrewarded.
            if (obj != null) engine.Destroy(obj);
            Log.Error($"{RewardVideoSdk.ScreenTemplate} cannot be shown");
            listener?.OnVideoError();
            listener?.OnAdClose();
            return;
        }
        // The screen has to outlive scene loads while its countdown runs.
        engine.DontDestroyOnLoad(obj!);
        screen.Play(RewardVideoSdk.VideoSeconds, Slot, listener);
    }
}
