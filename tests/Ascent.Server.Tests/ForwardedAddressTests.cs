using System.Text.Json;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>
/// Who the rate limit counts behind a load balancer: the player the balancer names, when (and only when) the
/// connection comes from a balancer the operator trusts. Each client here speaks from its own loopback address.
/// </summary>
public sealed class ForwardedAddressTests
{
    private const string Proxy = "127.0.0.5";

    private static async Task<List<int>> Codes(HttpClient http, string baseAddress, int count, Func<int, string?> forwardedFor)
    {
        var codes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseAddress + "/api/appInit") { Content = Loopback.Form(("openid", "")) };
            if (forwardedFor(i) is { } header) request.Headers.TryAddWithoutValidation("X-Forwarded-For", header);
            using var r = await http.SendAsync(request);
            codes.Add(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
        }
        return codes;
    }

    [Fact]
    public async Task Behind_a_trusted_balancer_one_abuser_is_slowed_down_and_the_other_players_are_not()
    {
        await using var s = await TestServer.StartAsync(ratePerSecond: 5, configure: o => o.TrustedProxies.Add(Proxy));
        using var balancer = Loopback.ClientFrom(Proxy);
        Assert.Contains(429, await Codes(balancer, s.BaseAddress, 30, _ => "203.0.113.7"));
        // The abuser is still over the rate, every other player through the same balancer is not.
        Assert.All(await Codes(balancer, s.BaseAddress, 5, i => $"203.0.113.{20 + i}"), c => Assert.Equal(0, c));
        Assert.Equal(429, (await Codes(balancer, s.BaseAddress, 1, _ => "203.0.113.7"))[0]);
    }

    // A header anyone can write never moves the count: not from an untrusted peer (loopback included, which the
    // framework's defaults would trust), and not in the entries before the one the trusted balancer added.
    [Theory]
    [InlineData(null, "127.0.0.1", false)]
    [InlineData(Proxy, "127.0.0.6", false)]
    [InlineData(Proxy, Proxy, true)]
    public async Task A_forged_forwarded_address_does_not_escape_the_rate_limit(string? trusted, string from, bool forgedBeforeTheBalancersEntry)
    {
        await using var s = await TestServer.StartAsync(ratePerSecond: 5, configure: o =>
        {
            if (trusted != null) o.TrustedProxies.Add(trusted);
        });
        using var http = Loopback.ClientFrom(from);
        var codes = await Codes(http, s.BaseAddress, 30, i => forgedBeforeTheBalancersEntry ? $"198.51.100.{i + 1}, 203.0.113.7" : $"198.51.100.{i + 1}");
        Assert.Contains(429, codes);
    }

    [Theory]
    [InlineData("10.0.0.0/33")]
    [InlineData("not-an-address")]
    public void A_trusted_proxy_that_is_not_an_address_or_network_is_refused_at_start(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--trusted-proxy", value], out _));
        Assert.Contains(value, e.Message);
    }
}
