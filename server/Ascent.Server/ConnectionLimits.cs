using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Ascent.Server;

/// <summary>
/// What keeps a flood of connections from taking the server down, and who a request is said to come from.
/// The rate limit counts requests; these count sockets, which an idle flood opens without ever sending one.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>An idle keep-alive connection is closed after this; the default two minutes hold a flood's sockets far too long.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(30);

    public static void Apply(KestrelServerOptions k, ServerOptions options)
    {
        k.Limits.MaxConcurrentConnections = options.MaxConnections > 0 ? options.MaxConnections : null;
        k.Limits.MaxConcurrentUpgradedConnections = 0;
        k.Limits.KeepAliveTimeout = KeepAlive;
        if (options.MaxConnectionsPerAddress <= 0) return;
        // One count for all the addresses the server listens on (http and https alike).
        ConnectionCap? cap = null;
        k.ConfigureEndpointDefaults(listen =>
        {
            cap ??= new ConnectionCap(options.MaxConnectionsPerAddress, options.TrustedProxies,
                k.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Ascent.Server.Connections"));
            listen.Use(cap.Wrap);
        });
    }

    /// <summary>
    /// Takes the client's address from X-Forwarded-For, only on a connection from a trusted proxy and only as far
    /// back through the header as the proxies that wrote it are trusted. Without trusted proxies the header is ignored.
    /// </summary>
    public static void UseForwardedAddress(WebApplication app, ServerOptions options)
    {
        if (options.TrustedProxies.IsEmpty) return;
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // The defaults trust loopback; only what the operator named is trusted here.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var n in options.TrustedProxies.Networks) forwarded.KnownIPNetworks.Add(n);
        app.UseForwardedHeaders(forwarded);
    }
}
