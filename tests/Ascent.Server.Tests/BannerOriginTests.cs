/*
 * Checks which origin stands in front of a banner picture's path. One test sends getAds to a
 * running TestServer under a foreign Host header and reads the image address in the answer; the
 * others call BannerOrigin.For and ServerOptions.Parse directly, without a server. The expected
 * order is the configured public address first, then a listening address that names one host and
 * has the asked scheme, and otherwise null.
 */
using System.Text.Json;
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>Where banner pictures are said to be: never where a request's Host header points.</summary>
public sealed class BannerOriginTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The connection still goes to the server's own address; only the Host header differs. At
    /// least one banner must be stored, or indexing the data array throws.
    /// </summary>
    private static async Task<string> FirstImageAsSentTo(TestServer s, string host)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, s.BaseAddress + "/api/getAds") { Content = Loopback.Form(("openid", "")) };
        request.Headers.Host = host;
        using var r = await Http.SendAsync(request);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("data")[0].GetProperty("image").GetString()!;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://ascent.example.org")]
    public async Task A_forged_host_header_does_not_move_the_banner_pictures(string? publicAddress)
    {
        await using var s = await TestServer.StartAsync(configure: o => o.PublicAddress = publicAddress);
        var id = await s.Store.AddBannerAsync(PngWriter.Encode(1, 1, [1, 2, 3, 255]), "png", "https://ascent.example.org/event");
        Assert.Equal($"{publicAddress ?? s.BaseAddress}/banners/{id}.png", await FirstImageAsSentTo(s, "pictures.attacker.example:8443"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http", "http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080/", "http", "http://localhost:5080")]
    [InlineData("http://0.0.0.0:5080", "http", null)]
    [InlineData("http://[::]:5080", "http", null)]
    [InlineData("http://*:5080", "http", null)]
    [InlineData("http://+:5080", "http", null)]
    [InlineData("http://0.0.0.0:80;https://ascent.example.org:8443", "https", "https://ascent.example.org:8443")]
    [InlineData("https://ascent.example.org:8443", "http", null)]
    public void Without_a_public_address_the_pictures_are_where_the_server_listens_when_that_is_one_host(string urls, string scheme, string? origin)
    {
        Assert.Equal(origin, BannerOrigin.For(new ServerOptions(), urls.Split(';'), scheme));
    }

    [Fact]
    public void A_public_address_must_be_a_web_address()
    {
        // An address without a scheme is refused. A trailing slash is dropped, so that
        // "/banners/…" can follow without a double slash.
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--public-address", "ascent.example.org"], out _));
        Assert.Equal("https://ascent.example.org", ServerOptions.Parse(["--public-address", "https://ascent.example.org/"], out _).PublicAddress);
    }
}
