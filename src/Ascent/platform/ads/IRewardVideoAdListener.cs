/*
 * Receives a load's outcome: OnError alone, or OnRewardVideoAdLoad and then OnRewardVideoCached.
 */
namespace Ascent.Platform.Ads;

/// <summary>Answers to a rewarded-video load.</summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(RewardVideoAd ad);
    void OnRewardVideoCached();
    void OnExpressRewardVideoAdLoad(RewardVideoAd ad);
}
