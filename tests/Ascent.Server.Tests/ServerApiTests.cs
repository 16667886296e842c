/*
 * Checks the HTTP contract of the account server: logins, gift codes, banners, refused forms,
 * unknown paths and the rate limit. Each test starts its own TestServer, sends requests through
 * Post or PostForm, and compares the "code" in the JSON reply, often with row counts read straight
 * from the server's store. Tests that need an account call Login first and use the openid it
 * returns. Theories fed by TestServer.Databases repeat the test for each database listed there,
 * while the others run on the default one.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>The server's four endpoints spoken to directly, on SQLite and (when it is there) on PostgreSQL.</summary>
public sealed class ServerApiTests
{
    /// <summary>
    /// Shared by the tests in this class; the timeout makes a server that hangs fail a test instead
    /// of stalling the run.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The body goes out as written, without escaping, so a test can send broken forms such as
    /// "%zz" or a repeated field. Parsing the reply is a check of its own: an answer that is not
    /// JSON throws here, whatever the test asserts later.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Json)> Post(TestServer s, string path, string body,
        string contentType = "application/x-www-form-urlencoded")
    {
        var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await Http.PostAsync(s.BaseAddress + path, content);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Names and values are percent-encoded as UTF-8, so "岚" travels as %E5%B2%9A and an "&amp;"
    /// inside a value cannot split the form. Fields keep their order.
    /// </summary>
    private static async Task<(HttpStatusCode, JsonElement)> PostForm(TestServer s, string path, params (string, string)[] fields) =>
        await Post(s, path, string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2))));

    /// <summary>
    /// Signs in as a QQ player and returns the server's own openid, which the other endpoints take;
    /// it is not the platform's open id passed in. The code is asserted here so that a failed login
    /// stops the test at its cause.
    /// </summary>
    private static async Task<string> Login(TestServer s, string platformOpenId, string name = "岚")
    {
        var (_, json) = await PostForm(s, "/api/appLogin", ("version", "0.1.0"), ("platform", "QQ"), ("platform_openid", platformOpenId),
            ("platform_unionid", "u-" + platformOpenId), ("name", name), ("icon", ""), ("device_id", "d1"), ("device_type", "desk"), ("extra_info", ""));
        Assert.Equal(0, json.GetProperty("code").GetInt32());
        return json.GetProperty("openid").GetString()!;
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Login_keeps_one_account_per_platform_identity(string database)
    {
        await using var s = await TestServer.StartAsync(database);
        var first = await Login(s, "P1", "旧名");
        // Same platform and open id under a new name: the name is no part of the identity, so
        // three logins leave two accounts.
        var again = await Login(s, "P1", "新名");
        var other = await Login(s, "P2");
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(2, (await s.Store.CountRowsAsync())["accounts"]);
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task A_gift_code_changes_that_accounts_switches_once_and_within_its_limit(string database)
    {
        await using var s = await TestServer.StartAsync(database);
        // The limit is two uses. A takes the first and is refused a repeat with 5, B takes the
        // second, and C then meets 4 because none is left. Two rows in cdkey_uses show that the
        // refusals recorded nothing.
        Assert.True(await s.Store.AddCdKeyAsync("NOADS1", "showAd=false", 2, "广告已关闭"));
        var a = await Login(s, "A");
        var b = await Login(s, "B");
        var c = await Login(s, "C");

        var (_, init) = await PostForm(s, "/api/appInit", ("openid", a));
        Assert.True(init.GetProperty("configs").GetProperty("showAd").GetBoolean());

        var (_, used) = await PostForm(s, "/api/useCdKey", ("openid", a), ("cdkey", "NOADS1"));
        Assert.Equal((0, "广告已关闭"), (used.GetProperty("code").GetInt32(), used.GetProperty("msg").GetString()));
        (_, init) = await PostForm(s, "/api/appInit", ("openid", a));
        Assert.False(init.GetProperty("configs").GetProperty("showAd").GetBoolean());
        Assert.False(init.GetProperty("configs").GetProperty("inReview").GetBoolean());
        // Nobody else is touched.
        (_, init) = await PostForm(s, "/api/appInit", ("openid", b));
        Assert.True(init.GetProperty("configs").GetProperty("showAd").GetBoolean());

        // A repeats while one of the two uses is still free, so 5 can only mean "already used by
        // this account" and not "used up".
        var (_, twice) = await PostForm(s, "/api/useCdKey", ("openid", a), ("cdkey", "NOADS1"));
        Assert.Equal(5, twice.GetProperty("code").GetInt32());
        var (_, second) = await PostForm(s, "/api/useCdKey", ("openid", b), ("cdkey", "NOADS1"));
        Assert.Equal(0, second.GetProperty("code").GetInt32());
        var (_, third) = await PostForm(s, "/api/useCdKey", ("openid", c), ("cdkey", "NOADS1"));
        Assert.Equal(4, third.GetProperty("code").GetInt32());
        var (_, unknown) = await PostForm(s, "/api/useCdKey", ("openid", c), ("cdkey", "NOSUCH"));
        Assert.Equal(3, unknown.GetProperty("code").GetInt32());
        // The id has the shape of a real one but belongs to no account. The code is used up by
        // now, yet the answer is 2 and not 4: the unknown account is what gets reported.
        var (_, stranger) = await PostForm(s, "/api/useCdKey", ("openid", "0123456789abcdef0123456789abcdef"), ("cdkey", "NOADS1"));
        Assert.Equal(2, stranger.GetProperty("code").GetInt32());
        Assert.Equal(2, (await s.Store.CountRowsAsync())["cdkey_uses"]);
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task The_last_use_of_a_gift_code_goes_to_one_account_only(string database)
    {
        await using var s = await TestServer.StartAsync(database);
        await s.Store.AddCdKeyAsync("LAST01", "showAd=false", 1, "");
        var ids = new List<string>();
        // The accounts are made one after another beforehand, so that only the redemptions
        // overlap.
        for (int i = 0; i < 8; i++) ids.Add(await Login(s, "racer" + i));
        // WhenAll runs through the Select and so starts all eight requests before waiting for any.
        // A server that checked the limit and recorded the use in separate, unguarded steps could
        // let two through; one code 0 and one row rule that out.
        var answers = await Task.WhenAll(ids.Select(id => PostForm(s, "/api/useCdKey", ("openid", id), ("cdkey", "LAST01"))));
        Assert.Equal(1, answers.Count(a => a.Item2.GetProperty("code").GetInt32() == 0));
        Assert.Equal(1, (await s.Store.CountRowsAsync())["cdkey_uses"]);
    }

    /// <summary>
    /// Each case is a path, a raw body and the expected code: 1 when the form itself is refused, 2
    /// when the form is readable but its openid leads to no account.
    /// </summary>
    public static IEnumerable<object[]> BadForms()
    {
        var sql = "x' OR '1'='1'; DROP TABLE accounts; --";
        yield return ["/api/appLogin", "platform=QQ", 1]; // no platform open id
        yield return ["/api/appLogin", "platform=QQ&platform_openid=" + new string('a', 129), 1];
        // A repeated field is refused outright; the server does not pick the first or the last
        // value.
        yield return ["/api/appLogin", "platform=QQ&platform_openid=a&platform_openid=b", 1];
        yield return ["/api/appLogin", "platform=QQ&platform_openid=%C3%28", 1]; // not UTF-8
        yield return ["/api/appLogin", "platform=QQ&platform_openid=%zz", 1];
        // %27 is an apostrophe. It is refused in the platform name, although the login test with
        // SQL text shows that platform_openid may contain one.
        yield return ["/api/appLogin", "platform=Q%27Q&platform_openid=a", 1];
        yield return ["/api/appLogin", "platform=QQ&platform_openid=a&admin=1", 1];
        yield return ["/api/appInit", "openid=" + new string('f', 65), 1];
        // Both fields are wrong here, and the empty openid decides the answer. With the unknown
        // but non-empty openid "abc" below, the malformed gift code decides it instead.
        yield return ["/api/useCdKey", "openid=&cdkey=ABC", 2];
        // Cut to 30 characters, the text stays under the 32 a gift code may have, so in the next
        // case it is the characters and not the length that get it refused.
        yield return ["/api/useCdKey", "openid=" + Uri.EscapeDataString(sql[..30]) + "&cdkey=ABCDEF", 2];
        yield return ["/api/useCdKey", "openid=abc&cdkey=" + Uri.EscapeDataString(sql[..30]), 1]; // not a gift code's letters
        yield return ["/api/getAds", "openid=" + Uri.EscapeDataString(sql), 2];
        yield return ["/api/useCdKey", "cdkey=" + new string('A', 4000), 1];
    }

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_form_is_answered_with_a_message_and_stores_nothing(string path, string body, int code)
    {
        await using var s = await TestServer.StartAsync();
        // Row counts are taken before and after the request, so a form that is refused but still
        // leaves a row behind fails the test.
        var before = await s.Store.CountRowsAsync();
        var (_, json) = await Post(s, path, body);
        Assert.Equal(code, json.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(json.GetProperty("msg").GetString()));
        Assert.Equal(before, await s.Store.CountRowsAsync());
        // Still up, and the tables are still there.
        var (_, init) = await PostForm(s, "/api/appInit", ("openid", ""));
        Assert.Equal(0, init.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task Sql_in_every_login_field_is_kept_as_text()
    {
        await using var s = await TestServer.StartAsync();
        const string sql = "'); DELETE FROM accounts; --";
        var (_, json) = await PostForm(s, "/api/appLogin", ("platform", "QQ"), ("platform_openid", sql), ("platform_unionid", sql),
            ("name", sql), ("icon", sql), ("device_id", sql), ("device_type", sql), ("extra_info", sql), ("version", sql), ("packageName", sql));
        Assert.Equal(0, json.GetProperty("code").GetInt32());
        // The second login must find the row written by the first, which needs the text stored and
        // compared exactly as sent. Had the DELETE run, the row would be gone before this lookup.
        Assert.Equal(json.GetProperty("openid").GetString(), await Login(s, sql));
        Assert.Equal(1, (await s.Store.CountRowsAsync())["accounts"]);
    }

    /// <summary>
    /// For these replies the JSON code equals the HTTP status, unlike the small numbers used for
    /// form and gift code errors. In the last case the slashes are escaped, so the client does not
    /// collapse the ".." and the server receives the path as written.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/appInit", 405)]
    [InlineData("PUT", "/api/useCdKey", 405)]
    [InlineData("POST", "/api/nothing", 404)]
    [InlineData("GET", "/", 404)]
    [InlineData("GET", "/banners/1.png", 404)]
    [InlineData("GET", "/banners/..%2F..%2Fetc%2Fpasswd", 404)]
    public async Task Unknown_paths_and_methods_answer_json(string method, string path, int code)
    {
        await using var s = await TestServer.StartAsync();
        using var response = await Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), s.BaseAddress + path));
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(code, json.GetProperty("code").GetInt32());
        Assert.Equal(code, (int)response.StatusCode);
        Assert.False(string.IsNullOrEmpty(json.GetProperty("msg").GetString()));
    }

    [Fact]
    public async Task A_form_of_another_type_or_too_long_is_refused()
    {
        await using var s = await TestServer.StartAsync();
        var (_, json) = await Post(s, "/api/appInit", "{\"openid\":\"\"}", "application/json");
        Assert.Equal(1, json.GetProperty("code").GetInt32());
        // The server answers a body past its limit without reading the rest and closes the connection. A client that
        // goes on sending then meets a reset, which can lose the answer: so the request goes out on a socket of its
        // own with no more than the server reads before it refuses (for a declared length, only the head; for a
        // chunked body, one byte past the limit), and the answer is read whatever became of the sending.
        var server = new Uri(s.BaseAddress);
        // The head stops before its blank line because each request below adds its own length
        // header and then ends it. "Connection: close" matters: RawRequest reads until the server
        // closes.
        const string head = "POST /api/appInit HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nConnection: close\r\n";
        var declared = await Loopback.RawRequest(server, head + "Content-Length: 20007\r\n\r\n", []);
        // "openid=" is 7 characters, so 7 is taken off the filler and the body comes to exactly
        // MaxBodyBytes + 1.
        var past = Encoding.ASCII.GetBytes("openid=" + new string('a', FormReader.MaxBodyBytes + 1 - 7));
        // The chunk size line is hexadecimal, as chunked encoding requires. No closing zero-size
        // chunk follows, so the server has to refuse on the size alone, without waiting for the
        // end of the body.
        var chunked = await Loopback.RawRequest(server, head + "Transfer-Encoding: chunked\r\n\r\n", [.. Encoding.ASCII.GetBytes($"{past.Length:x}\r\n"), .. past]);
        foreach (var (status, text) in new[] { declared, chunked })
        {
            var reply = JsonDocument.Parse(text).RootElement;
            Assert.Equal((400, 1, "the form is too long"), (status, reply.GetProperty("code").GetInt32(), reply.GetProperty("detail").GetString()));
        }
    }

    [Theory]
    [InlineData("LAST1")]
    [InlineData("GIFT-01")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345")]
    public async Task A_gift_code_the_game_would_not_send_is_refused_as_malformed(string code)
    {
        await using var s = await TestServer.StartAsync();
        // Even one that is in the database (written there past the operator's command) is not redeemed.
        Assert.True(await s.Store.AddCdKeyAsync(code, "showAd=false", 5, ""));
        var openid = await Login(s, "P1");
        var (_, json) = await PostForm(s, "/api/useCdKey", ("openid", openid), ("cdkey", code));
        // Length alone separates these three cases: "LAST1" has 5 characters, "GIFT-01" has 7 and
        // a hyphen, and the last has 32 capitals and digits. That last one is the longest case
        // here and is redeemed, which shows that the refusals come from the shape of the code and
        // not from how it was stored.
        bool wellFormed = code.Length == 32;
        Assert.Equal(wellFormed ? (0, "领取成功") : (1, "请输入正确的礼包码"), (json.GetProperty("code").GetInt32(), json.GetProperty("msg").GetString()));
    }

    [Fact]
    public async Task An_address_over_its_rate_is_told_to_slow_down()
    {
        await using var s = await TestServer.StartAsync(ratePerSecond: 5);
        var codes = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            var (_, json) = await PostForm(s, "/api/appInit", ("openid", ""));
            codes.Add(json.GetProperty("code").GetInt32());
        }
        Assert.Equal(0, codes[0]);
        // How many of the 30 requests are refused depends on timing, so only the first answer and
        // the presence of a 429 are asserted. The refusal must be JSON too, or Post would throw.
        Assert.Contains(429, codes);
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Banners_list_pictures_the_server_serves_itself(string database)
    {
        await using var s = await TestServer.StartAsync(database);
        // Two pixels of four bytes each, enough for a real PNG whose bytes can be compared after
        // the download.
        var png = Ascent.Platform.Art.PngWriter.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        var id = await s.Store.AddBannerAsync(png, "png", "https://ascent.example.org/event");
        var (_, json) = await PostForm(s, "/api/getAds", ("openid", ""));
        var entry = json.GetProperty("data")[0];
        Assert.Equal(id, entry.GetProperty("id").GetInt64());
        Assert.Equal("png", entry.GetProperty("imageType").GetString());
        // The image address is built from the server's own base address, the banner's id and its
        // type. Fetching it must return the stored bytes unchanged.
        Assert.Equal(s.BaseAddress + $"/banners/{id}.png", entry.GetProperty("image").GetString());
        Assert.Equal(png, await Http.GetByteArrayAsync(entry.GetProperty("image").GetString()));
        Assert.True(await s.Store.RemoveBannerAsync(id));
        (_, json) = await PostForm(s, "/api/getAds", ("openid", ""));
        Assert.Equal(0, json.GetProperty("data").GetArrayLength());
    }

}
