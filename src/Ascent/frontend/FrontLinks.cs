using Ascent.Platform;
using Ascent.Screens;

namespace Ascent.Frontend;

/// <summary>Opens an address of the build settings in the system browser; a build without it says so.</summary>
internal static class FrontLinks
{
    public static void Open(Engine engine, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"no page to open: '{address}' is not an http or https address");
            UIManager.Instance?.ShowTips("暂时无法打开这个页面", 3);
            return;
        }
        engine.App.OpenUrl(uri.AbsoluteUri);
        UIManager.Instance?.ShowTips("已在浏览器中打开", 3);
    }
}
