using System.Reflection;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Ads;

namespace Ascent.Services;

/// <summary>
/// The bridge to the rewarded-video service. A screen asks for a video for a placement and names its handler;
/// when the video closes the handler hears whether it was watched to the end. Failed loads are retried up to
/// five times per request; the one warm-up at start is retried a few times and then left alone.
/// </summary>
public sealed partial class DouyinSDKManager : Component
{
    public const string ObjectName = "DouyinSDKManager";

    /// <summary>How often a failed warm-up is tried again before the bridge waits for a real request.</summary>
    public const int MaxWarmUpRetries = 3;

    private static DouyinSDKManager? instance;

    private AdNative? adNative;
    private RewardVideoAd? rewardAd;
    public int failRepeatRequestCount = 5;
    public int requestCount;
    public string adID = "";
    public object? callbackClass;
    public string? callbackMethod;
    private Action<bool>? callbackAction;
    public bool isReward;
    public bool isInit;
    public bool isFirstCache = true;

    private int _generation;
    private int _warmUpRetries;

    /// <summary>Raised when a request gave up after its last retry: the handler will not be called, and a screen may say so.</summary>
    public static event Action<string>? RequestFailed;

    public static DouyinSDKManager Instance
    {
        get
        {
            if (instance == null || !instance.Exists || instance.Engine != Engine.Current)
            {
                var engine = Engine.Current;
                instance = engine.FindAll<DouyinSDKManager>(true).FirstOrDefault();
                if (instance == null)
                {
                    var obj = engine.CreateObject(ObjectName);
                    engine.DontDestroyOnLoad(obj);
                    instance = obj.AddComponent<DouyinSDKManager>();
                }
            }
            return instance;
        }
    }

    public AdNative AdNative => adNative ??= RewardVideoSdk.CreateAdNative();

    public RewardVideoAd? RewardAd => rewardAd;

    /// <summary>The placements of the build: the flyer, the damage display and the gifts.</summary>
    public static string FlyerPlacement => BuildSettings.Current.adPlacementFlyer;
    public static string DamagePlacement => BuildSettings.Current.adPlacementDamage;
    public static string GiftsPlacement => BuildSettings.Current.adPlacementGifts;

    protected internal override void Awake()
    {
        // The desktop service can be told to fail its next loads, so the retries can be watched for real.
        if (int.TryParse(BuildSettings.Current.Get("adFailLoads"), out var fail) && fail > 0) RewardVideoSdk.FailNextLoads = fail;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Init(string? adID)
    {
        if (isInit) return;
        isInit = true;
        Log.Info("Douyin SDK Init");
        rewardAd = null;
        isReward = false;
        this.adID = adID ?? DamagePlacement;
        callbackClass = null;
        callbackMethod = null;
        callbackAction = null;
        _generation++;
        LoadExpressRewardAd(this.adID);
    }

    /// <summary>Asks for a video; when it closes, <paramref name="callback"/> on <paramref name="obj"/> is called with one bool.</summary>
    public void ShowExpressRewarded(object obj, string callback, string adID)
    {
        callbackAction = null;
        Request(obj, callback, adID);
    }

    /// <summary>The same with a callable instead of an object and a handler name.</summary>
    public void ShowExpressRewarded(Action<bool> callback, string adID)
    {
        Request(null, callback.Method.Name, adID);
        callbackAction = callback;
    }

    private void Request(object? obj, string callback, string adID)
    {
        rewardAd = null;
        isReward = false;
        this.adID = adID;
        callbackClass = obj;
        callbackMethod = callback;
        // A requested video is always shown, whatever became of the warm-up; answers to older loads are dropped.
        isFirstCache = false;
        _generation++;
        LoadExpressRewardAd(adID);
    }

    public void LoadExpressRewardAd(string adID)
    {
        if (rewardAd != null)
        {
            Log.Error("广告已经加载");
            return;
        }
        var slot = new AdSlot
        {
            CodeId = adID,
            SupportDeepLink = true,
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            RewardName = "金币",
            RewardAmount = 3,
            UserId = "user123",
            MediaExtra = "media_extra",
            Orientation = 1,
            // The flyer, the damage display and the gifts each grant their help when the video closes, watched to
            // the end or not: the skip button must not say otherwise.
            GrantedWhenSkipped = true,
        };
        AdNative.LoadRewardVideoAd(slot, new ExpressRewardVideoAdListener(this, _generation));
    }

    public void LoadExpressRewardCache(string adID) => LoadExpressRewardAd(adID);

    public void ShowRewardAd()
    {
        if (rewardAd == null)
        {
            Log.Error("请先加载广告");
            return;
        }
        if (isFirstCache) isFirstCache = false; // the warm-up video: loaded, not shown
        else rewardAd.ShowRewardVideoAd();
        requestCount = 0;
    }

    public void DisposeAds() => rewardAd = null;

    private void OnLoaded(RewardVideoAd ad)
    {
        Log.Info("OnRewardVideoAdLoad");
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(this));
        ad.SetDownloadListener(new AppDownloadListener(this));
        rewardAd = ad;
        ShowRewardAd();
    }

    private void OnLoadError(int code, string message)
    {
        Log.Error("OnRewardError, code: " + code + " , message: " + message);
        if (callbackMethod == null)
        {
            if (_warmUpRetries < MaxWarmUpRetries)
            {
                _warmUpRetries++;
                isInit = false;
                Init(null);
            }
            else Log.Warning($"the advertisement warm-up failed {MaxWarmUpRetries + 1} times; videos load when they are asked for");
        }
        else if (requestCount == failRepeatRequestCount)
        {
            requestCount = 0;
            var placement = adID;
            try
            {
                RequestFailed?.Invoke(placement);
            }
            catch (Exception e)
            {
                Log.Error("a listener of failed advertisements failed: " + e);
            }
        }
        else
        {
            Log.Info("播放失败" + requestCount + "次，尝试再次播放");
            requestCount++;
            var action = callbackAction;
            Request(callbackClass, callbackMethod, adID);
            callbackAction = action;
        }
        Log.Error("视频播放失败了");
    }

    // The play scene's game manager that holds the hero while a video covers the screen, or none.
    private World.GameManager? _heroHeldBy;

    /// <summary>
    /// A video covers the screen: the keys under it must not walk the hero or open the play screen's menu. The
    /// lock belongs to the game manager of the scene the video opened over, so a scene change cannot give back
    /// another holder's lock.
    /// </summary>
    private void HoldHero()
    {
        if (_heroHeldBy != null || !World.GameManager.HasInstance) return;
        _heroHeldBy = World.GameManager.Instance;
        _heroHeldBy.SetPlayerCanMove(false);
    }

    private void ReleaseHero()
    {
        if (_heroHeldBy is { Exists: true } held) held.SetPlayerCanMove(true);
        _heroHeldBy = null;
    }

    private void OnClosed()
    {
        Log.Info("rewardVideoAd close");
        ReleaseHero();
        if (callbackAction != null)
        {
            callbackAction(isReward);
            return;
        }
        if (callbackClass == null || callbackMethod == null) return;
        if (callbackClass is Component { Exists: false })
        {
            Log.Warning($"the screen waiting for the video ({callbackMethod}) is gone");
            return;
        }
        var method = callbackClass.GetType().GetMethod(callbackMethod, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(bool)]);
        if (method == null)
        {
            Log.Error($"{callbackClass.GetType().Name}.{callbackMethod}(bool) does not exist");
            return;
        }
        try
        {
            method.Invoke(callbackClass, [isReward]);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"{callbackClass.GetType().Name}.{callbackMethod} failed: {e.InnerException}");
        }
    }
}
