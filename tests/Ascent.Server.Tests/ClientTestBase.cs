using System.Diagnostics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.Login;
using Ascent.Services;

namespace Ascent.Server.Tests;

/// <summary>
/// The game's real start scene in a headless engine, with the build's server address pointed at a test server.
/// Network answers arrive on worker threads, so waiting steps frames until the answer is in, bounded in time.
/// </summary>
public abstract class ClientTestBase : IAsyncDisposable, IDisposable
{
    protected readonly Engine engine;

    /// <summary>
    /// A folder of this test's own, holding the data directory two levels down: whatever the game writes, even
    /// where a bad file name would take it out of the data directory, lands here and nowhere another program looks.
    /// </summary>
    protected readonly string ownRoot = Path.Combine(Path.GetTempPath(), "ascent-client-tests", Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> log = new();
    private readonly Action<LogLevel, string> _hook;

    protected ClientTestBase()
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        EventManager.Instance.CleanUp();
        _hook = (level, text) =>
        {
            lock (log) log.Add((level, text));
        };
        Log.Written += _hook;
        engine = new Engine(new ContentPaths(ContentDir), new AppInfo(Path.Combine(ownRoot, "home", "data")) { OpenUrlHandler = _ => true });
        GameBoot.Configure(engine);
        engine.LoadSceneNow("StartScene");
        RewardVideoSdk.LoadDelay = 0.1f;
        RewardVideoSdk.VideoSeconds = 1f;
        RewardVideoSdk.FailNextLoads = 0;
        SocialLoginSdk.FailNextSignIns = 0;
        HttpHelper.Timeout = TimeSpan.FromSeconds(5);
        Step();
    }

    protected static string ContentDir
    {
        get
        {
            // Climbs from the test binaries to the first folder holding both the solution file and
            // content; failing that, goes two levels up from this source file's folder.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ascent.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                    return Path.Combine(dir.FullName, "content");
            return Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", "content"));
        }
    }

    /// <summary>
    /// The compiler fills in the path at the call, so call it without an argument.
    /// </summary>
    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    protected static void UseServer(string baseAddress) =>
        Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(nameof(BuildSettings.serverBaseAddress)), baseAddress);

    protected GlobalData G => GlobalData.Instance;

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(EngineTime.FixedStep);
            engine.Input.EndFrame();
        }
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds up: 0.11 seconds gives 6.6, hence 7 frames.
    /// </summary>
    protected void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds * 60));

    /// <summary>Steps frames until the condition holds; false after the wall-clock bound.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Step();
            // The short sleep gives worker threads time to deliver between frames.
            Thread.Sleep(2);
        }
        return true;
    }

    protected string[] LogLines()
    {
        // Copies under the lock the hook uses, so callers can enumerate while other threads log.
        lock (log) return log.Select(l => l.Text).ToArray();
    }

    public virtual ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        Log.Written -= _hook;
        engine.Shutdown();
        EventManager.Instance.CleanUp();
        Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(nameof(BuildSettings.serverBaseAddress)), null);
        RewardVideoSdk.FailNextLoads = 0;
        SocialLoginSdk.FailNextSignIns = 0;
        HttpHelper.Timeout = TimeSpan.FromSeconds(10);
        try
        {
            Directory.Delete(ownRoot, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
