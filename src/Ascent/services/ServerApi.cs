using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Services;

/// <summary>What every request to the account server shares: the addresses of its endpoints and the device's fields.</summary>
public static class ServerApi
{
    public const string AppInit = "/api/appInit";
    public const string AppLogin = "/api/appLogin";
    public const string UseCdKey = "/api/useCdKey";
    public const string GetAds = "/api/getAds";

    /// <summary>True when the build names no account server (a content folder without settings): it plays offline.</summary>
    public static bool NoServer => string.IsNullOrWhiteSpace(BuildSettings.Current.serverBaseAddress);

    /// <summary>The base address of the build followed by the endpoint's path.</summary>
    public static string Url(string path) => BuildSettings.Current.serverBaseAddress.TrimEnd('/') + path;

    public static void AddVersion(List<KeyValuePair<string, object>> form)
    {
        var app = Engine.Current.App;
        form.Add(new("version", app.Version));
        form.Add(new("packageName", app.PackageId));
    }

    public static void AddDevice(List<KeyValuePair<string, object>> form)
    {
        var app = Engine.Current.App;
        form.Add(new("device_id", app.DeviceUniqueId));
        form.Add(new("device_type", app.DeviceModel));
    }
}
