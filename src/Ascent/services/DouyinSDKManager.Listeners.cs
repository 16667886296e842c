/*
 * Carries the ad service's callbacks back to the manager that asked for the video.
 * LoadExpressRewardAd gives each load a listener stamped with the current generation, and the
 * answer goes on to OnLoaded or OnLoadError. OnLoaded attaches the other two listeners before the
 * video is shown. The interaction listener then keeps isReward up to date until OnClosed passes it
 * to the waiting handler.
 */
using Ascent.Platform;
using Ascent.Platform.Ads;

namespace Ascent.Services;

public sealed partial class DouyinSDKManager
{
    /// <summary>Answers to one load; an answer to a load older than the newest request is dropped.</summary>
    public sealed class ExpressRewardVideoAdListener : IRewardVideoAdListener
    {
        public readonly DouyinSDKManager example;
        private readonly int _generation;

        public ExpressRewardVideoAdListener(DouyinSDKManager example, int generation)
        {
            this.example = example;
            _generation = generation;
        }

        /// <summary>
        /// Reading this logs a line whenever it is false, also when the manager is gone. Example:
        /// the warm-up loads as generation 1 and a request raises it to 2; a late warm-up error,
        /// still carrying 1, must not use up one of that request's retries.
        /// </summary>
        private bool Current
        {
            get
            {
                if (example.Exists && example._generation == _generation) return true;
                Log.Info("an older advertisement load answered; dropped");
                return false;
            }
        }

        public void OnError(int code, string message)
        {
            if (Current) example.OnLoadError(code, message);
        }

        public void OnRewardVideoAdLoad(RewardVideoAd ad)
        {
            if (Current) example.OnLoaded(ad);
        }

        public void OnRewardVideoCached() => Log.Info("OnRewardVideoCached");

        public void OnExpressRewardVideoAdLoad(RewardVideoAd ad) { }
    }

    public sealed class RewardAdInteractionListener : IRewardAdInteractionListener
    {
        public readonly DouyinSDKManager example;

        public RewardAdInteractionListener(DouyinSDKManager example) => this.example = example;

        public void OnAdShow()
        {
            Log.Info("rewardVideoAd show");
            // The hold lasts until OnClosed releases it.
            if (example.Exists) example.HoldHero();
        }

        public void OnAdVideoBarClick() => Log.Info("rewardVideoAd bar click");

        public void OnAdClose()
        {
            // OnClosed reads isReward, so completion has to be reported before the close; a video
            // closed early leaves the false set by Request.
            if (example.Exists) example.OnClosed();
        }

        public void OnVideoComplete()
        {
            Log.Info("rewardVideoAd complete");
            example.isReward = true;
        }

        public void OnVideoError()
        {
            Log.Error("rewardVideoAd error");
            example.isReward = false;
        }

        /// <summary>
        /// Logged only: the handler's bool comes from isReward, not from this answer.
        /// </summary>
        public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) =>
            Log.Info("verify:" + rewardVerify + " amount:" + rewardAmount + " name:" + rewardName);
    }

    /// <summary>
    /// Download progress goes to the log and leaves the manager's state, and so the reward,
    /// untouched.
    /// </summary>
    public sealed class AppDownloadListener : IAppDownloadListener
    {
        public readonly DouyinSDKManager example;

        public AppDownloadListener(DouyinSDKManager example) => this.example = example;

        public void OnIdle() { }

        public void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName) => Log.Info("下载中，点击下载区域暂停");

        public void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName) => Log.Info("下载暂停，点击下载区域继续");

        public void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName) => Log.Error("下载失败，点击下载区域重新下载");

        public void OnDownloadFinished(long totalBytes, string fileName, string appName) => Log.Info("下载完成，点击下载区域重新下载");

        public void OnInstalled(string fileName, string appName) => Log.Info("安装完成，点击下载区域打开");
    }
}
