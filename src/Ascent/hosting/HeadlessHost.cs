namespace Ascent.Hosting;

/// <summary>The game loop with no window and no GL, stepping as fast as it can.</summary>
public static class HeadlessHost
{
    /// <summary>Frames run when neither --frames nor a script says how long.</summary>
    public const int DefaultFrames = 600;

    /// <summary>Frames kept running after the last scripted event, so its effects play out.</summary>
    public const int AfterScriptFrames = 120;

    public static int Run(LaunchOptions options)
    {
        if (options.Screenshot != null)
            Console.Error.WriteLine("--screenshot needs the window; ignored with --headless");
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
        while (!session.IsFinished) session.Step(Platform.EngineTime.FixedStep);
        session.Finish();
        return 0;
    }
}
