using System.Net;

namespace Ascent.Platform.Http;

/// <summary>
/// Which addresses the game may talk to: https anywhere (with the certificate checked), plain http only to this
/// machine (a reference server during development). Everything else is refused before a byte is sent.
/// </summary>
public static class WebAddress
{
    /// <summary>Null when the address may be used; otherwise why not.</summary>
    public static string? Problem(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "no address";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return $"'{address}' is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return IsLoopback(uri) ? null : $"'{uri.Host}' is reached over plain http; only https is used beyond this machine";
        return $"'{uri.Scheme}' addresses are not used";
    }

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>An address the browser may open: http or https only.</summary>
    public static bool IsBrowsable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
