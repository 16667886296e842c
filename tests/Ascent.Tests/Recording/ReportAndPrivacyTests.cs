/*
 * Drives the menu and dialogs through the frontend test base. The first test lays out a data
 * folder with a recording and its start files, chooses Report with the keys and opens the zip that
 * results. The second puts text fields on screen and checks which of them count as private. Step
 * runs between an action and the check of its effect.
 */
using System.IO.Compression;
using Ascent.Frontend;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Platform.Login;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Tests.Frontend;
using Xunit;

namespace Ascent.Tests.Recording;

/// <summary>The in-game menu's problem report, and the fields whose typing never reaches a recording.</summary>
public class ReportAndPrivacyTests : FrontendTestBase
{
    [Fact]
    public void The_menu_s_report_by_keys_zips_the_log_the_recording_and_its_start_files_and_says_where()
    {
        var data = engine.App.DataDir;
        Directory.CreateDirectory(Path.Combine(data, RecordingStore.Folder));
        var recording = Path.Combine(data, RecordingStore.Folder, "play-20260101-000000.txt");
        File.WriteAllText(recording, RecordingHeader.Magic + "\n12 down Up\n");
        var start = RecordingStore.StartFilesOf(recording);
        GameInProgress();
        Assert.True(RecordingStore.KeepStartFiles(data, start));
        bool flushed = false;
        // The callback only sets the flag, which shows that making the report asked for the
        // recording to be brought up to date.
        engine.AddSystem(new PlayRecording(recording, start, () => flushed = true));
        Log.OpenFile(DataFile("ascent.log"));
        try
        {
            Open("MainScene");
            Press(Key.Escape);
            Step(20);
            Assert.Equal(["Save", "Load", "Settings", "Report", "MainMenu", "Close"], Screen<UIMenu>().buttons.Select(b => b.GameObject.Name));
            // Focus starts on Save, so three steps down pass Load and Settings and reach Report.
            Press(Key.Down, 3);
            Assert.EndsWith("Panel/Report", Focus);
            Press(Key.Enter);
            Step(5);
        }
        finally
        {
            // The log is static, so it is closed even when an assertion above fails.
            Log.CloseFile();
        }
        Assert.True(flushed, "the recording was not brought up to date first");
        var report = Assert.Single(Directory.GetFiles(data, "report-*.zip"));
        using (var zip = ZipFile.OpenRead(report))
        {
            // The list is exact, so any other file slipping into the report fails here.
            // now/CurrentGame is separate from the game the play started from, which is in the
            // start archive.
            Assert.Equal(["ascent.log", "now/CurrentGame", "play-20260101-000000.start.zip", "play-20260101-000000.txt"], zip.Entries.Select(e => e.FullName).Order());
            using var text = new StreamReader(zip.GetEntry("play-20260101-000000.txt")!.Open());
            Assert.Contains("12 down Up", text.ReadToEnd());
        }
        var alert = Screen<UIConfirmBox>().GameObject.Find("Bg/Content")!.GetComponent<Text>()!.text;
        Assert.Contains(report, alert);
    }

    [Fact]
    public void Typing_a_sign_in_name_or_a_gift_code_counts_as_private_and_other_fields_do_not()
    {
        Open("MainScene");
        var signIn = engine.Instantiate(SocialLoginSdk.DialogTemplate, UiRoot)!.GetComponent<SignInDialog>()!;
        signIn.Open(_ => { });
        Step();
        // The answer below depends on the field in use, so focus is checked first.
        Assert.True(signIn.nicknameField!.isFocused);
        Assert.True(PlayRecorder.TypingIsPrivate(engine));
        engine.Destroy(signIn.GameObject);
        Step();
        Assert.False(PlayRecorder.TypingIsPrivate(engine));

        var settings = engine.Instantiate("Prefabs/UI/Settings", UiRoot)!.GetComponent<UISetting>()!;
        Step();
        // Checked by its flag alone; this field is not given focus here.
        Assert.True(settings.giftCodeInput!.keepOutOfRecordings);

        // The save-name box is the player's own business to record.
        UIManager.Instance!.InputBox("存档名", null, null);
        Step();
        var box = Screen<UIInputBox>().GetComponentInChildren<InputField>()!;
        box.ActivateInputField();
        Step();
        // Without focus the next check would prove nothing, since the answer is also false when no
        // private field is in use.
        Assert.True(box.isFocused);
        Assert.False(PlayRecorder.TypingIsPrivate(engine));
    }
}
