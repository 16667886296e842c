using System.Globalization;
using System.Numerics;
using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// Writes every update's input as input-script lines, so that replaying the file with --input gives the game
/// the very same input, frame for frame. Only what changed is written: a frame where nothing happened costs
/// nothing, so an hour of play stays small.
/// What the game sees is what is written: the pointer is rounded to whole canvas units and the stick to
/// hundredths before the frame runs, and while the pointer is not pressed its moves reach the game
/// <see cref="FreeMoveFrames"/> frames apart at most (hover needs no more, and a mouse that wanders for an
/// hour would otherwise fill the file). Presses, releases and drags are written exactly when they happen.
/// </summary>
public sealed class PlayRecorder : IDisposable
{
    /// <summary>Frames between two moves of a pointer that is not pressed.</summary>
    public const int FreeMoveFrames = 6;

    /// <summary>Frames between two flushes: a game that stops hard loses at most this much of its recording.</summary>
    public const int FlushFrames = 300;

    /// <summary>What goes into the file in place of text typed into a field that keeps it private.</summary>
    public const char PrivatePlaceholder = '*';

    private readonly TextWriter _writer;
    private readonly Func<bool> _typingIsPrivate;
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private long _lastMoveFrame = long.MinValue / 2;
    private Vector2 _stick;
    private long _lastFlush;
    private bool _closed;

    /// <param name="typingIsPrivate">Asked on frames with typing: whether it goes into a field that keeps it private.</param>
    public PlayRecorder(TextWriter writer, RecordingHeader header, Func<bool> typingIsPrivate)
    {
        _writer = writer;
        _typingIsPrivate = typingIsPrivate;
        _writer.Write(header.Write());
        _writer.Flush();
    }

    /// <summary>Lines written so far (the header not counted).</summary>
    public long Lines { get; private set; }

    /// <summary>
    /// Takes this frame's input, after the host has written it and before the frame runs; evens it out as the
    /// class says and writes it.
    /// </summary>
    public void Capture(long frame, InputState input)
    {
        if (_closed) return;
        // Keys: a key both pressed and released this frame went down and up if it is free now, up and down if held.
        if (input.KeysUp.Count > 0 || input.KeysDown.Count > 0)
        {
            foreach (var k in input.KeysUp)
                if (input.KeysDown.Contains(k) && input.GetKey(k)) Line(frame, "up", k.ToString());
            foreach (var k in input.KeysDown) Line(frame, "down", k.ToString());
            foreach (var k in input.KeysUp)
                if (!(input.KeysDown.Contains(k) && input.GetKey(k))) Line(frame, "up", k.ToString());
        }
        if (input.PadUp.Count > 0 || input.PadDown.Count > 0)
        {
            foreach (var b in input.PadUp)
                if (input.PadDown.Contains(b) && input.GetPad(b)) Line(frame, "padup", b.ToString());
            foreach (var b in input.PadDown) Line(frame, "paddown", b.ToString());
            foreach (var b in input.PadUp)
                if (!(input.PadDown.Contains(b) && input.GetPad(b))) Line(frame, "padup", b.ToString());
        }

        var stick = new Vector2(MathF.Round(input.PadStick.X, 2), MathF.Round(input.PadStick.Y, 2));
        if (stick != input.PadStick) input.SetPadStick(stick);
        if (stick != _stick)
        {
            _stick = stick;
            Line(frame, "stick", Number(stick.X) + " " + Number(stick.Y));
        }

        CapturePointer(frame, input);

        if (input.Wheel != 0) Line(frame, "wheel", Number(input.Wheel));
        if (input.CloseRequested) Line(frame, "close", "");
        var edits = input.Edits;
        if (edits.Length > 0)
        {
            if (_typingIsPrivate()) edits = Mask(edits);
            Line(frame, "typed", InputScript.EscapeTyped(edits));
        }
        if (frame - _lastFlush >= FlushFrames)
        {
            _lastFlush = frame;
            _writer.Flush();
        }
    }

    private void CapturePointer(long frame, InputState input)
    {
        var p = new Vector2(MathF.Round(input.PointerPosition.X), MathF.Round(input.PointerPosition.Y));
        bool down = input.PointerDown, up = input.PointerUp;
        if (!down && !up)
        {
            if (p == _pointer) return;
            if (!input.PointerHeld && frame - _lastMoveFrame < FreeMoveFrames)
            {
                // Not yet: the game keeps seeing the pointer where it last was written.
                input.MovePointer(_pointer);
                return;
            }
            input.MovePointer(p);
            Move(frame, p, "move");
            return;
        }
        input.MovePointer(p);
        var xy = Number(p.X) + " " + Number(p.Y);
        if (down && up && !input.PointerHeld) Line(frame, "tap", xy);
        else if (down && up)
        {
            // Released, then pressed again, within the frame.
            Line(frame, "release", xy);
            Line(frame, "press", xy);
        }
        else Line(frame, down ? "press" : "release", xy);
        _pointer = p;
        _lastMoveFrame = frame;
    }

    private void Move(long frame, Vector2 p, string verb)
    {
        _pointer = p;
        _lastMoveFrame = frame;
        Line(frame, verb, Number(p.X) + " " + Number(p.Y));
    }

    /// <summary>Whether typing now goes into a field whose text must stay out of recordings (a sign-in name, a gift code).</summary>
    public static bool TypingIsPrivate(Engine engine)
    {
        foreach (var field in engine.FindAll<Platform.UI.InputField>())
            if (field.isFocused && field.keepOutOfRecordings) return true;
        return false;
    }

    /// <summary>Every typed character becomes the placeholder; backspaces stay, so the field's length plays out the same.</summary>
    public static string Mask(string edits) => string.Create(edits.Length, edits, (span, s) =>
    {
        for (int i = 0; i < s.Length; i++) span[i] = s[i] == '\b' ? '\b' : PrivatePlaceholder;
    });

    private void Line(long frame, string verb, string rest)
    {
        _writer.Write(frame.ToString(CultureInfo.InvariantCulture));
        _writer.Write(' ');
        _writer.Write(verb);
        if (rest.Length > 0)
        {
            _writer.Write(' ');
            _writer.Write(rest);
        }
        _writer.Write('\n');
        Lines++;
    }

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// A server's answer to the game's <paramref name="request"/>th request reached it during <paramref name="frame"/>.
    /// A private one (a sign-in) keeps its shape and none of its words: every text in it becomes "*".
    /// </summary>
    public void Answer(long frame, int request, string text, bool isPrivate)
    {
        if (_closed) return;
        if (isPrivate) text = RecordingStore.MaskedLogin(text) ?? "";
        Line(frame, "answer", request.ToString(CultureInfo.InvariantCulture) + " " + InputScript.EscapeTyped(text));
    }

    /// <summary>The window is <paramref name="width"/> × <paramref name="height"/> pixels from <paramref name="frame"/> on (its canvas follows it).</summary>
    public void Window(long frame, int width, int height)
    {
        if (_closed) return;
        Line(frame, "window", width.ToString(CultureInfo.InvariantCulture) + " " + height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts what is written so far into the file.</summary>
    public void Flush()
    {
        if (!_closed) _writer.Flush();
    }

    /// <summary>Writes the closing line (how many frames the play ran) and closes the file.</summary>
    public void Close(long frames)
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _writer.Write(RecordingHeader.EndLine(frames));
            _writer.Flush();
        }
        finally
        {
            _writer.Dispose();
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _writer.Dispose();
    }
}
