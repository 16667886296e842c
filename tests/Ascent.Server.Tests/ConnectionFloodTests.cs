using System.Net.Sockets;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>
/// Floods of idle connections, with real sockets on loopback: each flood takes only the connections its caps
/// allow, players on other addresses go on being served, and the server serves everyone again afterwards.
/// </summary>
public sealed class ConnectionFloodTests
{
    private static void CloseAll(List<Socket> sockets)
    {
        foreach (var s in sockets) s.Dispose();
        sockets.Clear();
    }

    /// <summary>Tries appInit from an address until it is answered, for at most ten seconds (closed sockets leave the server's count shortly after).</summary>
    private static async Task<int?> AnsweredSoon(HttpClient http, string baseAddress)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        int? code;
        while ((code = await Loopback.AppInitCode(http, baseAddress)) == null && DateTime.UtcNow < until) await Task.Delay(50);
        return code;
    }

    [Fact]
    public async Task Thousands_of_idle_sockets_from_one_address_hold_only_its_share_and_others_are_served()
    {
        const int cap = 16, flood = 2000;
        await using var s = await TestServer.StartAsync(configure: o => o.MaxConnectionsPerAddress = cap);
        var server = new Uri(s.BaseAddress);
        var sockets = Loopback.IdleSockets("127.0.0.1", server, flood);
        try
        {
            // The server keeps exactly its cap of them and closes the rest without reading.
            Assert.Equal(flood - cap, Loopback.WaitClosedByServer(sockets, flood - cap));
            using var player = Loopback.ClientFrom("127.0.0.2");
            Assert.Equal(0, await Loopback.AppInitCode(player, s.BaseAddress));
            using var flooder = Loopback.ClientFrom("127.0.0.1");
            Assert.Null(await Loopback.AppInitCode(flooder, s.BaseAddress));

            // Once the flood lets go, the same address is served again.
            CloseAll(sockets);
            Assert.Equal(0, await AnsweredSoon(flooder, s.BaseAddress));
        }
        finally
        {
            CloseAll(sockets);
        }
    }

    [Fact]
    public async Task A_flood_from_many_addresses_stops_at_the_servers_cap_and_the_server_comes_back()
    {
        const int total = 40, perAddress = 8;
        await using var s = await TestServer.StartAsync(configure: o =>
        {
            o.MaxConnections = total;
            o.MaxConnectionsPerAddress = perAddress;
        });
        var server = new Uri(s.BaseAddress);
        var sockets = new List<Socket>();
        try
        {
            // 10 addresses × 8 sockets, each address within its own cap: together they stop at the server's 40.
            // (Each stays within its cap so that no connection refused for its address holds a place for a moment.)
            for (int a = 10; a < 20; a++) sockets.AddRange(Loopback.IdleSockets($"127.0.0.{a}", server, perAddress));
            Assert.Equal(sockets.Count - total, Loopback.WaitClosedByServer(sockets, sockets.Count - total));
            using var player = Loopback.ClientFrom("127.0.0.2");
            Assert.Null(await Loopback.AppInitCode(player, s.BaseAddress));

            CloseAll(sockets);
            Assert.Equal(0, await AnsweredSoon(player, s.BaseAddress));
        }
        finally
        {
            CloseAll(sockets);
        }
    }
}
