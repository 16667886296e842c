using Ascent.Platform;
using Ascent.Screens;

namespace Ascent.Frontend;

/// <summary>
/// Opens an address of the build settings in the system browser. A build without the address shows no button for
/// it (<see cref="IsSet"/>); one that is not a web address, or a browser that cannot be reached, is said plainly,
/// never reported as opened.
/// </summary>
internal static class FrontLinks
{
    public const string Opened = "已在浏览器中打开";
    public const string NotAnAddress = "暂时无法打开这个页面";

    /// <summary>What the player reads when no browser took the page: the address, to open by hand.</summary>
    public static string NoBrowser(string address) => "无法打开浏览器。\n请在浏览器中访问：\n" + address;

    /// <summary>The build has this address: its button is shown.</summary>
    public static bool IsSet(string address) => !string.IsNullOrWhiteSpace(address);

    public static void Open(Engine engine, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"no page to open: '{address}' is not an http or https address");
            UIManager.Instance?.ShowTips(NotAnAddress, 3);
            return;
        }
        if (engine.App.OpenUrl(uri.AbsoluteUri)) UIManager.Instance?.ShowTips(Opened, 3);
        else UIManager.Instance?.Alert(NoBrowser(uri.AbsoluteUri), null);
    }
}
