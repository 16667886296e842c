using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>
/// The window on wide screens (an X server of their own, 1920 × 1080 or 1366 × 768): F11, a resize from tall
/// to wide, clicks landing on the board and on the bag where the picture shows them, a held key walking at 60
/// pictures a second in the landscape layout, and a window drawn again when it is uncovered.
/// </summary>
[Collection(RealDisplay.Name)]
public sealed class LandscapeWindowTests(Xunit.Abstractions.ITestOutputHelper log)
{
    /// <summary>An Xvfb screen of the given size for one test, on the first free display from :200.</summary>
    private sealed class WideScreen : IDisposable
    {
        private readonly Process _xvfb;

        public WideScreen(int width, int height)
        {
            for (int n = 200; n < 210; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    if (!p.HasExited) p.Kill();
                    continue;
                }
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            throw new InvalidOperationException("no free X display from :200 to :209");
        }

        public string Display { get; } = "";

        public void Dispose()
        {
            // A terminated X server removes its lock and socket; a killed one leaves them and the display looks taken.
            try
            {
                using var term = Process.Start("kill", ["-TERM", _xvfb.Id.ToString(CultureInfo.InvariantCulture)]);
                term.WaitForExit(5000);
                if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            _xvfb.Dispose();
        }
    }

    private static void SkipWithoutTools()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && HostProcess.OnPath("Xvfb") && HostProcess.OnPath("xdotool"), "needs Xvfb and xdotool");
    }

    private static string X(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output.Result;
    }

    private sealed record Run(Process Host, Task<string> Stdout, Task<string> Stderr, TempDir Tmp, string Display) : IDisposable
    {
        public string Data => Tmp.File("data");
        public string Log => Path.Combine(Data, "ascent.log");
        public string Pictures => Tmp.File("pictures.txt");
        public string Dump => Tmp.File("state.json");

        public string Window => X(Display, "search", "--sync", "--onlyvisible", "--pid", Host.Id.ToString()).Split('\n')[0].Trim();

        public Dictionary<string, int> Geometry(string window) => X(Display, "getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));

        public string Finish()
        {
            if (!Host.WaitForExit(TimeSpan.FromSeconds(40))) Host.Kill(entireProcessTree: true);
            Host.WaitForExit();
            return $"exit {Host.ExitCode}\n{Stdout.Result}\n{Stderr.Result}";
        }

        public void Dispose()
        {
            if (!Host.HasExited) Host.Kill(entireProcessTree: true);
            Host.Dispose();
            Tmp.Dispose();
        }
    }

    /// <summary>The host on the wide screen, on floor 1 with the opening behind it (the hero at <paramref name="hero"/>).</summary>
    private static Run Start(WideScreen screen, string[] args, (int X, int Y)? hero = null, Action<string>? seed = null)
    {
        var tmp = new TempDir();
        seed?.Invoke(tmp.File("data"));
        if (hero is var (hx, hy))
        {
            var store = new Ascent.Platform.Saves.SaveFileStore(tmp.File("data"));
            Assert.True(store.Write(Ascent.Persistence.SaveLoad.SaveKey, new Ascent.Persistence.SaveStruct
            {
                PlayerFloorNum = 1,
                PlayerMaxFloorNum = 1,
                PlayerGrid = new Ascent.Core.GridCoord(hx, hy),
                SagaBoolVars = new() { ["OPENING_DONE"] = true },
            }));
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostProcess.HostAssembly);
        foreach (var a in args.Concat(["--data-dir", tmp.File("data"), "--dump-state", tmp.File("state.json")])) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["ASCENT_PICTURE_LOG"] = tmp.File("pictures.txt");
        psi.Environment.Remove("ASCENT_DATA_DIR");
        var p = Process.Start(psi)!;
        var run = new Run(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync(), tmp, screen.Display);
        RealInputTests.WaitForFirstFrame(run.Log);
        return run;
    }

    private static int[] HeroCell(Run run) => JsonNode.Parse(File.ReadAllText(run.Dump))!["hero"]!["cell"]!.AsArray().Select(n => (int)n!).ToArray();


    [SkippableTheory]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    public void F11_and_a_resize_lay_the_screen_out_for_the_window_it_is_in(int screenW, int screenH)
    {
        SkipWithoutTools();
        using var screen = new WideScreen(screenW, screenH);
        using var run = Start(screen, ["--scene", "MainScene", "--window", "405x720", "--frames", "900"], hero: (5, 0));
        var window = run.Window;
        X(screen.Display, "mousemove", "--sync", "--window", window, "20", "20");
        X(screen.Display, "key", "F11");
        Thread.Sleep(1000);
        var g = run.Geometry(window);
        var full = $"{g["WIDTH"]}x{g["HEIGHT"]}";
        X(screen.Display, "key", "F11");
        Thread.Sleep(1000);
        // Tall to wide by the window's own size.
        X(screen.Display, "windowsize", "--sync", window, (screenW * 3 / 4).ToString(CultureInfo.InvariantCulture), (screenH * 3 / 4).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(1000);
        var output = run.Finish();
        Assert.True(run.Host.ExitCode == 0, output);
        Assert.Equal($"{screenW}x{screenH}", full);
        Assert.Contains($"fullscreen on: {screenW}x{screenH}", output);
        Assert.Contains($"layout: landscape", output);
        Assert.Contains("fullscreen off: 405x720", output);
        Assert.Contains("layout: portrait", output);
        Assert.Contains($"in {screenW * 3 / 4}x{screenH * 3 / 4}", output);
        Assert.DoesNotContain("[ERROR]", output);
    }

    [SkippableFact]
    public void Clicks_on_the_board_and_on_the_bag_land_where_the_picture_shows_them()
    {
        SkipWithoutTools();
        using var screen = new WideScreen(1920, 1080);
        using var run = Start(screen, ["--scene", "MainScene", "--window", "1920x1080", "--frames", "240"], hero: (5, 0));
        (int X, int Y) cell, bag, menu;
        using (var layout = new HeadlessPlayScreen(1920, 1080))
        {
            cell = layout.CellOnWindow(3, 0);
            bag = layout.WidgetOnWindow("Main/Bag/View/Content/10011_Button");
            menu = layout.WidgetOnWindow("Main/Tools/Right/Menu");
        }
        var window = run.Window;
        var g = run.Geometry(window);
        void ClickAt((int X, int Y) p)
        {
            X(screen.Display, "mousemove", "--sync", (g["X"] + p.X).ToString(CultureInfo.InvariantCulture), (g["Y"] + p.Y).ToString(CultureInfo.InvariantCulture), "click", "1");
            Thread.Sleep(800);
        }
        ClickAt(cell);
        // The handbook is not owned yet: its bag button says so.
        ClickAt(bag);
        ClickAt(menu);
        var output = run.Finish();
        Assert.True(run.Host.ExitCode == 0, output);
        var state = JsonNode.Parse(File.ReadAllText(run.Dump))!;
        Assert.Equal([3, 0], HeroCell(run));
        var relaxed = new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        Assert.Contains("还没有获得该道具", state["tips"]!.ToJsonString(relaxed));
        Assert.Contains("Menu", state["screens"]!.ToJsonString(relaxed));
    }

    [SkippableFact]
    public void A_held_key_walks_at_sixty_pictures_a_second_in_the_landscape_layout()
    {
        SkipWithoutTools();
        using var screen = new WideScreen(1920, 1080);
        using var run = Start(screen, ["--scene", "MainScene", "--window", "1920x1080", "--frames", "600"], hero: (4, 2));
        X(screen.Display, "mousemove", "--sync", "--window", run.Window, "5", "5");
        // Up the open column of the first floor, eight cells.
        X(screen.Display, "keydown", "Up");
        Thread.Sleep(2500);
        X(screen.Display, "keyup", "Up");
        var output = run.Finish();
        Assert.True(run.Host.ExitCode == 0, output);
        Assert.True(HeroCell(run)[1] >= 7, $"the hero only reached {string.Join(",", HeroCell(run))}\n{output}");
        // A line per turn of the window's loop: its last update, the time, the updates it ran and whether it drew.
        // The walk is the longest stretch of turns that all drew: an update of the walk with nothing new to show
        // (the hero pausing a frame at each cell) would break it. A busy machine may run two updates in one late
        // turn and show one picture for both; that is a catch-up, not a picture lost.
        var turns = File.ReadAllLines(run.Pictures).Select(l => l.Split(' ')).Select(p => (
            Frame: long.Parse(p[0], CultureInfo.InvariantCulture), Ms: double.Parse(p[1], CultureInfo.InvariantCulture),
            Updates: int.Parse(p[2], CultureInfo.InvariantCulture), Drawn: p[3] == "1")).ToList();
        int bestStart = 0, bestLength = 0;
        for (int i = 0, start = 0; i < turns.Count; i++)
        {
            if (!turns[i].Drawn)
            {
                start = i + 1;
                continue;
            }
            if (i - start + 1 > bestLength) (bestStart, bestLength) = (start, i - start + 1);
        }
        var walk = turns.Skip(bestStart).Take(bestLength).ToList();
        double seconds = (walk[^1].Ms - walk[0].Ms) / 1000;
        long updates = walk[^1].Frame - walk[0].Frame;
        var figures = $"{walk.Count} pictures for {updates} updates in {seconds:0.00} s: {walk.Count / seconds:0.0} pictures and " +
                      $"{updates / seconds:0.0} updates a second, {walk.Count(t => t.Updates > 1)} turns catching up; turns " +
                      string.Join(" ", turns.Select(t => $"{t.Frame}{(t.Drawn ? "" : "-")}"));
        log.WriteLine(figures);
        Assert.True(updates >= 120, $"the walk was drawn whole for too short a stretch: {figures}\n{output}");
        // The updates keep real time, and every one of them is in a picture.
        Assert.InRange(updates / seconds, 57, 63);
    }

    [SkippableFact]
    public void A_still_window_draws_again_when_it_is_shown_after_being_hidden()
    {
        SkipWithoutTools();
        using var screen = new WideScreen(1366, 768);
        using var run = Start(screen, ["--window", "1366x768", "--frames", "480"]);
        var window = run.Window;
        Thread.Sleep(1500);
        int Pictures() => File.ReadAllLines(run.Pictures).Count(l => l.EndsWith(" 1", StringComparison.Ordinal));
        int before = Pictures();
        X(screen.Display, "windowunmap", "--sync", window);
        X(screen.Display, "windowmap", "--sync", window);
        Thread.Sleep(800);
        var output = run.Finish();
        Assert.True(run.Host.ExitCode == 0, output);
        Assert.Contains("drawing it again", output);
        Assert.True(Pictures() > before, $"no picture after the window came back ({before} before)\n{output}");
    }

    [SkippableTheory]
    [InlineData(1600, 900, "1600x900")] // a wide window closed last time opens wide
    [InlineData(5000, 3000, "1800x1080")] // larger than every screen: held to the screen, its shape kept
    public void A_remembered_window_opens_in_the_landscape_layout_at_a_size_the_screen_holds(int w, int h, string expected)
    {
        SkipWithoutTools();
        using var screen = new WideScreen(1920, 1080);
        using var run = Start(screen, ["--frames", "60"],
            seed: data => Ascent.Desktop.WindowMemory.Save(new Ascent.Platform.Saves.SaveFileStore(data), new Ascent.Persistence.WindowSetting(0, 0, w, h)));
        var output = run.Finish();
        Assert.True(run.Host.ExitCode == 0, output);
        Assert.Contains($"window {expected}, landscape", output);
    }
}
