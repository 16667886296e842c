using System.Collections;
using System.Security.Cryptography;
using System.Text;

namespace Ascent.Platform.Login;

/// <summary>
/// The desktop's social login service: signing in opens a local dialog ("Prefabs/UI/SignIn") that asks for a
/// nickname. OK signs in with ids derived from the nickname, so the same nickname is the same player every time;
/// Cancel answers "cancelled". <see cref="FailNextSignIns"/> makes that many sign-ins fail, as an unreachable
/// service would. The access token is random, kept only in memory, and never written to the log.
/// </summary>
public sealed class SocialLoginSdk
{
    public const int Success = 1;
    public const int Failure = 2;
    public const int Cancelled = 3;

    public const string DialogTemplate = "Prefabs/UI/SignIn";

    public static int FailNextSignIns { get; set; }

    private readonly Dictionary<SocialPlatform, Hashtable> _auth = new();
    private readonly Dictionary<SocialPlatform, Hashtable> _profiles = new();
    private int _nextRequest;

    public SocialAnswer? authHandler;
    public SocialAnswer? showUserHandler;

    /// <summary>The dialog on screen, if any.</summary>
    public SignInDialog? OpenDialog { get; private set; }

    public int Authorize(SocialPlatform platform) => Ask(platform, profile: false);

    /// <summary>Signs in when needed, then answers with the player's profile.</summary>
    public int GetUserInfo(SocialPlatform platform) => Ask(platform, profile: true);

    public bool IsAuthorized(SocialPlatform platform) => _auth.ContainsKey(platform);

    public void CancelAuthorize(SocialPlatform platform)
    {
        _auth.Remove(platform);
        _profiles.Remove(platform);
    }

    /// <summary>The stored authorisation: "userID", "unionID", "token", "expiresIn"; empty before a sign-in.</summary>
    public Hashtable GetAuthInfo(SocialPlatform platform) => _auth.TryGetValue(platform, out var a) ? (Hashtable)a.Clone() : new Hashtable();

    private int Ask(SocialPlatform platform, bool profile)
    {
        int req = ++_nextRequest;
        var answer = profile ? showUserHandler : authHandler;
        if (profile && _profiles.TryGetValue(platform, out var known))
        {
            answer?.Invoke(req, Success, platform, (Hashtable)known.Clone());
            return req;
        }
        OpenDialog?.Cancel();
        var engine = Engine.Current;
        var obj = engine.Instantiate(DialogTemplate);
        var dialog = obj?.GetComponent<SignInDialog>();
        if (dialog == null)
        {
            if (obj != null) engine.Destroy(obj);
            answer?.Invoke(req, Failure, platform, new Hashtable { ["stack"] = "", ["msg"] = $"{DialogTemplate} cannot be shown" });
            return req;
        }
        engine.DontDestroyOnLoad(obj!);
        OpenDialog = dialog;
        dialog.Open(nickname =>
        {
            OpenDialog = null;
            if (nickname == null)
            {
                answer?.Invoke(req, Cancelled, platform, new Hashtable());
                return;
            }
            if (FailNextSignIns > 0)
            {
                FailNextSignIns--;
                answer?.Invoke(req, Failure, platform, new Hashtable { ["stack"] = "", ["msg"] = "the sign-in service did not answer" });
                return;
            }
            SignIn(platform, nickname);
            answer?.Invoke(req, Success, platform, profile ? (Hashtable)_profiles[platform].Clone() : GetAuthInfo(platform));
        });
        return req;
    }

    private void SignIn(SocialPlatform platform, string nickname)
    {
        _auth[platform] = new Hashtable
        {
            ["userID"] = StableId("open", nickname),
            ["unionID"] = StableId("union", nickname),
            ["token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["expiresIn"] = 7776000,
        };
        _profiles[platform] = new Hashtable
        {
            ["nickname"] = nickname,
            ["figureurl_qq"] = "",
            ["province"] = "",
            ["city"] = "",
            ["gender_type"] = "",
            ["year"] = "",
            ["vip"] = "0",
            ["level"] = "0",
        };
    }

    /// <summary>32 hexadecimal digits from the nickname: the same name always gives the same id.</summary>
    public static string StableId(string kind, string nickname) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("ascent-desktop-" + kind + ":" + nickname)))[..32];
}
