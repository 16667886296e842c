using System.Net;
using System.Text.Json;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>
/// A login is the platform player it names only when that platform's verifier says the token is theirs; a
/// platform without a verifier logs in only where the operator allows the desktop's stand-in.
/// </summary>
public sealed class LoginVerifierTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private static async Task<(HttpStatusCode Status, int Code, string Msg)> Login(TestServer s, string platformOpenId, string token)
    {
        using var r = await Http.PostAsync(s.BaseAddress + "/api/appLogin", Loopback.Form(("platform", "QQ"), ("platform_openid", platformOpenId),
            ("platform_unionid", "from-the-game"), ("name", "岚"), ("extra_info", token)));
        var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        return (r.StatusCode, json.GetProperty("code").GetInt32(), json.GetProperty("msg").GetString()!);
    }

    [Theory]
    // The verifier vouches for this player: in, with the union id the verifier gave.
    [InlineData(200, "{\"openid\":\"P1\",\"unionid\":\"U1\"}", "T1", HttpStatusCode.OK, 0)]
    // The token is someone else's, is refused by the verifier, is not there, or the answer names no one.
    [InlineData(200, "{\"openid\":\"P2\"}", "T1", HttpStatusCode.Forbidden, 6)]
    [InlineData(403, "{}", "T1", HttpStatusCode.Forbidden, 6)]
    [InlineData(200, "{\"openid\":\"P1\"}", "", HttpStatusCode.Forbidden, 6)]
    [InlineData(200, "[\"P1\"]", "T1", HttpStatusCode.Forbidden, 6)]
    // The verifier is down or talks nonsense: come back later, not "wrong password".
    [InlineData(500, "", "T1", HttpStatusCode.ServiceUnavailable, 503)]
    [InlineData(200, "<html>", "T1", HttpStatusCode.ServiceUnavailable, 503)]
    public async Task A_platform_with_a_verifier_logs_in_only_the_player_its_token_belongs_to(int verifierStatus, string verifierBody, string token,
        HttpStatusCode status, int code)
    {
        await using var verifier = await StubServer.StartAsync();
        verifier.Status = verifierStatus;
        verifier.Body = verifierBody;
        // Allowing the stand-in changes nothing for a platform that has a verifier.
        await using var s = await TestServer.StartAsync(configure: o =>
        {
            o.AddLoginVerifier("QQ=" + verifier.BaseAddress + "/api/verify");
            o.AllowUnverifiedLogins = true;
        });
        var answer = await Login(s, "P1", token);
        Assert.Equal((status, code), (answer.Status, answer.Code));
        Assert.NotEmpty(answer.Msg);
        if (token.Length > 0) Assert.Equal(("QQ", "P1", token), (verifier.LastForm!["platform"], verifier.LastForm["openid"], verifier.LastForm["token"]));
        Assert.Equal(code == 0 ? 1 : 0, (await s.Store.CountRowsAsync())["accounts"]);
        if (code == 0)
        {
            await using var c = await s.Store.Database.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT platform_unionid FROM accounts";
            Assert.Equal("U1", await cmd.ExecuteScalarAsync());
        }
    }

    [Fact]
    public async Task Without_a_verifier_a_login_on_the_games_word_is_refused_unless_the_operator_allows_it()
    {
        await using (var strict = await TestServer.StartAsync(configure: o => o.AllowUnverifiedLogins = false))
        {
            Assert.Equal((HttpStatusCode.Forbidden, 6, "登录验证失败，请重新登录"), await Login(strict, "P1", ""));
            Assert.Equal(0, (await strict.Store.CountRowsAsync())["accounts"]);
        }
        // The developer's server on this machine (the README's) takes the desktop sign-in as it is.
        await using var local = await TestServer.StartAsync();
        var (status, code, _) = await Login(local, "P1", "");
        Assert.Equal((HttpStatusCode.OK, 0), (status, code));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", null, true)]
    [InlineData("http://localhost:5080;https://[::1]:5443", null, true)]
    [InlineData("http://0.0.0.0:5080", null, false)]
    [InlineData("http://127.0.0.1:5080;http://192.0.2.4:5080", null, false)]
    [InlineData("http://0.0.0.0:5080", "--allow-unverified-logins", true)]
    [InlineData("http://127.0.0.1:5080", "--refuse-unverified-logins", false)]
    public void Unverified_logins_are_allowed_by_default_only_on_a_server_for_this_machine_alone(string urls, string? option, bool allowed)
    {
        string[] args = option == null ? ["--urls", urls] : ["--urls", urls, option];
        Assert.Equal(allowed, ServerOptions.Parse(args, out _).AllowsUnverifiedLogins);
    }

    [Theory]
    [InlineData("QQ=http://192.0.2.4/verify")]
    [InlineData("QQ=ftp://127.0.0.1/verify")]
    [InlineData("=https://verify.example.org")]
    [InlineData("QQ")]
    public void A_verifier_that_could_leak_the_token_or_names_no_platform_is_refused_at_start(string value) =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--login-verifier", value], out _));
}
