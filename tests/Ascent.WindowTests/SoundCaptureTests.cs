using System.Buffers.Binary;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>The game's sound through a real OpenAL device, written to a file by OpenAL Soft's wave writer.</summary>
public sealed class SoundCaptureTests
{
    [SkippableFact]
    public void The_start_menu_music_really_sounds()
    {
        var (_, wav) = Capture("StartScene", 180);
        // The music sounded (at the default half volume it peaks well below full scale).
        Assert.InRange(Peak(wav), 0.01f, 0.9f);
    }

    /// <summary>
    /// The opening's first line of talk is played in floor 1's first update, before the window shows anything
    /// and before the sound device is open: it sounds once the first frame is on screen, even when the start was
    /// slow enough for the books to count it as over by then.
    /// </summary>
    [SkippableFact]
    public void The_opening_talk_played_before_the_first_frame_sounds_when_it_is_shown()
    {
        // The music is turned down to nothing, so whatever sounds is the talk.
        var (stdout, wav) = Capture("MainScene", 30, settings: """{"musicVolume":0}""");
        Assert.Contains("audio: the 1 sounds played before the first frame start now", stdout);
        Assert.InRange(Peak(wav), 0.05f, 0.9f);
    }

    /// <summary>A window run of a scene in a new data folder, its sound written to a file: what it printed and the file.</summary>
    private static (string Stdout, byte[] Wav) Capture(string scene, int frames, string? settings = null)
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var capture = tmp.File("capture.wav");
        var conf = tmp.File("alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {capture}\n");
        if (settings != null)
        {
            Directory.CreateDirectory(tmp.File("data"));
            File.WriteAllText(Path.Combine(tmp.File("data"), "SettingSave"), settings);
        }

        var run = HostProcess.Run(
            ["--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log-level", "debug", "--data-dir", tmp.File("data")],
            window: true,
            environment: new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" });

        Assert.True(run.ExitCode == 0, run.ToString());
        Skip.If(run.Stdout.Contains("no sound device", StringComparison.Ordinal) || !File.Exists(capture), "OpenAL Soft could not open its wave writer here");
        return (run.Stdout, File.ReadAllBytes(capture));
    }

    /// <summary>The loudest sample of a 16-bit or 32-bit float WAV file, from 0 to 1.</summary>
    private static float Peak(byte[] wav)
    {
        int bits = 16, at = 12;
        float peak = 0;
        while (at + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            // The writer may leave the data size open while it writes: read to the end then.
            if (id == "data" && (size <= 0 || at + 8 + size > wav.Length)) size = wav.Length - at - 8;
            if (id == "fmt ") bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + 22));
            if (id == "data")
            {
                var data = wav.AsSpan(at + 8, size);
                if (bits == 32)
                    for (int i = 0; i + 4 <= data.Length; i += 4) peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadSingleLittleEndian(data[i..])));
                else
                    for (int i = 0; i + 2 <= data.Length; i += 2) peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(data[i..]) / 32768f));
                break;
            }
            at += 8 + size + (size & 1);
        }
        return peak;
    }
}
