using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Analytics;

namespace Ascent.Services;

/// <summary>
/// The game's usage events ("classicMode", "clickFly", "SelfAdBannerShow", ...). Started each time an interface
/// root is created; events are fire and forget.
/// </summary>
public static class GameAnalytics
{
    public const string Channel = "Android";

    private static AnalyticsSdk? _sdk;

    /// <summary>The analytics service of the running engine's data directory.</summary>
    public static AnalyticsSdk Sdk
    {
        get
        {
            var dir = Engine.Current.App.DataDir;
            if (_sdk == null || _sdkDir != dir)
            {
                _sdk = new AnalyticsSdk(dir);
                _sdkDir = dir;
            }
            return _sdk;
        }
    }

    private static string? _sdkDir;

    /// <summary>The SDK's own logging off, then a start with the build's key and the channel.</summary>
    public static void Start()
    {
        var sdk = Sdk;
        sdk.SetLogEnabled(false);
        sdk.Start(BuildSettings.Current.analyticsKey, Channel);
    }

    public static void OnEvent(string eventId) => Sdk.OnEvent(eventId);

    public static void OnEvent(string eventId, Dictionary<string, string> attributes) => Sdk.OnEvent(eventId, attributes);
}
