using System.Text.Json;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Http;
using Ascent.Platform.UI;

namespace Ascent.Services;

/// <summary>
/// The account server's login, gift codes and banners. Every answer arrives on the main thread; the messages
/// handed to callers are the ones the player reads.
/// </summary>
public sealed class SelfSDK : MonoSingletonTemplate<SelfSDK>
{
    public const string LoggingIn = "登录中..";
    public const string LoginFailedRetry = "登录失败，请重试";
    public const string LoginFailedLater = "登录失败，请过会重试";
    public const string CdKeyFailedRetry = "领取失败，请重试";
    public const string CdKeyFailedLater = "领取失败，请过会重试";

    /// <summary>Raised on the main thread after a login succeeded and <see cref="GlobalData"/> holds the new account; the login file is written on it.</summary>
    public static event Action? LoggedIn;

    /// <summary>Picks the banner among several; tests make it predictable.</summary>
    public Random BannerRandom { get; set; } = new();

    public void Login(string platform, string platform_openid, string platform_unionid, string login_name, string icon,
        string extra_info, Action<string> callback)
    {
        Log.Info("Login");
        callback(LoggingIn);
        var form = new List<KeyValuePair<string, object>>();
        ServerApi.AddVersion(form);
        form.Add(new("platform", platform));
        form.Add(new("platform_openid", platform_openid));
        form.Add(new("platform_unionid", platform_unionid));
        form.Add(new("name", login_name));
        form.Add(new("icon", icon));
        ServerApi.AddDevice(form);
        form.Add(new("extra_info", extra_info));
        HttpHelper.Request(this, ServerApi.Url(ServerApi.AppLogin), HttpHelper.MethodType.POST, form, body =>
        {
            var text = body as string ?? "";
            if (text == "")
            {
                callback(LoginFailedRetry);
                return;
            }
            string openid;
            try
            {
                using var doc = ReplyReader.Parse(text);
                var root = doc.RootElement;
                if (ReplyReader.Code(root) != 0)
                {
                    var msg = ReplyReader.String(root, "msg");
                    callback(msg != "" ? msg : LoginFailedRetry);
                    return;
                }
                openid = ReplyReader.String(root, "openid");
                if (openid == "") throw new FormatException("the answer has no \"openid\"");
            }
            catch (FormatException e)
            {
                Log.Error("appLogin answer: " + e.Message);
                callback(LoginFailedLater);
                return;
            }
            // The account's id is what the server trusts: it stays out of the log, which goes into problem reports.
            Log.Info("signed in");
            var g = GlobalData.Instance;
            g.openid = openid;
            g.platform = platform;
            g.platform_openid = platform_openid;
            g.platform_unionid = platform_unionid;
            g.loginName = login_name;
            g.loginIcon = icon;
            // Kept for the next start of the game.
            if (Persistence.SaveLoad.HasInstance) Persistence.SaveLoad.Instance.SaveLoginInfo();
            try
            {
                LoggedIn?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("keeping the login failed: " + e);
            }
            // The server may answer differently for this account.
            InitConfigs.Instance.DoInit();
            callback("");
        }, HttpHelper.DownloadHanlderType.kHttpTEXT, privateAnswer: true);
    }

    public void UseCdKey(string cdkey, Action<string> callback)
    {
        Log.Info("UseCdKey");
        var form = new List<KeyValuePair<string, object>>();
        ServerApi.AddVersion(form);
        form.Add(new("openid", GlobalData.Instance.openid));
        form.Add(new("cdkey", cdkey));
        HttpHelper.Request(this, ServerApi.Url(ServerApi.UseCdKey), HttpHelper.MethodType.POST, form, body =>
        {
            var text = body as string ?? "";
            Log.Info(text);
            if (text == "")
            {
                callback(CdKeyFailedRetry);
                return;
            }
            string msg;
            try
            {
                using var doc = ReplyReader.Parse(text);
                var root = doc.RootElement;
                int code = ReplyReader.Code(root);
                msg = ReplyReader.String(root, "msg");
                if (code != 0)
                {
                    callback(msg != "" ? msg : CdKeyFailedRetry);
                    return;
                }
            }
            catch (FormatException e)
            {
                Log.Error("useCdKey answer: " + e.Message);
                callback(CdKeyFailedLater);
                return;
            }
            // What the code gives reaches the game through the switches of the next appInit answer.
            InitConfigs.Instance.DoInit();
            callback(msg);
        }, HttpHelper.DownloadHanlderType.kHttpTEXT);
    }

    /// <summary>The banner list as parsed JSON (the caller judges its code); an empty or unreadable answer calls nothing.</summary>
    public void GetBanner(Action<JsonElement> callback)
    {
        var form = new List<KeyValuePair<string, object>>();
        ServerApi.AddVersion(form);
        form.Add(new("openid", GlobalData.Instance.openid));
        HttpHelper.Request(this, ServerApi.Url(ServerApi.GetAds), HttpHelper.MethodType.POST, form, body =>
        {
            var text = body as string ?? "";
            if (text == "") return;
            Log.Info(text);
            JsonElement root;
            try
            {
                using var doc = ReplyReader.Parse(text);
                root = doc.RootElement.Clone();
            }
            catch (FormatException e)
            {
                Log.Error("getAds answer: " + e.Message);
                return;
            }
            callback(root);
        }, HttpHelper.DownloadHanlderType.kHttpTEXT);
    }

    /// <summary>
    /// Fills a hidden image with one of the server's banners and fades it in; a tap opens the banner's link.
    /// <paramref name="AdFrom"/> names the placement for analytics ("startMenu", "setting"). Any failure leaves
    /// the image hidden.
    /// </summary>
    public void GetBanner(Image adBanner, string AdFrom)
    {
        GetBanner(root =>
        {
            string id, image, type, url;
            try
            {
                if (ReplyReader.Code(root) != 0) return;
                if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array) throw new FormatException("\"data\" is not a list");
                int count = data.GetArrayLength();
                if (count == 0) return;
                var entry = data[BannerRandom.Next(count)];
                if (entry.ValueKind != JsonValueKind.Object) throw new FormatException("a banner is not an object");
                id = entry.TryGetProperty("id", out var idValue) ? ReplyReader.AsText(idValue) : "";
                image = ReplyReader.String(entry, "image");
                url = ReplyReader.String(entry, "url");
                type = entry.TryGetProperty("imageType", out var t) ? ReplyReader.AsText(t) : "png";
            }
            catch (FormatException e)
            {
                Log.Error("getAds answer: " + e.Message);
                return;
            }
            var attributes = new Dictionary<string, string> { ["ad_id"] = id, ["ad_from"] = AdFrom };
            HttpHelper.GetTexture(this, image, texture =>
            {
                if (texture == null || !adBanner.Exists) return;
                ShowBanner(adBanner, texture, url, attributes);
            }, HttpHelper.SafeImageType(type));
        });
    }

    /// <summary>
    /// The banner at its picture's size in pixels, but never larger than the slot the screen gave it (scaled down
    /// whole, keeping its shape): a server picture must not spill over the menu around it.
    /// </summary>
    public static System.Numerics.Vector2 FitInSlot(System.Numerics.Vector2 slot, int width, int height)
    {
        float scale = 1f;
        if (slot.X > 0) scale = Math.Min(scale, slot.X / width);
        if (slot.Y > 0) scale = Math.Min(scale, slot.Y / height);
        return new System.Numerics.Vector2(width * scale, height * scale);
    }

    private static void ShowBanner(Image adBanner, Texture texture, string url, Dictionary<string, string> attributes)
    {
        adBanner.sprite = new Sprite("banner", texture, new RectI(0, 0, texture.Width, texture.Height));
        adBanner.rectTransform.sizeDelta = FitInSlot(adBanner.rectTransform.sizeDelta, texture.Width, texture.Height);
        adBanner.alpha = 0;
        adBanner.GameObject.SetActive(true);
        UiTweens.FadeTo(adBanner, 1f, 2f);
        GameAnalytics.OnEvent("SelfAdBannerShow", attributes);
        var button = adBanner.GetComponent<Button>() ?? adBanner.GameObject.AddComponent<Button>();
        button.targetGraphic ??= adBanner;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            // Only web addresses are opened: a banner cannot make the game start a program or open a file.
            if (!WebAddress.IsBrowsable(url))
            {
                Log.Warning($"banner link '{url}' is not an http or https address; not opened");
                return;
            }
            adBanner.Engine.App.OpenUrl(url);
            GameAnalytics.OnEvent("SelfAdBannerClick", attributes);
        });
    }
}
