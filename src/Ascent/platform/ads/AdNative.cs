/*
 * Answers a load request later, on game time, through AdRunner. The listener gets either one
 * OnError, or OnRewardVideoAdLoad followed by OnRewardVideoCached.
 */
namespace Ascent.Platform.Ads;

/// <summary>The loader: one per game, made on first use.</summary>
public sealed class AdNative
{
    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener)
    {
        RewardVideoSdk.LoadCount++;
        var runner = AdRunner.Of(Engine.Current);
        // Decided at the call, not at the answer: with FailNextLoads at 1 and two loads pending,
        // only the first fails. A bad placement id also uses up one failure.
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
