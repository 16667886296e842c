namespace Ascent.Platform.Ads;

/// <summary>
/// The desktop's rewarded-video service. A load answers after <see cref="LoadDelay"/> seconds of game time; a
/// shown video is a full-screen sponsor screen ("Prefabs/UI/SponsorScreen") with a countdown of
/// <see cref="VideoSeconds"/>: watched to the end it rewards, closed early it does not.
/// <see cref="FailNextLoads"/> makes that many of the next loads fail, as a phone without a network would.
/// </summary>
public static class RewardVideoSdk
{
    public const string ScreenTemplate = "Prefabs/UI/SponsorScreen";

    public const int ErrorNoFill = 20001;
    public const int ErrorBadPlacement = 40006;

    public static float LoadDelay { get; set; } = 0.8f;

    public static float VideoSeconds { get; set; } = 5f;

    public static int FailNextLoads { get; set; }

    /// <summary>Loads made so far (every attempt, failed or not).</summary>
    public static int LoadCount { get; internal set; }

    public static AdNative CreateAdNative() => new();
}

/// <summary>The loader: one per game, made on first use.</summary>
public sealed class AdNative
{
    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener)
    {
        RewardVideoSdk.LoadCount++;
        var runner = AdRunner.Of(Engine.Current);
        bool fail = RewardVideoSdk.FailNextLoads > 0;
        if (fail) RewardVideoSdk.FailNextLoads--;
        runner.After(RewardVideoSdk.LoadDelay, () =>
        {
            if (!slot.HasValidCodeId) listener.OnError(RewardVideoSdk.ErrorBadPlacement, $"placement id '{slot.CodeId}' is not nine digits");
            else if (fail) listener.OnError(RewardVideoSdk.ErrorNoFill, "no sponsor video could be loaded");
            else
            {
                var ad = new RewardVideoAd(slot);
                listener.OnRewardVideoAdLoad(ad);
                listener.OnRewardVideoCached();
            }
        });
    }
}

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
        _shown = true;
        var listener = _interaction;
        var engine = Engine.Current;
        var obj = engine.Instantiate(RewardVideoSdk.ScreenTemplate);
        var screen = obj?.GetComponent<SponsorScreen>();
        if (screen == null)
        {
            // Nothing can be shown: the video failed, and it closes unrewarded.
            if (obj != null) engine.Destroy(obj);
            Log.Error($"{RewardVideoSdk.ScreenTemplate} cannot be shown");
            listener?.OnVideoError();
            listener?.OnAdClose();
            return;
        }
        engine.DontDestroyOnLoad(obj!);
        screen.Play(RewardVideoSdk.VideoSeconds, Slot, listener);
    }
}
