/*
 * Takes each catalogue screen that has a picture name at each chosen window size by starting the
 * built desktop game as a separate process that shows that screen and writes one PNG. Run checks
 * the arguments, content folder, game build and display before any process starts, then hands each
 * screen and size pair to Shoot, several at a time. Shoot gives its game a throwaway data folder
 * and returns success with the captured log. Run prints the results and turns them into the exit
 * code.
 */
using System.Diagnostics;
using Ascent.Frontend;
using Ascent.Platform;

namespace Ascent.Tools;

/// <summary>
/// "screenshots": the README's pictures remade from the real game: every screen of the catalogue that has a
/// picture name, opened as a player opens it (the window's --show), at each window size, into
/// docs/screenshots/NAME-WxH.png. It needs an X display (DISPLAY, or xvfb-run on the PATH).
/// </summary>
public sealed class ScreenshotsCommand : IToolCommand
{
    public static readonly (int Width, int Height)[] DefaultSizes = { (1920, 1080), (1366, 768), (540, 960), (1080, 1920) };

    /// <summary>Windows at once: each is a whole game drawing in software, and the machine is shared.</summary>
    public const int AtOnce = 3;

    public string Name => "screenshots";

    public string Help => "remake the README's screenshots from the game: screenshots [--out DIR] [--size WxH]... [--only NAME]... (default docs/screenshots, 1920x1080 1366x768 540x960 1080x1920; needs DISPLAY or xvfb-run)";

    /// <summary>
    /// Returns 2 when the arguments or surroundings rule out a start, 1 when at least one picture
    /// failed, and 0 when none did.
    /// </summary>
    public int Run(string[] args)
    {
        string? output = null;
        var sizes = new List<(int, int)>();
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last without its value fails the length guard, so it falls
                // through to default and is reported as unexpected.
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    // Both sides must lie within 90 to 4096 inclusive: "540x960" splits into 540
                    // and 960 and passes, while "80x600" or "1920" is refused.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 90 || h < 90 || w > 4096 || h > 4096)
                    {
                        Console.Error.WriteLine($"screenshots: '{args[i]}' is not a size such as 1920x1080");
                        return 2;
                    }
                    sizes.Add((w, h));
                    break;
                case "--only" when i + 1 < args.Length:
                    only.Add(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"screenshots: unexpected argument '{args[i]}'");
                    Console.Error.WriteLine("usage: " + Help);
                    return 2;
            }
        }
        if (sizes.Count == 0) sizes.AddRange(DefaultSizes);
        var content = ContentPaths.FindEditable();
        if (!Directory.Exists(content.Root))
        {
            Console.Error.WriteLine($"screenshots: no content folder at {content.Root}");
            return 2;
        }
        // The default lies beside the content folder: with content at /repo/content, pictures go
        // to /repo/docs/screenshots.
        output ??= Path.Combine(Path.GetDirectoryName(content.Root)!, "docs", "screenshots");
        Directory.CreateDirectory(output);
        var host = Path.Combine(AppContext.BaseDirectory, "Ascent.Desktop.dll");
        if (!File.Exists(host))
        {
            Console.Error.WriteLine($"screenshots: the game is not built beside the tools ({host})");
            return 2;
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display && !OnPath("xvfb-run"))
        {
            Console.Error.WriteLine("screenshots: needs an X display: set DISPLAY, or install xvfb (xvfb-run)");
            return 2;
        }
        // --only matches either the picture name or the screen name, but a screen without a
        // picture name is left out even when asked for.
        var screens = ScreenCatalogue.All.Where(s => s.Picture != null && (only.Count == 0 || only.Contains(s.Picture!) || only.Contains(s.Name))).ToList();
        if (screens.Count == 0)
        {
            Console.Error.WriteLine($"screenshots: no screen called {string.Join(", ", only)}; the pictures: {string.Join(", ", ScreenCatalogue.All.Where(s => s.Picture != null).Select(s => s.Picture))}");
            return 2;
        }

        // Item2 and Item3 are the width and height. Two screens at the four default sizes make
        // eight jobs.
        var jobs = screens.SelectMany(s => sizes.Select(size => (Screen: s, size.Item1, size.Item2))).ToList();
        int failed = 0;
        var clock = Stopwatch.StartNew();
        System.Threading.Tasks.Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, job =>
        {
            var file = Path.Combine(output, $"{job.Screen.Picture}-{job.Item2}x{job.Item3}.png");
            var (ok, log) = Shoot(host, content.Root, display, job.Screen, job.Item2, job.Item3, file);
            // The lock guards the failure count and keeps one job's messages together; Shoot runs
            // outside it so that the games can overlap. ForEach returns only after the last job,
            // so the count is read afterwards without the lock.
            lock (jobs)
            {
                if (ok) Console.WriteLine($"{file}");
                else
                {
                    failed++;
                    Console.Error.WriteLine($"screenshots: {job.Screen.Name} at {job.Item2}x{job.Item3} failed\n{log}");
                }
            }
        });
        Console.WriteLine($"{jobs.Count - failed} of {jobs.Count} pictures in {clock.Elapsed.TotalSeconds:0} s");
        return failed == 0 ? 0 : 1;
    }

    private static (bool Ok, string Log) Shoot(string host, string content, bool display, ScreenCatalogue.Entry screen, int w, int h, string file)
    {
        // A new folder per game keeps games running side by side from sharing saves or settings.
        var data = Path.Combine(Path.GetTempPath(), "ascent-screenshots", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (display) psi.FileName = "dotnet";
            else
            {
                // Here dotnet is the last of the wrapper's own arguments, so the game's arguments
                // appended below fit both cases. The -a option picks a free display number, which
                // parallel runs need.
                psi.FileName = "xvfb-run";
                // Larger than any window asked for: without a window manager nothing is clamped to the screen.
                foreach (var a in new[] { "-a", "-s", "-screen 0 2600x2000x24", "dotnet" }) psi.ArgumentList.Add(a);
            }
            foreach (var a in new[] { host, "--content", content, "--data-dir", data, "--show", screen.Name, "--window", $"{w}x{h}", "--screenshot", file })
                psi.ArgumentList.Add(a);
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs; a full pipe nobody reads would block it
            // until the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                // The whole tree is killed because the game may be a child of xvfb-run.
                p.Kill(entireProcessTree: true);
                return (false, "timed out");
            }
            p.WaitForExit();
            return (p.ExitCode == 0 && File.Exists(file), stdout.Result + stderr.Result);
        }
        finally
        {
            try
            {
                // A folder that cannot be deleted is left behind, since an exception here would
                // replace the result already being returned.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// An unset PATH counts as empty and gives false.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
