/*
 * Turns the command-line arguments into one settable options object that a host then reads. Parse
 * walks the list once and stores each option in its property; a bad argument ends it at once with
 * null and a message. Rules that tie two options together are checked only after the walk, so the
 * order of arguments doesn't matter. The object stays open to change afterwards: HeadlessHost.Run
 * fills in Frames when it is still null.
 */
using System.Globalization;

namespace Ascent.Hosting;

/// <summary>The command line, the same for the window and for --headless.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Plain text that Parse doesn't read: a new option needs both a line here and a case there.
    /// The speed range is spelled out by hand too, so it must follow MinSpeed and MaxSpeed.
    /// </summary>
    public const string HelpText =
        "usage: Ascent.Desktop [options]\n" +
        "  --help               show this text\n" +
        "  --version            print the game's version and exit\n" +
        "  --headless           run the game loop without a window (as fast as it can step)\n" +
        "  --data-dir DIR       keep saves, settings and the log in DIR (default: $ASCENT_DATA_DIR, $XDG_DATA_HOME/Ascent, ~/.local/share/Ascent)\n" +
        "  --content DIR        load content from DIR instead of the bundled content/\n" +
        "  --scene NAME         start in scene NAME instead of StartScene\n" +
        "  --frames N           quit after N frames\n" +
        "  --screenshot FILE    write a PNG of the last frame (window only)\n" +
        "  --window WxH         open the window at this size (window only; default 540x960 or what the display holds)\n" +
        "  --input FILE         replay scripted input (frames step at exactly 1/60 s); a route (docs/routes) starts its own new game\n" +
        "  --dump-state FILE    write the game state as JSON when the run ends\n" +
        "  --record FILE        record this play's input to FILE (the window always records into recordings/ in the data directory)\n" +
        "  --replay FILE        play a recording again, after checking it was made by this version with this content\n" +
        "                       (a bare name is also looked for in recordings/ of the data directory)\n" +
        "  --speed N            with --replay in the window: play it back at N times the speed (0.25 to 16)\n" +
        "  --log-level LEVEL    info (the default) or debug: debug adds the start-up trace (also ASCENT_LOG_LEVEL=debug)\n" +
        "  --show SCREEN        open one of the game's screens as a player would, from the start of its scene (the names: --show list)\n" +
        "  --link N             with --replay of a run from the hall of fame (run-N.zip): play its Nth recording (default: the last, the victory)\n";

    /// <summary>The longest run the command line asks for; beyond it a frame count no longer fits.</summary>
    public const long MaxFrames = InputScript.MaxFrame;

    /// <summary>
    /// Help and Version are only noted here. Parse carries on after them, so a wrong argument later
    /// in the list still gives an error instead of the help.
    /// </summary>
    public bool Help { get; set; }
    public bool Version { get; set; }
    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public string Scene { get; set; } = "StartScene";
    /// <summary>
    /// Null means no length was asked for. HeadlessHost.Run then sets it to the script's last frame
    /// plus 120, or to 600 when no script drives the session.
    /// </summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? InputFile { get; set; }
    public string? DumpState { get; set; }
    /// <summary>
    /// Parse sets width and height together or leaves both null.
    /// </summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public string? RecordFile { get; set; }
    public string? ReplayFile { get; set; }

    /// <summary>Which recording of a run archive --replay plays (1 is the first); null: the last.</summary>
    public int? Link { get; set; }

    /// <summary>--log-level: true for debug, false for info, null to leave it to ASCENT_LOG_LEVEL.</summary>
    public bool? LogDebug { get; set; }

    /// <summary>A screen of the catalogue to open after start (for screenshots), by name.</summary>
    public string? Show { get; set; }

    /// <summary>
    /// An --input script with a route's header starts where the route says (see <see cref="RouteStart"/>). On for
    /// the command line; the tools, which set up a route's game themselves, leave it off.
    /// </summary>
    public bool StartRoutes { get; set; }

    /// <summary>How many times faster than play a replay runs in the window.</summary>
    public double Speed { get; set; } = 1;

    /// <summary>
    /// Both ends are allowed, and Parse uses them for the check as well as for its message.
    /// </summary>
    public const double MinSpeed = 0.25, MaxSpeed = 16;

    /// <summary>Parses the arguments; null with a message when they are wrong.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions { StartRoutes = true };
        error = null;
        // The index is shared with Value, which moves it onto the value it takes. For "--frames 10
        // --headless", Value moves it from 0 to 1 and the loop's own step lands on 2, the next
        // option.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Gives null when the list is at its end or the next argument starts with "--"; the
            // index then stays put. A single dash is let through, so "-5" reaches the option's own
            // check.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                var v = args[++i];
                // An empty value is a missing one: "--dump-state ''" must not run the game and then fail to write.
                return string.IsNullOrWhiteSpace(v) ? null : v;
            }
            // Names must match exactly, case included, and "--frames=10" is unknown because a
            // value is a separate argument. An option given twice keeps its last value.
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Value(); if (o.DataDir == null) return Fail(out error, a); break;
                case "--content": o.ContentDir = Value(); if (o.ContentDir == null) return Fail(out error, a); break;
                // Scene can't be null, so a missing value becomes an empty string and is caught by
                // that.
                case "--scene": o.Scene = Value() ?? ""; if (o.Scene == "") return Fail(out error, a); break;
                case "--screenshot": o.Screenshot = Value(); if (o.Screenshot == null) return Fail(out error, a); break;
                case "--input": o.InputFile = Value(); if (o.InputFile == null) return Fail(out error, a); break;
                case "--dump-state": o.DumpState = Value(); if (o.DumpState == null) return Fail(out error, a); break;
                case "--record": o.RecordFile = Value(); if (o.RecordFile == null) return Fail(out error, a); break;
                case "--replay": o.ReplayFile = Value(); if (o.ReplayFile == null) return Fail(out error, a); break;
                case "--link":
                    // A missing value is null, which TryParse refuses, so it gets the same message
                    // as a bad number. NumberStyles.None takes digits only, with no sign or
                    // spaces; "0" parses and is stopped by the range check.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int link) || link < 1)
                    {
                        error = "--link needs the number of a recording of the run, from 1";
                        return null;
                    }
                    o.Link = link;
                    break;
                case "--log-level":
                    // A missing value matches neither word and falls to the default case, as does
                    // "Debug" with a capital.
                    switch (Value())
                    {
                        case "debug": o.LogDebug = true; break;
                        case "info": o.LogDebug = false; break;
                        default:
                            error = "--log-level is info or debug";
                            return null;
                    }
                    break;
                case "--show": o.Show = Value(); if (o.Show == null) return Fail(out error, a); break;
                case "--speed":
                    var speed = Value();
                    // The range test is negated as a whole so that "NaN", which parses as a
                    // number, is refused: every comparison with it is false. Testing for below or
                    // above the limits would let it through.
                    if (speed == null || !double.TryParse(speed, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) || !(x >= MinSpeed && x <= MaxSpeed))
                    {
                        error = $"--speed needs a number from {MinSpeed} to {MaxSpeed} (2 plays a recording back twice as fast)";
                        return null;
                    }
                    o.Speed = x;
                    break;
                case "--window":
                    var size = Value();
                    var parts = size?.Split('x', 'X');
                    // A missing value leaves parts null and fails the pattern, as does "1x2x3"
                    // with its three parts; "540x" fails on its empty second half. The smallest
                    // size has the same 9:16 shape as 540x960.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out int ww) || !int.TryParse(parts[1], out int wh) || ww < 90 || wh < 160)
                    {
                        error = "--window needs a size such as 540x960 (at least 90x160)";
                        return null;
                    }
                    o.WindowWidth = ww;
                    o.WindowHeight = wh;
                    break;
                case "--frames":
                    var v = Value();
                    // Read as a long so that 3000000000, too big for an int, still parses and gets
                    // the message about the maximum below.
                    if (v == null || !long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    // MaxFrames is 1073741823, half of int's range, which keeps the cast below
                    // from overflowing. The message works out to 207 days at 60 frames a second.
                    if (n > MaxFrames)
                    {
                        error = $"--frames takes at most {MaxFrames} (about {MaxFrames / 60 / 86400} days of play)";
                        return null;
                    }
                    o.Frames = (int)n;
                    break;
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return null;
            }
        }
        // Checked after the loop so that --link may come before --replay.
        if (o.Link != null && o.ReplayFile == null)
        {
            error = "--link only goes with --replay";
            return null;
        }
        // Compared with the default, so "--speed 1" without --replay passes just as if it had not
        // been given.
        if (o.Speed != 1 && o.ReplayFile == null)
        {
            error = "--speed only goes with --replay";
            return null;
        }
        // An empty list gets here too, with the defaults. Some pairs are left to the host:
        // --screenshot with --headless passes, and HeadlessHost.Run prints that it is ignored.
        return o;
    }

    /// <summary>
    /// Returns null every time, so a case can set the message and leave Parse in one statement.
    /// </summary>
    private static LaunchOptions? Fail(out string error, string option)
    {
        error = $"{option} needs a value";
        return null;
    }
}
