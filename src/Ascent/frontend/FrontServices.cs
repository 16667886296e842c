using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Services;

namespace Ascent.Frontend;

/// <summary>
/// Everything the menus ask of the online services, in one place: the shared switches and login state, the remote
/// switches request, the login, gift codes, banners, rewarded videos and analytics. Each member names the service
/// operation it stands for; until those services are in the game, the menus get their offline answers here.
/// </summary>
internal static class FrontServices
{
    /// <summary>GlobalData.difficult: the difficulty chosen for the next new game, "classic" or "easy".</summary>
    public static string difficult = "classic";

    /// <summary>GlobalData.inReview: while true the gift-code entry is hidden. Offline it stays at its default.</summary>
    public static bool inReview = true;

    /// <summary>
    /// GlobalData.showAd: whether a gift costs a rewarded video. With no video service on this build the gifts are
    /// given at once, as they are when the server turns the videos off.
    /// </summary>
    public static bool showAd;

    /// <summary>GlobalData.openid: the account id given by the server at login.</summary>
    public static string openid => GlobalData.Instance.openid;

    /// <summary>GlobalData.loginName: the player's nickname.</summary>
    public static string loginName => GlobalData.Instance.loginName;

    /// <summary>InitConfigs.DoInit(): asks the server for its remote switches.</summary>
    public static void DoInit() => Log.Info("InitConfigs: no account server on this build; the switches keep their defaults");

    /// <summary>DouyinSDKManager.Init(null): warms the rewarded-video service up.</summary>
    public static void InitAds() => Log.Info("no rewarded-video service on this build");

    /// <summary>SelfSDK.GetBanner(image, from): fills the hidden banner image and shows it once its picture arrived.</summary>
    public static void GetBanner(Image image, string from) => Log.Info($"no banner for {from}: no account server on this build");

    /// <summary>SDKManager.AuthGetUserInfo(requester, handler): asks the QQ login for the player's profile.</summary>
    public static void AuthGetUserInfo(Action<IDictionary<string, object?>> callback)
    {
        Log.Info("no QQ login on this build");
        callback(new Dictionary<string, object?> { ["code"] = 1 });
    }

    /// <summary>SelfSDK.Login(platform, openId, unionId, name, icon, extra, callback).</summary>
    public static void Login(string platform, string openId, string unionId, string name, string icon, string extra, Action<string> callback)
    {
        Log.Info("Login");
        callback("登录中..");
        callback("登录失败，请重试");
    }

    /// <summary>SelfSDK.UseCdKey(code, callback): the callback gets the message to show as a tip.</summary>
    public static void UseCdKey(string code, Action<string> callback)
    {
        Log.Info("UseCdKey");
        callback("领取失败，请重试");
    }

    /// <summary>DouyinSDKManager.ShowExpressRewarded(requester, handler, placement): the handler hears when the video closes.</summary>
    public static void ShowRewarded(string placement, Action<bool> callback)
    {
        Log.Warning($"no rewarded-video service for placement {placement}; nothing is shown");
        pendingRewarded = callback;
    }

    /// <summary>The handler of the last video asked for: the video service calls it when the video closes.</summary>
    public static Action<bool>? pendingRewarded;

    /// <summary>The analytics event of that id.</summary>
    public static void Event(string id) => Log.Info("analytics: " + id);
}
