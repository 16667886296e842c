using Ascent.Hosting;
using Ascent.Platform;

namespace Ascent.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitCannotStart = 2;

    public static int Main(string[] args)
    {
        StartupTrace.Mark("runtime up, Main entered");
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return ExitCannotStart;
        }
        if (options.Help)
        {
            Console.Write(LaunchOptions.HelpText);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine("Ascent " + AppInfo.ProgramVersion);
            return ExitOk;
        }
        if (options.Show != null && Frontend.ScreenCatalogue.Find(options.Show) == null)
        {
            var names = string.Join("\n  ", Frontend.ScreenCatalogue.All.Select(s => s.Picture != null ? $"{s.Name} ({s.Picture})" : s.Name));
            if (options.Show == "list")
            {
                Console.WriteLine("screens:\n  " + names);
                return ExitOk;
            }
            Console.Error.WriteLine($"no screen '{options.Show}'; the screens:\n  {names}");
            return ExitCannotStart;
        }

        if (options.Headless)
        {
            // A replay lays text out with the window's own font metrics, so buttons sized by their text stand
            // where the recorded window had them and a recorded click lands on the same one.
            if (options.ReplayFile != null) UseWindowTextMetrics(options);
            // HeadlessHost returns 2 itself when the session cannot start.
            return HeadlessHost.Run(options);
        }
        StartupTrace.Mark("command line read");
        return RunWindow(options);
    }

    private static void UseWindowTextMetrics(LaunchOptions options)
    {
        var content = GameSession.ContentOf(options);
        if (!Directory.Exists(content.Root)) return;
        var measurer = new Rendering.FontStashTextMeasurer(Rendering.FontLoader.Load(content));
        if (measurer.HasFont) Ascent.Platform.UI.TextMeasurer.Current = measurer;
    }

    private static int RunWindow(LaunchOptions options)
    {
        // Music and server requests wait until the first frame is on screen (the window opens the gate then).
        StartupGate.Hold();
        // The session (data folder, log, content, the first scene) is built on a worker while this thread starts
        // SDL, opens the window and makes the graphics device; the window needs only the data folder before that
        // (its remembered place), and takes the session, with its first update run, when the device is up.
        var dataDir = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = Task.Run(() =>
        {
            try
            {
                return GameSession.Start(options, windowed: true, out var error, dir => dataDir.TrySetResult(dir))
                    ?? throw new SessionCannotStartException(error ?? "the game cannot start");
            }
            finally
            {
                // A session that could not start never named its folder: the window then asks the session why.
                dataDir.TrySetCanceled();
            }
        });
        // Without any display SDL quietly opens an invisible window that never ends; say so instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            // What stops the session from starting is said first, as it always was.
            if (Started(starting, out var problem) is { } unused) unused.Dispose();
            StartupGate.Release();
            Console.Error.WriteLine(problem ?? "cannot open the game window: there is no display (DISPLAY is not set). Try --headless, or run under Xvfb.");
            return ExitCannotStart;
        }
        AscentGame? game = null;
        int? cannotStart = null;
        try
        {
            game = new AscentGame(options, starting, dataDir.Task);
            StartupTrace.Mark("window object made");
            // A display that is named but cannot be reached leaves SDL on a driver that shows nothing.
            if (WindowIcon.VideoDriver() is "offscreen" or "dummy" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            {
                Console.Error.WriteLine($"cannot open the game window: the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be reached. Try --headless, or run under Xvfb.");
                cannotStart = ExitCannotStart;
            }
            else
            {
                game.Run();
            }
        }
        catch (SessionCannotStartException e)
        {
            Console.Error.WriteLine(e.Message);
            cannotStart = ExitCannotStart;
        }
        catch (Exception e) when (game == null || game.FramesDrawn == 0)
        {
            // No display, no OpenGL: the window cannot open, and the reason is the one thing worth saying.
            Log.Error($"the window cannot open: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine($"cannot open the game window: {e.Message} (try --headless, or run under Xvfb)");
            cannotStart = ExitCannotStart;
        }
        finally
        {
            StartupGate.Release();
            game?.Dispose();
            DesktopServices.StopAudio();
        }
        using var session = Started(starting, out _);
        if (cannotStart != null || session == null) return cannotStart ?? ExitCannotStart;
        return session.Finish() ? ExitOk : Ascent.Hosting.HeadlessHost.ExitDumpFailed;
    }

    /// <summary>The session once built, or null with why it could not start.</summary>
    private static GameSession? Started(Task<GameSession> starting, out string? problem)
    {
        problem = null;
        try
        {
            return starting.GetAwaiter().GetResult();
        }
        catch (SessionCannotStartException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
