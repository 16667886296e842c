using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Services;
using Xunit;

namespace Ascent.Tests.Frontend;

public class SettingsTests : FrontendTestBase
{
    private UISetting OpenSettings()
    {
        Open("StartScene");
        Click("StartMenu/Buttons/Settings");
        Step();
        return Screen<UISetting>();
    }

    private string Path(string child) => Screen<UISetting>().GameObject.Name + "/Panel/" + child;

    [Fact]
    public void The_music_slider_is_heard_at_once_kept_on_closing_and_shown_again_on_reopening()
    {
        var settings = OpenSettings();
        // No settings yet: both volumes start at one half.
        Assert.Equal(0.5f, settings.musicVolumeSlide!.value);
        Assert.Equal(0.5f, audio.MusicVolume);
        Assert.Equal(Path("Music/Slider"), Focus);
        Press(Key.Left, 3);
        Assert.Equal(0.2f, audio.MusicVolume, 3);
        Assert.Equal(0.5f, audio.SoundVolume);
        Press(Key.Down);
        Press(Key.Right, 2);
        Assert.Equal(0.7f, audio.SoundVolume, 3);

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

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"musicVolume\": \"loud\"}")]
    [InlineData("")]
    public void A_damaged_settings_file_gives_one_half_with_a_log_line(string text)
    {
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
        OpenSettings();
        // A folder where the file should go: the write fails as on a read-only disk.
        Directory.CreateDirectory(DataFile(SettingsFile));
        Press(Key.Left);
        Press(Key.Escape);
        Assert.Equal("设置无法保存，本次调整只在这次游戏中有效", Tips[0]);
        Assert.Equal(0.4f, audio.MusicVolume, 3);
        Assert.True(UiRoot.Find("StartMenu")!.ActiveSelf);
    }

    [Fact]
    public void The_gift_code_entry_shows_only_outside_store_review()
    {
        OpenSettings();
        Assert.False(UiRoot.Find(Path("GiftCode"))!.ActiveSelf);
        // A hidden entry is not in the keys' order either.
        Assert.DoesNotContain(Screen<Ascent.Movement.HoldFocus>().buttons, b => b.GameObject.Name == "Field");
        Press(Key.Escape);
        FrontServices.inReview = false;
        Click("StartMenu/Buttons/Settings");
        Step();
        Assert.True(UiRoot.Find(Path("GiftCode"))!.ActiveSelf);
    }

    [Theory]
    [InlineData("", "ABCDEFGH", "请先登录账号，才能使用礼包码")]
    [InlineData("12345", "ABCDEFGH", "请先登录账号，才能使用礼包码")]
    [InlineData("123456", "12345", "请输入正确的礼包码")]
    [InlineData("123456", "", "请输入正确的礼包码")]
    // Six characters are sent; offline the answer is the service's own failure message.
    [InlineData("123456", "ABC123", "领取失败，请重试")]
    public void A_gift_code_is_checked_before_it_is_sent(string openid, string code, string tip)
    {
        FrontServices.inReview = false;
        OpenSettings();
        GlobalData.Instance.openid = openid;
        Click(Path("GiftCode/Field"));
        UiTestDriver.Type(engine, code);
        Press(Key.Enter);
        Click(Path("GiftCode/Submit"));
        Assert.Equal(tip, Tips[0]);
    }

    [Fact]
    public void The_login_label_tells_who_is_logged_in_and_what_the_login_answered()
    {
        var settings = OpenSettings();
        const string label = "QQLogin/LoginText";
        Assert.Equal("你还没有登录，请点击下方按钮登录", Label(Path(label)));
        // No QQ login on this build: the answer is a failure.
        Click(Path("QQLogin/Button"));
        Assert.Equal("登录失败", Label(Path(label)));
        settings.QQLoginCallback(new Dictionary<string, object?> { ["code"] = 0, ["openID"] = "o", ["unionID"] = "u", ["userName"] = "阿岚" });
        Assert.Equal("登录失败，请重试", Label(Path(label)));

        GlobalData.Instance.loginName = "阿岚";
        Press(Key.Escape);
        Click("StartMenu/Buttons/Settings");
        Step();
        Assert.Equal("你已经使用[阿岚]登录", Label(Path(label)));
    }
}
