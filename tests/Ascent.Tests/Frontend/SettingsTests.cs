using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Services;
using Xunit;

namespace Ascent.Tests.Frontend;

public class SettingsTests : FrontendTestBase
{
    /// <summary>
    /// Reloads the start scene first, so a test may prepare files or shared state before calling
    /// this and have the screen open on them.
    /// </summary>
    private UISetting OpenSettings()
    {
        Open("StartScene");
        Click("StartMenu/Buttons/Settings");
        Step();
        return Screen<UISetting>();
    }

    /// <summary>
    /// Looks up the open settings screen on each call and throws if there is none, so a path must
    /// not be asked for after closing it.
    /// </summary>
    private string Path(string child) => Screen<UISetting>().GameObject.Name + "/Panel/" + child;

    [Fact]
    public void The_music_slider_is_heard_at_once_kept_on_closing_and_shown_again_on_reopening()
    {
        var settings = OpenSettings();
        // No settings yet: both volumes start at one half.
        Assert.Equal(0.5f, settings.musicVolumeSlide!.value);
        Assert.Equal(0.5f, audio.MusicVolume);
        Assert.Equal(Path("Music/Slider"), Focus);
        // Each key press moves the slider by 0.1: three to the left take 0.5 to 0.2, and below two
        // to the right take the sound from 0.5 to 0.7. The comparisons round to three decimals
        // because the steps add up in floating point.
        Press(Key.Left, 3);
        Assert.Equal(0.2f, audio.MusicVolume, 3);
        Assert.Equal(0.5f, audio.SoundVolume);
        Press(Key.Down);
        Press(Key.Right, 2);
        Assert.Equal(0.7f, audio.SoundVolume, 3);

        // Closing is what stores the volumes; the file is looked for only after it.
        Press(Key.Escape);
        Assert.True(File.Exists(DataFile(SettingsFile)));
        Click("StartMenu/Buttons/Settings");
        Step();
        Assert.Equal(0.2f, Screen<UISetting>().musicVolumeSlide!.value, 3);
        Assert.Equal(0.7f, Screen<UISetting>().soundVolumeSlide!.value, 3);

        // The next scene starts with the stored volumes.
        Open("MainScene");
        Assert.Equal(0.2f, audio.MusicVolume, 3);
        Assert.Equal(0.7f, audio.SoundVolume, 3);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON with a word where a number belongs,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"musicVolume\": \"loud\"}")]
    [InlineData("")]
    public void A_damaged_settings_file_gives_one_half_with_a_log_line(string text)
    {
        // The file has to be there before the scene opens, since the volumes are read as it
        // starts.
        Directory.CreateDirectory(engine.App.DataDir);
        File.WriteAllText(DataFile(SettingsFile), text);
        Open("StartScene");
        Assert.Equal(0.5f, audio.MusicVolume);
        Assert.Equal(0.5f, audio.SoundVolume);
        Assert.Contains(logged, l => l.StartsWith(SettingsFile, StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_that_cannot_be_written_are_reported_with_a_tip_and_still_heard()
    {
        // Opened before the folder is made, so that only the write on closing meets it and not the
        // reading.
        OpenSettings();
        // A folder where the file should go: the write fails as on a read-only disk.
        Directory.CreateDirectory(DataFile(SettingsFile));
        Press(Key.Left);
        Press(Key.Escape);
        Assert.Equal("设置无法保存，本次调整只在这次游戏中有效", Tips[0]);
        // One step down from 0.5, still in force although nothing was stored.
        Assert.Equal(0.4f, audio.MusicVolume, 3);
        Assert.True(UiRoot.Find("StartMenu")!.ActiveSelf);
    }

    /// <summary>
    /// Takes the configs as a raw JSON object, asks for the switches anew and steps until no
    /// request is open, so callers can check the screen straight afterwards.
    /// </summary>
    private void ServerSays(string configs)
    {
        server.Answer("/api/appInit", "{\"code\":0,\"configs\":" + configs + "}");
        InitConfigs.Instance.DoInit();
        AwaitSwitches();
    }

    [Fact]
    public void The_gift_code_entry_shows_only_outside_store_review()
    {
        OpenSettings();
        // The default answer carries no switches, and without one the entry stays hidden.
        Assert.False(UiRoot.Find(Path("GiftCode"))!.ActiveSelf);
        // A hidden entry is not in the keys' order either.
        Assert.DoesNotContain(Screen<Ascent.Movement.HoldFocus>().buttons, b => b.GameObject.Name == "Field");

        // The server's answer arrives while the screen is open: the entry comes at once, and the keys reach it.
        ServerSays("{\"inReview\":false}");
        Assert.True(UiRoot.Find(Path("GiftCode"))!.ActiveSelf);
        // Three steps down from the music slider, where the focus starts.
        Press(Key.Down, 3);
        Assert.Equal(Path("GiftCode/Field"), Focus);

        // Back under review: the entry goes, and the focus that was on it moves to the login.
        ServerSays("{\"inReview\":true}");
        Assert.False(UiRoot.Find(Path("GiftCode"))!.ActiveSelf);
        Assert.Equal(Path("QQLogin/Button"), Focus);
        Assert.DoesNotContain(Screen<Ascent.Movement.HoldFocus>().buttons, b => b.GameObject.Name == "Field");

        // A screen opened outside review shows it from the start.
        ServerSays("{\"inReview\":false}");
        Press(Key.Escape);
        Click("StartMenu/Buttons/Settings");
        Step();
        Assert.True(UiRoot.Find(Path("GiftCode"))!.ActiveSelf);
    }

    [Theory]
    [InlineData("", "ABCDEFGH", "请先登录账号，才能使用礼包码")]
    [InlineData("12345", "ABCDEFGH", "请先登录账号，才能使用礼包码")]
    [InlineData("123456", "12345", "请输入正确的礼包码")]
    [InlineData("123456", "", "请输入正确的礼包码")]
    // The server's rule too: letters and digits only (the field itself takes at most 32).
    [InlineData("123456", "ABC-123", "请输入正确的礼包码")]
    // Six characters are sent; the tip is the server's message.
    [InlineData("123456", "ABC123", "领取成功")]
    public void A_gift_code_is_checked_before_it_is_sent(string openid, string code, string tip)
    {
        GlobalData.Instance.inReview = false;
        OpenSettings();
        // The start-up request is finished before the openid is set by hand, so its answer cannot
        // fall in the middle of the test.
        AwaitSwitches();
        GlobalData.Instance.openid = openid;
        Click(Path("GiftCode/Field"));
        UiTestDriver.Type(engine, code);
        Press(Key.Enter);
        Click(Path("GiftCode/Submit"));
        // A refusal comes from the client itself, but the accepted code's tip needs the server's
        // answer, hence the waiting.
        Assert.True(StepUntil(() => Tips.Count > 0));
        Assert.Equal(tip, Tips[0]);
        var sent = server.Requests.Where(r => r.Path == "/api/useCdKey").Select(r => r.Form["cdkey"]).ToList();
        // Refused codes must leave no request at all; the accepted one must arrive exactly once
        // and unchanged.
        Assert.Equal(tip == "领取成功" ? new[] { code } : Array.Empty<string>(), sent);
    }

    [Fact]
    public void A_used_gift_code_asks_for_the_switches_again()
    {
        GlobalData.Instance.inReview = false;
        OpenSettings();
        // Without this wait the start-up request could pick up the answer set below, and the test
        // would pass although the code had triggered nothing.
        AwaitSwitches();
        GlobalData.Instance.openid = "0123456789abcdef";
        server.Answer("/api/appInit", "{\"code\":0,\"configs\":{\"showAd\":false}}");
        Screen<UISetting>().giftCodeInput!.text = "NOADS1";
        Click(Path("GiftCode/Submit"));
        // The tip alone is not enough, and the count of open requests can be zero before the
        // second one starts. Only the switched-off flag proves that the new answer was applied.
        Assert.True(StepUntil(() => Tips.Count > 0 && InitConfigs.Instance.InFlight == 0 && !GlobalData.Instance.showAd));
        Assert.Equal("领取成功", Tips[0]);
    }

    private void SignInAs(string nickname)
    {
        Assert.True(StepUntil(() => engine.FindAll<Ascent.Platform.Login.SignInDialog>().Count == 1));
        engine.Input.AddText(nickname);
        Step();
        // Enter in the name field signs in, as OK does.
        Press(Key.Enter);
        Assert.Empty(engine.FindAll<Ascent.Platform.Login.SignInDialog>());
    }

    [Fact]
    public void The_login_label_tells_who_is_logged_in_and_what_the_login_answered()
    {
        OpenSettings();
        const string label = "QQLogin/LoginText";
        Assert.Equal("你还没有登录，请点击下方按钮登录", Label(Path(label)));
        // The sign-in dialog cancelled with Escape: the login failed, and the settings under it stay open. Enter with
        // no name only asks for one; Escape ends the typing, and a second Escape cancels.
        Click(Path("QQLogin/Button"));
        Assert.True(StepUntil(() => engine.FindAll<Ascent.Platform.Login.SignInDialog>().Count == 1));
        Press(Key.Enter);
        Assert.Single(engine.FindAll<Ascent.Platform.Login.SignInDialog>());
        Assert.Contains("请输入昵称", engine.FindAll<Ascent.Platform.Login.SignInDialog>().Single().hintText!.text);
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.Empty(engine.FindAll<Ascent.Platform.Login.SignInDialog>());
        Assert.Equal("登录失败", Label(Path(label)));
        Assert.NotNull(UiRoot.GetComponentInChildren<UISetting>());

        // Signed in with QQ, but the account server gives no answer.
        server.Answer("/api/appLogin", "");
        Click(Path("QQLogin/Button"));
        SignInAs("阿岚");
        Assert.True(StepUntil(() => Label(Path(label)) != "登录中.."));
        Assert.Equal("登录失败，请重试", Label(Path(label)));
        Assert.Equal("", GlobalData.Instance.loginName);

        // Now it answers: the label says who is logged in, and the server heard the QQ identity.
        server.Answer("/api/appLogin", "{\"code\":0,\"openid\":\"0123456789abcdef0123456789abcdef\"}");
        Click(Path("QQLogin/Button"));
        Assert.Equal("登录中..", Label(Path(label)));
        Assert.True(StepUntil(() => Label(Path(label)) != "登录中.."));
        Assert.Equal("你已经使用[阿岚]登录", Label(Path(label)));
        Assert.Equal("0123456789abcdef0123456789abcdef", GlobalData.Instance.openid);
        var form = server.Requests.Last(r => r.Path == "/api/appLogin").Form;
        Assert.Equal(("QQ", "阿岚"), (form["platform"], form["name"]));
        // The sign-in's token rides along for the server to have checked, and the log never shows it.
        Assert.Matches("^[0-9a-f]{32}$", form["extra_info"]);
        lock (logged) Assert.DoesNotContain(logged, l => l.Contains(form["extra_info"], StringComparison.Ordinal));

        Press(Key.Escape);
        Click("StartMenu/Buttons/Settings");
        Step();
        Assert.Equal("你已经使用[阿岚]登录", Label(Path(label)));
    }

    [Fact]
    public void A_login_the_server_refuses_shows_its_message_and_changes_nothing()
    {
        OpenSettings();
        server.Answer("/api/appLogin", "{\"code\":1,\"msg\":\"账号已被封禁\"}");
        Click(Path("QQLogin/Button"));
        SignInAs("阿岚");
        Assert.True(StepUntil(() => Label(Path("QQLogin/LoginText")) != "登录中.."));
        Assert.Equal("账号已被封禁", Label(Path("QQLogin/LoginText")));
        // Neither half of the login may be set when the answer's code is not 0.
        Assert.Equal(("", ""), (GlobalData.Instance.openid, GlobalData.Instance.loginName));
    }

    [Fact]
    public void A_sign_in_service_that_fails_shows_the_failure_and_sends_nothing()
    {
        OpenSettings();
        // The build's desktop switch that makes every sign-in fail.
        Environment.SetEnvironmentVariable("ASCENT_LOGIN_FAILS", "true");
        // The variable belongs to the whole process, so it is removed even if the tap throws. It
        // is gone before the dialog is filled in, so the tap itself has to pick it up.
        try
        {
            Click(Path("QQLogin/Button"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASCENT_LOGIN_FAILS", null);
        }
        SignInAs("阿岚");
        Assert.Equal("登录失败", Label(Path("QQLogin/LoginText")));
        // The failure comes before the account server's turn, so it must not have heard of the
        // login.
        Assert.DoesNotContain(server.Requests, r => r.Path == "/api/appLogin");
    }
}
