using System.Globalization;
using System.Numerics;
using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// Scripted input, one event per line ('#' starts a comment):
/// "F tap X Y" (press and release at canvas point X, Y on frame F), "F tapcell X Y" (a tap on board cell X, Y),
/// "F down KEY", "F up KEY", "F text STRING". Frames count from 1.
/// A recording of play uses a few more, so that every frame's input comes back exactly as it was:
/// "F press X Y" and "F release X Y" (the pointer goes down or up there), "F move X Y" (it moves, not pressed or
/// released), "F paddown BUTTON" and "F padup BUTTON", "F stick X Y" (the left stick, y up), "F wheel N" and
/// "F typed ESCAPED" (typed text with backspaces, see <see cref="EscapeTyped"/>), "F answer N ESCAPED" (the
/// server's answer to the game's Nth request reached it on this frame), "F close" (the window was asked to close)
/// and "F window W H" (the window was W × H pixels from this frame on: the canvas takes that shape, so canvas points
/// mean what they meant when recorded).
/// </summary>
public sealed class InputScript
{
    public enum Kind { Tap, TapCell, Down, Up, Text, Press, Release, Move, PadDown, PadUp, Stick, Wheel, Answer, Close, Window }

    public readonly record struct Event(long Frame, Kind Kind, float X, float Y, Key Key, string Text, int Line, PadButton Pad = default);

    /// <summary>The last frame a script may name; a run must still have room to count past it.</summary>
    public const long MaxFrame = int.MaxValue / 2;

    /// <summary>Characters of one script: a million events or so; a longer file (or /dev/zero) is refused, not read for ever.</summary>
    public const int MaxChars = 16 * 1024 * 1024;

    private static readonly HashSet<string> KeyNames = new(Enum.GetNames<Key>().Where(n => n != nameof(Key.None)), StringComparer.Ordinal);
    private static readonly HashSet<string> PadNames = new(Enum.GetNames<PadButton>(), StringComparer.Ordinal);

    private readonly List<Event> _events;
    private int _next;

    private InputScript(List<Event> events) => _events = events;

    public IReadOnlyList<Event> Events => _events;

    public long LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;

    public bool Finished => _next >= _events.Count;

    /// <summary>The script holds a server's answers (it is a recording of a play that had them).</summary>
    public bool HasAnswers => _events.Any(e => e.Kind == Kind.Answer);

    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].TrimEnd('\r');
            int hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            int n = i + 1;
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1 || frame > MaxFrame)
                throw new FormatException($"{fileName}:{n}: expected 'FRAME EVENT ...' with FRAME a whole number from 1 to {MaxFrame}");
            string rest = parts.Length > 2 ? parts[2] : "";
            switch (parts[1])
            {
                case "tap":
                case "tapcell":
                case "press":
                case "release":
                case "move":
                case "stick":
                {
                    var xy = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                        !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                        !float.IsFinite(x) || !float.IsFinite(y))
                        throw new FormatException($"{fileName}:{n}: {parts[1]} needs two numbers X Y");
                    var kind = parts[1] switch
                    {
                        "tap" => Kind.Tap,
                        "tapcell" => Kind.TapCell,
                        "press" => Kind.Press,
                        "release" => Kind.Release,
                        "move" => Kind.Move,
                        _ => Kind.Stick,
                    };
                    if (kind == Kind.Stick && (MathF.Abs(x) > 1 || MathF.Abs(y) > 1))
                        throw new FormatException($"{fileName}:{n}: stick needs X and Y from -1 to 1");
                    events.Add(new Event(frame, kind, x, y, Key.None, "", n));
                    break;
                }
                case "paddown":
                case "padup":
                {
                    var padName = rest.Trim();
                    if (!PadNames.Contains(padName))
                        throw new FormatException($"{fileName}:{n}: unknown pad button '{padName}' ({string.Join(", ", Enum.GetNames<PadButton>())})");
                    events.Add(new Event(frame, parts[1] == "paddown" ? Kind.PadDown : Kind.PadUp, 0, 0, Key.None, "", n, Enum.Parse<PadButton>(padName)));
                    break;
                }
                case "window":
                {
                    var wh = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww) ||
                        !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int wh2) || ww < 1 || wh2 < 1 || ww > 65536 || wh2 > 65536)
                        throw new FormatException($"{fileName}:{n}: window needs a width and a height in pixels (1 to 65536)");
                    events.Add(new Event(frame, Kind.Window, ww, wh2, Key.None, "", n));
                    break;
                }
                case "wheel":
                    if (!float.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float notches) || !float.IsFinite(notches))
                        throw new FormatException($"{fileName}:{n}: wheel needs a number of notches");
                    events.Add(new Event(frame, Kind.Wheel, notches, 0, Key.None, "", n));
                    break;
                case "answer":
                {
                    var words = rest.Trim().Split(' ', 2);
                    if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int request) || request < 1 || request > 1 << 24)
                        throw new FormatException($"{fileName}:{n}: answer needs the request's number");
                    if (!TryUnescapeTyped(words.Length > 1 ? words[1] : "", out var body))
                        throw new FormatException($"{fileName}:{n}: the answer has a broken escape (\\\\, \\b or \\uXXXX)");
                    events.Add(new Event(frame, Kind.Answer, request, 0, Key.None, body, n));
                    break;
                }
                case "close":
                    if (rest.Trim().Length > 0) throw new FormatException($"{fileName}:{n}: close takes nothing after it");
                    events.Add(new Event(frame, Kind.Close, 0, 0, Key.None, "", n));
                    break;
                case "typed":
                    if (!TryUnescapeTyped(rest.Trim(), out var typed))
                        throw new FormatException($"{fileName}:{n}: typed text has a broken escape (\\\\, \\b or \\uXXXX)");
                    events.Add(new Event(frame, Kind.Text, 0, 0, Key.None, typed, n));
                    break;
                case "down":
                case "up":
                {
                    var keyName = rest.Trim();
                    // One name, exactly: "7" would otherwise be the key numbered 7 and "Left,Back" two keys or'ed together.
                    if (!KeyNames.Contains(keyName))
                        throw new FormatException($"{fileName}:{n}: unknown key '{keyName}'");
                    var key = Enum.Parse<Key>(keyName);
                    events.Add(new Event(frame, parts[1] == "down" ? Kind.Down : Kind.Up, 0, 0, key, "", n));
                    break;
                }
                case "text":
                    // The string is everything after "text " on the line (a trailing comment is cut off above).
                    int at = raw.IndexOf("text", StringComparison.Ordinal);
                    var s = raw[(at + 4)..];
                    if (s.StartsWith(' ')) s = s[1..];
                    if (hash >= 0) s = s[..Math.Max(0, s.Length - (raw.Length - hash))];
                    events.Add(new Event(frame, Kind.Text, 0, 0, Key.None, s, n));
                    break;
                default:
                    throw new FormatException($"{fileName}:{n}: unknown event '{parts[1]}' (tap, tapcell, down, up, text, press, release, move, paddown, padup, stick, wheel, typed, answer, close, window)");
            }
        }
        // Events of one frame keep their order in the file.
        var ordered = events.Select((e, idx) => (e, idx)).OrderBy(p => p.e.Frame).ThenBy(p => p.idx).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    /// <summary>Feeds the events of <paramref name="frame"/> into the input state, before that frame runs.</summary>
    /// <param name="answers">Where a server's recorded answers go (a replay); without it they are skipped.</param>
    public void Apply(long frame, InputState input, Camera camera, Platform.Http.OutsideAnswers? answers = null, Action<int, int>? window = null)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case Kind.Tap:
                    input.Tap(new Vector2(e.X, e.Y));
                    break;
                case Kind.Window:
                    window?.Invoke((int)e.X, (int)e.Y);
                    break;
                case Kind.TapCell:
                    var world = Utils.GridToXY(new Vector2(e.X, e.Y));
                    input.Tap(camera.WorldToScreen(world));
                    break;
                case Kind.Down:
                    input.SetKey(e.Key, true);
                    break;
                case Kind.Up:
                    input.SetKey(e.Key, false);
                    break;
                case Kind.Text:
                    input.AddText(e.Text);
                    break;
                case Kind.Press:
                    input.SetPointer(new Vector2(e.X, e.Y), true);
                    break;
                case Kind.Release:
                    input.SetPointer(new Vector2(e.X, e.Y), false);
                    break;
                case Kind.Move:
                    input.MovePointer(new Vector2(e.X, e.Y));
                    break;
                case Kind.PadDown:
                    input.SetPad(e.Pad, true);
                    break;
                case Kind.PadUp:
                    input.SetPad(e.Pad, false);
                    break;
                case Kind.Stick:
                    input.SetPadStick(new Vector2(e.X, e.Y));
                    break;
                case Kind.Wheel:
                    input.AddWheel(e.X);
                    break;
                case Kind.Answer:
                    answers?.Deliver((int)e.X, e.Text);
                    break;
                case Kind.Close:
                    input.RequestClose();
                    break;
            }
        }
    }

    /// <summary>
    /// Typed text as one word of a script line: a backslash is "\\", a backspace "\b", and a space, '#', a
    /// control character or any other character a line could lose is "\uXXXX".
    /// </summary>
    public static string EscapeTyped(string edits)
    {
        var sb = new System.Text.StringBuilder(edits.Length + 8);
        foreach (var ch in edits)
        {
            if (ch == '\\') sb.Append("\\\\");
            else if (ch == '\b') sb.Append("\\b");
            else if (ch == '#' || char.IsWhiteSpace(ch) || char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    public static bool TryUnescapeTyped(string word, out string text)
    {
        var sb = new System.Text.StringBuilder(word.Length);
        text = "";
        for (int i = 0; i < word.Length; i++)
        {
            char ch = word[i];
            if (ch != '\\')
            {
                sb.Append(ch);
                continue;
            }
            if (++i >= word.Length) return false;
            switch (word[i])
            {
                case '\\': sb.Append('\\'); break;
                case 'b': sb.Append('\b'); break;
                case 'u':
                    if (i + 4 >= word.Length) return false;
                    if (!int.TryParse(word.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return false;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    return false;
            }
        }
        text = sb.ToString();
        return true;
    }
}
