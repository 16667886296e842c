using System.Runtime.InteropServices;

namespace Ascent.Hosting;

/// <summary>The game loop with no window and no GL, stepping as fast as it can.</summary>
public static class HeadlessHost
{
    /// <summary>Frames run when neither --frames nor a script says how long.</summary>
    public const int DefaultFrames = 600;

    /// <summary>Frames kept running after the last scripted event, so its effects play out.</summary>
    public const int AfterScriptFrames = 120;

    /// <summary>The run went, but what it was asked to write (the state dump) could not be written.</summary>
    public const int ExitDumpFailed = 1;

    public static int Run(LaunchOptions options)
    {
        if (options.Screenshot != null)
            Console.Error.WriteLine("--screenshot needs the window; ignored with --headless");
        // Stopped from outside (SIGTERM, SIGINT, Ctrl+C): the frame in hand ends and the run finishes as usual,
        // so the state dump is still written. Listened for before the session starts, so a signal that comes while
        // it is still starting ends the run after its first frame instead of killing it without its dump.
        int stop = 0;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stop, 1);
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var session = GameSession.Start(options, windowed: false, out var error);
        if (session == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Frames == null)
        {
            long last = session.ScriptDriven ? session.ScriptLastFrame + AfterScriptFrames : DefaultFrames;
            options.Frames = (int)Math.Min(int.MaxValue, last);
        }
        if (!session.IsFinished)
        {
            session.Step(Platform.EngineTime.FixedStep);
            Platform.StartupTrace.Report("first update");
        }
        while (!session.IsFinished && Volatile.Read(ref stop) == 0) session.Step(Platform.EngineTime.FixedStep);
        if (stop != 0) Platform.Log.Info($"stopped by a signal at frame {session.Frame}");
        return session.Finish() ? 0 : ExitDumpFailed;
    }
}
