using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Ascent.Server;

/// <summary>
/// How many connections one address may hold open at once. A flood of idle sockets from one machine then takes
/// a few slots and no more, so the server keeps its memory and everyone else keeps being served. A trusted proxy
/// carries many players on its connections and is not capped here (the server's overall cap still holds).
/// A connection over the cap is closed before a byte is read.
/// </summary>
public sealed class ConnectionCap
{
    private readonly int _perAddress;
    private readonly TrustedProxies _proxies;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private long _refused;
    private long _lastReportTicks;

    public ConnectionCap(int perAddress, TrustedProxies proxies, ILogger log)
    {
        _perAddress = perAddress;
        _proxies = proxies;
        _log = log;
    }

    /// <summary>Connections closed at once because their address was at its cap, since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address == null || _perAddress <= 0 || _proxies.Contains(address))
        {
            await next(connection);
            return;
        }
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (!TryTake(address))
        {
            Report(address);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    };

    private bool TryTake(IPAddress address)
    {
        while (true)
        {
            int now = _open.GetOrAdd(address, 0);
            if (now >= _perAddress) return false;
            if (_open.TryUpdate(address, now + 1, now)) return true;
        }
    }

    private void Release(IPAddress address)
    {
        while (true)
        {
            int now = _open.GetValueOrDefault(address);
            if (now == 0) return;
            // The last connection of an address leaves no entry behind: a scan of many addresses cannot grow the table.
            if (now == 1 ? _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 1)) : _open.TryUpdate(address, now - 1, now)) return;
        }
    }

    /// <summary>One log line per ten seconds at most, however many connections a flood brings.</summary>
    private void Report(IPAddress address)
    {
        long refused = Interlocked.Increment(ref _refused);
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastReportTicks);
        if (now - last < 10_000 || Interlocked.CompareExchange(ref _lastReportTicks, now, last) != last) return;
        _log.LogWarning("{Address} is at its cap of {Cap} open connections; {Refused} connection(s) refused so far", address, _perAddress, refused);
    }
}
