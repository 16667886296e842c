/*
 * Checks the recorder by feeding it a stream of input and inspecting what it wrote. The round trip
 * drives one InputState frame by frame, captures it, parses the text as a script and applies that
 * to a second InputState, comparing the two through Seen. The other tests measure long plays with
 * CountingWriter and examine the line written for private text. Frame numbers start at 1, and in
 * the loops Capture or Apply comes before EndFrame.
 */
using System.Numerics;
using Ascent.Hosting;
using Ascent.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Ascent.Tests.Recording;

/// <summary>What the recorder writes, read back as a script, gives the game the very same input on every frame.</summary>
public class RecorderTests
{
    private readonly ITestOutputHelper _out;

    public RecorderTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// None of the tests here starts a game from this header, so its version, hash and scene only
    /// have to form one that can be parsed.
    /// </summary>
    private static readonly RecordingHeader Header = new("1.0.0", ContentHash.Prefix + "00", RecordingHeader.GameRate, "MainScene", "none", RecordingHeader.NewGame, null);

    /// <summary>Everything the game can read of a frame's input.</summary>
    private static string Seen(InputState i) => string.Join(" | ",
        "held " + string.Join(",", i.HeldKeys.Order()), "down " + string.Join(",", i.KeysDown.Order()), "up " + string.Join(",", i.KeysUp.Order()),
        "pad " + string.Join(",", i.PadHeld.Order()) + "/" + string.Join(",", i.PadDown.Order()) + "/" + string.Join(",", i.PadUp.Order()),
        $"stick {i.PadStick}", $"pointer {i.PointerPosition} {i.PointerHeld} {i.PointerDown} {i.PointerUp}", $"wheel {i.Wheel}",
        $"text '{i.Text}' edits '{i.Edits}' backspaces {i.Backspaces}");

    /// <summary>A frame of the host's input: what a window or a pad does between two updates.</summary>
    private static readonly Action<InputState>[] Frames =
    [
        i => i.MovePointer(new Vector2(100.4f, 200.6f)),
        i => { i.QueueKey(Key.Left, true); i.ApplyQueued(); },
        i => { i.QueueKey(Key.Left, false); i.QueueKey(Key.Right, true); i.ApplyQueued(); },
        i => i.SetPointer(new Vector2(300, 400), true),
        i => i.MovePointer(new Vector2(310.7f, 420)),
        i => i.SetPointer(new Vector2(320, 430), false),
        i => i.Tap(new Vector2(500, 500)),
        i => { i.SetPad(PadButton.A, true); i.SetPadStick(new Vector2(0.713f, -0.2f)); },
        i => { i.SetPad(PadButton.A, false); i.AddWheel(-1); },
        i => { i.AddText("a #b\\c"); i.AddBackspace(); i.AddText("汉 "); },
        i => i.TapKey(Key.Space),
        i => i.ReleaseAll(),
        _ => { },
        _ => { },
        i => i.MovePointer(new Vector2(600, 600)),
        // Moved again at once: the game keeps seeing the pointer where it was until a few frames have passed.
        i => i.MovePointer(new Vector2(601, 602)),
        _ => { },
        _ => { },
        _ => { },
        _ => { },
        _ => { },
        i => i.MovePointer(new Vector2(603, 604)),
    ];

    [Fact]
    public void A_recording_replays_every_frame_s_input_exactly()
    {
        var text = new StringWriter();
        var recorder = new PlayRecorder(text, Header, () => false);
        var live = new InputState();
        var seenLive = new List<string>();
        for (int f = 0; f < Frames.Length; f++)
        {
            Frames[f](live);
            recorder.Capture(f + 1, live);
            // Seen is read after Capture, so anything Capture changes in the live input is part of
            // what the replay must match, and before EndFrame, as in the replay loop below.
            seenLive.Add(Seen(live));
            live.EndFrame();
        }
        recorder.Close(Frames.Length);

        var script = InputScript.Parse(text.ToString(), "play.txt");
        // A fresh state, so whatever it shows can only have come from the recorded lines.
        var replayed = new InputState();
        var camera = new Camera();
        for (int f = 0; f < Frames.Length; f++)
        {
            script.Apply(f + 1, replayed, camera);
            Assert.True(seenLive[f] == Seen(replayed), $"frame {f + 1}:\n live   {seenLive[f]}\n replay {Seen(replayed)}\n{text}");
            replayed.EndFrame();
        }
        // Close was given the length of the play: the 22 entries in Frames must read back as 22.
        Assert.Equal(Frames.Length, RecordingHeader.EndFrames(text.ToString()));
        // The pointer reached the game in whole canvas units and the throttled move came later, not never.
        Assert.Contains("5 move 311 420", text.ToString());
        Assert.Contains("22 move 603 604", text.ToString());
    }

    [Fact]
    public void Idle_frames_cost_nothing_and_an_hour_of_busy_play_stays_under_a_megabyte()
    {
        var counter = new CountingWriter();
        var recorder = new PlayRecorder(counter, Header, () => false);
        var input = new InputState();
        // A fixed seed repeats the same key choices and pointer drift, so the measured size is
        // repeatable.
        var random = new Random(16);
        // 216,000 updates, 60 a second for 60 minutes. The megabyte allowed below is therefore
        // under five bytes a frame on average.
        const int hour = 60 * 60 * 60;
        var keys = new[] { Key.Left, Key.Right, Key.Up, Key.Down };
        var pointer = new Vector2(540, 960);
        for (int f = 1; f <= hour; f++)
        {
            // Despite its name this is the frame within the current second, 0 to 59. Keys go down
            // at 0 and 30 and come up eight frames later.
            int second = f % 60;
            // Two steps a second by key, a click on the board every ten seconds, and the mouse on the move
            // for a third of the time (it drifts over the screen as a hand at rest does).
            if (second == 0 || second == 30) input.SetKey(keys[random.Next(4)], true);
            // Which key was pressed is not remembered, so all four are let go.
            if (second == 8 || second == 38) foreach (var k in keys) input.SetKey(k, false);
            if (f % 600 == 100) input.SetPointer(pointer, true);
            if (f % 600 == 106) input.SetPointer(pointer, false);
            // f / 600 numbers the ten-second blocks, and every third one moves the pointer: frame
            // 1850 (block 3) does, frame 700 (block 1) does not.
            if ((f / 600) % 3 == 0)
            {
                // Next excludes its upper bound, so each axis shifts by -9 to 9 before the clamp.
                pointer = Vector2.Clamp(pointer + new Vector2(random.Next(-9, 10), random.Next(-9, 10)), Vector2.Zero, new Vector2(1080, 1920));
                input.MovePointer(pointer);
            }
            recorder.Capture(f, input);
            input.EndFrame();
        }
        recorder.Close(hour);
        _out.WriteLine($"an hour of busy play: {counter.Chars / 1024.0:0} KiB in {recorder.Lines} lines");
        Assert.True(counter.Chars <= 1024 * 1024, $"an hour of play took {counter.Chars} bytes");

        // A minute where nothing happens adds nothing.
        var still = new CountingWriter();
        var quiet = new PlayRecorder(still, Header, () => false);
        // Taken after construction, so what the constructor wrote is left out of the minute's
        // size.
        long header = still.Chars;
        for (int f = 1; f <= 3600; f++)
        {
            // The input carries over from the busy hour, whose last frame, 216000, is a multiple
            // of 60 and pressed a key. That key stays held all minute and must not be written
            // again frame after frame.
            quiet.Capture(f, input);
            input.EndFrame();
        }
        Assert.Equal(1, quiet.Lines);
        Assert.True(still.Chars - header < 20, $"a still minute took {still.Chars - header} bytes");
    }

    [Theory]
    [InlineData("hunter2")]
    [InlineData("口令 #1\b")]
    public void Text_typed_into_a_private_field_is_written_as_a_placeholder(string typed)
    {
        var text = new StringWriter();
        var recorder = new PlayRecorder(text, Header, () => true);
        var input = new InputState();
        input.AddText(typed);
        recorder.Capture(1, input);
        // Single also fails if the text were spread over several typed lines.
        var line = text.ToString().Split('\n').Single(l => l.Contains("typed"));
        Assert.Equal("1 typed " + InputScript.EscapeTyped(PlayRecorder.Mask(input.Edits)), line);
        Assert.DoesNotContain(typed.TrimEnd('\b'), text.ToString());
        // After the verb only stars and the escaped backspace, a backslash and a b, may appear:
        // the edit is kept, the letters are not.
        Assert.Matches(@"^1 typed (\*|\\b)+$", line);
    }

    /// <summary>
    /// Counts output without storing it, so an hour of recording needs no buffer.
    /// </summary>
    private sealed class CountingWriter : TextWriter
    {
        /// <summary>
        /// UTF-8 bytes, not characters, despite the name: 汉 adds 3.
        /// </summary>
        public long Chars { get; private set; }
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => Chars += System.Text.Encoding.UTF8.GetByteCount([value]);
        public override void Write(string? value) => Chars += value == null ? 0 : System.Text.Encoding.UTF8.GetByteCount(value);
    }
}
