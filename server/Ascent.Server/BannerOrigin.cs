namespace Ascent.Server;

/// <summary>
/// The scheme, host and port that banner picture addresses start with. The operator's --public-address when it
/// is set; otherwise the address the server itself listens on, when that names one host. Never the request's
/// Host header: whoever sends the request writes it, and a banner list answered to one player may be cached and
/// shown to others, so a forged Host would send them to a picture server of the forger's choosing.
/// </summary>
public static class BannerOrigin
{
    /// <summary>Null when there is no address to give: the server listens on every interface and no public address is set.</summary>
    public static string? For(ServerOptions options, IEnumerable<string> listening, string scheme)
    {
        if (!string.IsNullOrEmpty(options.PublicAddress)) return options.PublicAddress;
        foreach (var address in listening)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != scheme || IsEveryInterface(address, uri)) continue;
            return uri.GetLeftPart(UriPartial.Authority);
        }
        return null;
    }

    /// <summary>Whether the server has an address to give for its pictures, whatever the request's scheme.</summary>
    public static bool IsKnown(ServerOptions options)
    {
        var urls = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return For(options, urls, Uri.UriSchemeHttp) != null || For(options, urls, Uri.UriSchemeHttps) != null;
    }

    private static bool IsEveryInterface(string address, Uri uri)
    {
        var rest = address[(address.IndexOf("://", StringComparison.Ordinal) + 3)..];
        if (rest.StartsWith('*') || rest.StartsWith('+')) return true;
        return uri.Host is "0.0.0.0" or "[::]" or "::";
    }
}
