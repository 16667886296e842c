using System.Text.Json;
using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Services;

/// <summary>
/// Asks the account server for the remote switches ("/api/appInit") and applies them to <see cref="GlobalData"/>.
/// Fire and forget: until an answer arrives, and whenever one cannot be read, the switches keep what they have.
/// </summary>
public sealed class InitConfigs : MonoSingletonTemplate<InitConfigs>
{
    /// <summary>Raised on the main thread after an answer changed (or confirmed) the switches; screens redraw on it.</summary>
    public static event Action? SwitchesChanged;

    /// <summary>Requests started and not yet answered.</summary>
    public int InFlight { get; private set; }

    public void DoInit()
    {
        Log.Info("InitConfigs");
        // Nothing to ask: the switches keep their defaults, as they do when the server cannot be reached.
        if (ServerApi.NoServer) return;
        var g = GlobalData.Instance;
        var form = new List<KeyValuePair<string, object>>();
        ServerApi.AddVersion(form);
        form.Add(new("openid", g.openid));
        form.Add(new("platform", g.platform));
        form.Add(new("platform_openid", g.platform_openid));
        form.Add(new("platform_unionid", g.platform_unionid));
        ServerApi.AddDevice(form);
        InFlight++;
        HttpHelper.Request(this, ServerApi.Url(ServerApi.AppInit), HttpHelper.MethodType.POST, form, body =>
        {
            InFlight--;
            OnInitReply(body as string ?? "");
        }, HttpHelper.DownloadHanlderType.kHttpTEXT);
    }

    internal static void OnInitReply(string text)
    {
        if (text == "") return;
        Log.Info(text);
        try
        {
            using var doc = ReplyReader.Parse(text);
            var root = doc.RootElement;
            if (ReplyReader.Code(root) != 0) return;
            if (!root.TryGetProperty("configs", out var configs) || configs.ValueKind != JsonValueKind.Object)
                throw new FormatException("\"configs\" is not an object");
            // Both switches are read before either is set, so a half-valid answer changes nothing.
            bool? showAd = ReadSwitch(configs, "showAd");
            bool? inReview = ReadSwitch(configs, "inReview");
            var g = GlobalData.Instance;
            if (showAd.HasValue) g.showAd = showAd.Value;
            if (inReview.HasValue) g.inReview = inReview.Value;
        }
        catch (FormatException e)
        {
            Log.Error("appInit answer: " + e.Message);
            return;
        }
        try
        {
            SwitchesChanged?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("a listener of the remote switches failed: " + e);
        }
    }

    private static bool? ReadSwitch(JsonElement configs, string name)
    {
        if (!configs.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{name}\" is not true or false"),
        };
    }
}
