using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ascent.Platform;

/// <summary>
/// Where the time to the first frame goes: each phase of start-up marks its end, and the host writes the list to
/// the log at debug level once the first frame is on screen (the time before <c>Main</c>, the runtime's own
/// start, is counted from the process's start).
/// </summary>
public static class StartupTrace
{
    private static readonly object Gate = new();
    private static readonly List<(string Phase, double At)> Marks = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _offset = double.NaN;
    private static bool _reported;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now
    {
        get
        {
            if (double.IsNaN(_offset)) _offset = SinceProcessStart() - Clock.Elapsed.TotalMilliseconds;
            return _offset + Clock.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>The end of a phase of start-up; after the report, marks are ignored.</summary>
    public static void Mark(string phase)
    {
        lock (Gate)
        {
            if (!_reported) Marks.Add((phase, Now));
        }
    }

    /// <summary>The phases so far, each with its own milliseconds (from the end of the one before) and when it ended.</summary>
    public static IReadOnlyList<(string Phase, double Milliseconds, double At)> Phases()
    {
        lock (Gate)
        {
            var list = new List<(string, double, double)>(Marks.Count);
            double before = 0;
            foreach (var (phase, at) in Marks)
            {
                list.Add((phase, at - before, at));
                before = at;
            }
            return list;
        }
    }

    /// <summary>Writes the trace to the log at debug level, once; later phases are no longer start-up.</summary>
    public static void Report(string last)
    {
        Mark(last);
        lock (Gate)
        {
            if (_reported) return;
            _reported = true;
        }
        var b = new StringBuilder("start-up:");
        foreach (var (phase, ms, at) in Phases())
            b.Append(CultureInfo.InvariantCulture, $"\n  {phase,-28} {ms,7:0.0} ms  (at {at,7:0.0} ms)");
        Log.Debug(b.ToString());
    }

    /// <summary>Forgets the marks (a test, or a second session in one process).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Marks.Clear();
            _reported = false;
        }
    }

    private static double SinceProcessStart()
    {
        if (OperatingSystem.IsLinux() && SinceProcessStartOnLinux() is double ms) return ms;
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Clock.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>
    /// The same from the kernel's own figures, both to 10 ms as the process library's: when the process started, in
    /// clock ticks after boot (/proc/self/stat), against the time since boot (/proc/uptime). Reading them is far
    /// lighter than loading the process library for it. Null when they cannot be had.
    /// </summary>
    private static double? SinceProcessStartOnLinux()
    {
        const double MillisecondsPerTick = 10; // USER_HZ, 100 on every Linux
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The program's name (the second field) is in parentheses and may hold spaces: count from its end.
            var after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The start time is the 22nd field, the 20th after the name.
            long startTicks = long.Parse(after[19], CultureInfo.InvariantCulture);
            var uptime = File.ReadAllText("/proc/uptime");
            double upSeconds = double.Parse(uptime.AsSpan(0, uptime.IndexOf(' ')), CultureInfo.InvariantCulture);
            return upSeconds * 1000 - startTicks * MillisecondsPerTick;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
