using Ascent.Core;

namespace Ascent.Services;

/// <summary>
/// Login and remote-switch state that lives for the whole run of the application. The six login strings are
/// kept in the login file; the switches and counters start from their defaults on every start and change only
/// through the account server's answers.
/// </summary>
public sealed class GlobalData : MonoSingletonTemplate<GlobalData>
{
    public string openid = "";
    public string platform = "";
    public string platform_openid = "";
    public string platform_unionid = "";
    public string loginName = "";
    public string loginIcon = "";

    /// <summary>Flyer uses left before the next advertisement.</summary>
    public int remainFlyAdTimes;

    /// <summary>Damage-display presses left before the next advertisement.</summary>
    public int remainMonsterCostAdTimes;

    /// <summary>The difficulty of the next new game: "classic" or "easy".</summary>
    public string difficult = "classic";

    /// <summary>Remote switch: rewarded advertisements gate the flyer, the damage display and the gifts.</summary>
    public bool showAd = true;

    /// <summary>Remote switch: the build is under store review, so the gift-code entry stays hidden.</summary>
    public bool inReview = true;

    /// <summary>True once a login has given this player an account id.</summary>
    public bool IsLoggedIn => openid.Length > 0;
}
