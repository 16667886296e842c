using System.Collections;
using Ascent.Platform;
using Ascent.Platform.Art;
using Ascent.Platform.Login;
using Ascent.Platform.UI;
using Ascent.Services;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>Replies the game cannot use, servers that do not answer, and the QQ sign-in dialog's answers.</summary>
public sealed class ClientFailureTests : ClientTestBase
{
    /// <summary>
    /// Each inner array is the argument list of one test run. The rows cover empty text, non-JSON,
    /// a wrong root type, a missing code, a code that is a string or a fraction, configs missing or
    /// of the wrong type, and a non-zero code. The row with a valid showAd beside a textual
    /// inReview shows that one bad switch voids the whole reply.
    /// </summary>
    public static IEnumerable<object[]> UnusableInitReplies =>
    [
        [""], ["not json"], ["[1,2]"], ["{}"], ["{\"code\":\"0\",\"configs\":{\"showAd\":false}}"], ["{\"code\":0.5}"],
        ["{\"code\":0,\"configs\":[]}"], ["{\"code\":0}"], ["{\"code\":0,\"configs\":{\"showAd\":false,\"inReview\":\"no\"}}"],
        ["{\"code\":1,\"configs\":{\"showAd\":false}}"],
    ];

    [Theory]
    [MemberData(nameof(UnusableInitReplies))]
    public async Task An_unusable_appInit_reply_keeps_the_switches(string body)
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        stub.Body = body;
        InitConfigs.Instance.DoInit();
        // StepUntil tests its condition before the first frame, so this wait only means something
        // if DoInit has already counted its request when it returns.
        Assert.True(StepUntil(() => InitConfigs.Instance.InFlight == 0));
        // Most rows offer showAd as false or not at all, so a switch that is still true shows that
        // nothing from the reply was applied.
        Assert.True(G.showAd);
        Assert.True(G.inReview);
    }

    [Fact]
    public async Task A_reply_with_one_switch_changes_only_that_switch()
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        // Leaving inReview out is allowed and keeps its value, unlike sending it with the wrong
        // type, which makes the reply unusable.
        stub.Body = "{\"code\":0,\"configs\":{\"showAd\":false}}";
        InitConfigs.Instance.DoInit();
        Assert.True(StepUntil(() => InitConfigs.Instance.InFlight == 0));
        Assert.False(G.showAd);
        Assert.True(G.inReview);
    }

    /// <summary>
    /// An empty body gets the same "try again" text as a server that gives no answer; a body that
    /// arrives but cannot be used gets the "try again later" text. The server's own msg is shown
    /// only with a numeric non-zero code: code 1 shows it, code "1" does not. A success code with
    /// the openid missing or numeric is also a failure.
    /// </summary>
    [Theory]
    [InlineData("", "登录失败，请重试")]
    [InlineData("<html>502</html>", "登录失败，请过会重试")]
    [InlineData("{\"code\":0}", "登录失败，请过会重试")]
    [InlineData("{\"code\":0,\"openid\":7}", "登录失败，请过会重试")]
    [InlineData("{\"code\":\"1\",\"msg\":\"x\"}", "登录失败，请过会重试")]
    [InlineData("{\"code\":1,\"msg\":\"账号已冻结\"}", "账号已冻结")]
    public async Task A_bad_login_reply_shows_its_message_and_leaves_the_login_alone(string body, string expected)
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        stub.Body = body;
        var messages = new List<string>();
        SelfSDK.Instance.Login("QQ", "P", "U", "名", "", "", messages.Add);
        // Login calls back twice: index 0 is an earlier message that is not checked here, index 1
        // is the outcome.
        Assert.True(StepUntil(() => messages.Count == 2));
        Assert.Equal(expected, messages[1]);
        Assert.Equal("", G.openid);
        Assert.Equal("", G.loginName);
    }

    /// <summary>
    /// The split is the same as for login: empty body, unusable body, then a numeric refusal whose
    /// msg is passed on. Here a msg without a code is not shown, even though it reads "ok".
    /// </summary>
    [Theory]
    [InlineData("", "领取失败，请重试")]
    [InlineData("[]", "领取失败，请过会重试")]
    [InlineData("{\"msg\":\"ok\"}", "领取失败，请过会重试")]
    [InlineData("{\"code\":3,\"msg\":\"礼包码不存在\"}", "礼包码不存在")]
    public async Task A_bad_gift_code_reply_shows_its_message(string body, string expected)
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        stub.Body = body;
        string? message = null;
        SelfSDK.Instance.UseCdKey("ABCDEF", m => message = m);
        Assert.True(StepUntil(() => message != null));
        Assert.Equal(expected, message);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_while_frames_go_on()
    {
        using var silent = new SilentServer();
        UseServer(silent.BaseAddress);
        // 400 ms replaces the five seconds set by the base constructor and stays far below
        // StepUntil's ten-second bound, so the client's own timeout ends the wait. Dispose sets
        // the static value again.
        HttpHelper.Timeout = TimeSpan.FromMilliseconds(400);
        var messages = new List<string>();
        long frameBefore = engine.Time.FrameCount;
        SelfSDK.Instance.Login("QQ", "P", "U", "名", "", "", messages.Add);
        InitConfigs.Instance.DoInit();
        Assert.True(StepUntil(() => messages.Count == 2 && InitConfigs.Instance.InFlight == 0));
        Assert.Equal("登录失败，请重试", messages[1]);
        Assert.Contains(LogLines(), l => l.StartsWith("Request Error: no answer within", StringComparison.Ordinal));
        // Waiting for the reply on the frame thread would leave the frame count almost unchanged;
        // more than five new frames show that the loop kept running during the timeout.
        Assert.True(engine.Time.FrameCount - frameBefore > 5);
        Assert.True(G.showAd);
    }

    [Fact]
    public async Task A_server_whose_certificate_is_not_trusted_is_not_believed()
    {
        // A certificate the server made for itself: https on this machine, but signed by nobody the system trusts.
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // The certificate names the loopback address, so the host check can pass and the missing
        // trust is what is left to refuse it.
        var san = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Valid from yesterday to tomorrow, so neither expiry nor a small clock difference can be
        // the cause of the refusal.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(engine.App.DataDir, "self-signed.pfx");
        Directory.CreateDirectory(engine.App.DataDir);
        File.WriteAllBytes(pfx, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx));
        await using var s = await TestServer.StartAsync(certificate: pfx);
        Assert.StartsWith("https://", s.BaseAddress);
        UseServer(s.BaseAddress);
        var messages = new List<string>();
        SelfSDK.Instance.Login("QQ", "P", "U", "名", "", "", messages.Add);
        Assert.True(StepUntil(() => messages.Count == 2));
        Assert.Equal("登录失败，请重试", messages[1]);
        // Only the prefix and the letters SSL are matched, in either case, so the check does not
        // hang on the full wording of the error.
        Assert.Contains(LogLines(), l => l.StartsWith("Request Error:", StringComparison.Ordinal) && l.Contains("SSL", StringComparison.OrdinalIgnoreCase));
        // The count is taken on the server side: no account means that the login was not carried
        // out, whatever the client reported.
        Assert.Equal(0, (await s.Store.CountRowsAsync())["accounts"]);
    }

    /// <summary>
    /// The rows are plain http to another machine, a loopback address with a scheme that is not
    /// http or https, and text that is no address at all.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10:5080")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    public void A_base_address_that_is_not_https_or_this_machine_is_never_contacted(string address)
    {
        UseServer(address);
        var messages = new List<string>();
        SelfSDK.Instance.Login("QQ", "P", "U", "名", "", "", messages.Add);
        Assert.True(StepUntil(() => messages.Count == 2));
        Assert.Equal("登录失败，请重试", messages[1]);
        // The "refused:" prefix tells an address turned down by the client's own rule from a
        // connection that was tried and failed.
        Assert.Contains(LogLines(), l => l.StartsWith("Request Error: refused:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../escape", "png")]
    [InlineData("/etc/passwd", "png")]
    [InlineData("jpg", "jpg")]
    [InlineData("PNG", "png")]
    public async Task A_banners_picture_type_can_only_name_a_png_or_jpg_file_inside_the_cache(string imageType, string stored)
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        stub.Files["b.png"] = PngWriter.Encode(1, 1, new byte[] { 1, 2, 3, 255 });
        var url = stub.BaseAddress + "/files/b.png";
        stub.Body = $"{{\"code\":0,\"data\":[{{\"id\":\"x\",\"image\":\"{url}\",\"imageType\":\"{imageType}\",\"url\":\"javascript:alert(1)\"}}]}}";
        var root = engine.FindAll<Canvas>().First().GameObject;
        var obj = engine.CreateObject("AdBanner", root);
        var image = obj.AddComponent<Image>();
        obj.SetActive(false);
        SelfSDK.Instance.GetBanner(image, "startMenu");
        Assert.True(StepUntil(() => obj.ActiveSelf));
        var cache = Path.Combine(engine.App.DataDir, "picCaches");
        Assert.Equal(new[] { Ascent.Core.Utils.MD5Encrypt(url) + "." + stored }, Directory.GetFiles(cache).Select(Path.GetFileName));
        // Nothing went above the data directory (this test owns the two folders over it), and nothing inside it bears the names.
        var data = engine.App.DataDir + Path.DirectorySeparatorChar;
        Assert.DoesNotContain(Directory.GetFiles(ownRoot, "*", SearchOption.AllDirectories), f => !f.StartsWith(data, StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(data, "*", SearchOption.AllDirectories), f => f.Contains("escape") || f.EndsWith("passwd"));
        // A link that is not a web address is not opened.
        obj.GetComponent<Button>()!.onClick.Invoke();
        Assert.Empty(engine.App.OpenedUrls);
    }

    /// <summary>
    /// The rows are data that is an object instead of a list, an empty list, a non-zero code, and a
    /// well-formed entry whose picture address has no server behind it.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{}}")]
    [InlineData("{\"code\":0,\"data\":[]}")]
    [InlineData("{\"code\":2,\"data\":[]}")]
    [InlineData("{\"code\":0,\"data\":[{\"id\":1,\"image\":\"http://127.0.0.1:1/none.png\",\"url\":\"https://a.example\"}]}")]
    public async Task A_banner_that_cannot_be_had_stays_hidden(string body)
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        stub.Body = body;
        var root = engine.FindAll<Canvas>().First().GameObject;
        var obj = engine.CreateObject("AdBanner", root);
        var image = obj.AddComponent<Image>();
        obj.SetActive(false);
        SelfSDK.Instance.GetBanner(image, "startMenu");
        // The wait ends at the first matching log line or after three seconds. Its result is
        // dropped, so a row that logs neither still goes on to the check.
        StepUntil(() => LogLines().Any(l => l.StartsWith("Request Error", StringComparison.Ordinal) || l.StartsWith("getAds answer", StringComparison.Ordinal)), 3);
        // A few more frames give a late activation the chance to show itself before the banner is
        // checked.
        Step(5);
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// Plain text, then a PNG signature and a JPEG start each followed by junk. The last two would
    /// pass a check that looked only at the first bytes, so the picture must really be decoded.
    /// </summary>
    [Theory]
    [InlineData("not a picture")]
    [InlineData("\u0089PNG\r\n\u001a\nbroken")]
    [InlineData("\u00ff\u00d8\u00ffbroken")]
    public async Task A_broken_picture_leaves_the_banner_hidden_and_is_not_cached(string bytes)
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        stub.Files["b.png"] = System.Text.Encoding.Latin1.GetBytes(bytes);
        var url = stub.BaseAddress + "/files/b.png";
        stub.Body = $"{{\"code\":0,\"data\":[{{\"id\":1,\"image\":\"{url}\",\"url\":\"https://a.example\"}}]}}";
        var root = engine.FindAll<Canvas>().First().GameObject;
        var obj = engine.CreateObject("AdBanner", root);
        var image = obj.AddComponent<Image>();
        obj.SetActive(false);
        SelfSDK.Instance.GetBanner(image, "startMenu");
        Assert.True(StepUntil(() => LogLines().Any(l => l.StartsWith("Get Texture: " + url + ":", StringComparison.Ordinal)), 5));
        Step(3);
        Assert.False(obj.ActiveSelf);
        // GetFiles throws when the folder is missing, so this also needs picCaches to exist after
        // a failed download.
        Assert.Empty(Directory.GetFiles(Path.Combine(engine.App.DataDir, "picCaches")));
    }

    [Fact]
    public async Task A_damaged_cache_file_is_fetched_again_and_replaced()
    {
        await using var stub = await StubServer.StartAsync();
        UseServer(stub.BaseAddress);
        var png = PngWriter.Encode(1, 1, new byte[] { 9, 9, 9, 255 });
        stub.Files["b.png"] = png;
        var url = stub.BaseAddress + "/files/b.png";
        var cacheFile = HttpHelper.GetCacheFilename(url, "png");
        // WriteAllText creates the file but no folders, so the cache folder has to exist once
        // GetCacheFilename has returned. The text stands where a valid PNG is expected.
        File.WriteAllText(cacheFile, "half a picture");
        Texture? got = null;
        var asker = engine.CreateObject("Asker").AddComponent<Image>();
        HttpHelper.GetTexture(asker, url, t => got = t, "png");
        Assert.True(StepUntil(() => got != null));
        // Read as soon as the callback has delivered the texture, so the damaged file must be
        // replaced by then. Comparing bytes shows that the download is stored as received.
        Assert.Equal(png, File.ReadAllBytes(cacheFile));
        Assert.Contains(LogLines(), l => l.Contains("is unreadable", StringComparison.Ordinal));
    }

    // ---- the QQ sign-in ---------------------------------------------------------------------------------------

    private SignInDialog Dialog => engine.FindAll<SignInDialog>().Single();

    /// <summary>
    /// Opens the dialog, lets the caller act on it and returns the answer, or null if none came.
    /// The frame before the action lets the dialog appear, and the one after it lets the answer
    /// arrive. The Dialog property uses Single, so it throws unless exactly one dialog exists.
    /// </summary>
    private Hashtable? SignIn(Action<SignInDialog> answer)
    {
        Hashtable? result = null;
        SDKManager.Instance.AuthGetUserInfo(t => result = t);
        Step();
        answer(Dialog);
        Step();
        return result;
    }

    [Fact]
    public void A_cancelled_sign_in_answers_code_2_only()
    {
        var result = SignIn(d => d.cancelButton!.onClick.Invoke());
        Assert.NotNull(result);
        // Code is the only key, so callers must read it before asking for a name or an id, which a
        // cancelled answer lacks.
        Assert.Equal(new object[] { "code" }, result!.Keys.Cast<object>());
        Assert.Equal(2, result["code"]);
        Assert.Empty(engine.FindAll<SignInDialog>());
    }

    [Fact]
    public void A_nickname_signs_in_with_ids_that_stay_the_same_and_the_token_is_never_logged()
    {
        var first = SignIn(d =>
        {
            // The first press comes before a nickname is entered: it brings up the hint and leaves
            // the dialog open, so the second press on the same dialog can succeed.
            d.okButton!.onClick.Invoke();
            Assert.Equal("请输入昵称", d.hintText!.text);
            d.nicknameField!.text = "阿岚";
            d.okButton.onClick.Invoke();
        })!;
        Assert.Equal(0, first["code"]);
        Assert.Equal("阿岚", first["userName"]);
        Assert.Equal("", first["userIcon"]);
        Assert.Matches("^[0-9A-F]{32}$", (string)first["openID"]!);
        var token = (string)first["token"]!;
        Assert.Equal(32, token.Length);
        Assert.DoesNotContain(LogLines(), l => l.Contains(token, StringComparison.Ordinal));

        // After RemoveAuth the same nickname must give the same openID and unionID but a fresh
        // token, so the ids can identify an account and the token cannot.
        SDKManager.Instance.RemoveAuth();
        var again = SignIn(d =>
        {
            d.nicknameField!.text = "阿岚";
            d.okButton!.onClick.Invoke();
        })!;
        Assert.Equal(first["openID"], again["openID"]);
        Assert.Equal(first["unionID"], again["unionID"]);
        Assert.NotEqual(token, again["token"]);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the released frame, two
    /// presses of the same key in a row would look like one long press.
    /// </summary>
    private void Press(Key key)
    {
        engine.Input.SetKey(key, true);
        Step();
        engine.Input.SetKey(key, false);
        Step();
    }

    [Fact]
    public void The_sign_in_dialog_answers_the_keyboard_and_the_pad()
    {
        Hashtable? result = null;
        SDKManager.Instance.AuthGetUserInfo(t => result = t);
        Step();
        // The field has the focus and takes typing at once; Enter ends the edit, Down reaches OK, Enter signs in.
        engine.Input.AddText("阿岚");
        Step();
        Press(Key.Enter);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal(0, result?["code"]);
        Assert.Equal("阿岚", result!["userName"]);

        SDKManager.Instance.RemoveAuth();
        // Cleared so that the last check cannot read the answer of the first sign-in.
        result = null;
        SDKManager.Instance.AuthGetUserInfo(t => result = t);
        Step();
        Press(Key.Enter); // stop editing the empty field
        engine.Input.SetPad(PadButton.B, true);
        Step();
        engine.Input.SetPad(PadButton.B, false);
        Step();
        Assert.Equal(2, result?["code"]);
    }

    [Fact]
    public void A_failing_sign_in_service_answers_code_1()
    {
        // The static counter makes the next sign-in fail; the base class sets it to zero before
        // and after each test, so it does not leak into others.
        SocialLoginSdk.FailNextSignIns = 1;
        var result = SignIn(d =>
        {
            d.nicknameField!.text = "阿岚";
            d.okButton!.onClick.Invoke();
        });
        Assert.Equal(1, result!["code"]);
        Assert.Single(result.Keys);
    }

    [Fact]
    public void Two_requests_before_the_answer_both_answer_the_second_requester()
    {
        var first = new List<Hashtable>();
        var second = new List<Hashtable>();
        SDKManager.Instance.AuthGetUserInfo(first.Add);
        SDKManager.Instance.AuthGetUserInfo(second.Add);
        Step();
        // The first dialog was replaced (it answered "cancelled" to the newest requester); the second is on screen.
        Dialog.nicknameField!.text = "阿岚";
        Dialog.okButton!.onClick.Invoke();
        Step();
        Assert.Empty(first);
        // Order matters: 2 comes from the replaced dialog, 0 from the one that was confirmed. A
        // requester must therefore be ready for a cancel that belongs to an earlier dialog.
        Assert.Equal(new[] { 2, 0 }, second.Select(t => (int)t["code"]!));
    }
}
