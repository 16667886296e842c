/*
 * Gives a test its own Engine over a content folder and clears state shared by the process. The
 * constructor resets the log and the event bus before it creates the engine, Step drives frames by
 * hand, and Dispose shuts the engine down before it clears the bus again.
 */
using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Tests;

/// <summary>A fresh engine with an empty content folder (or the given one) and a clean event bus and log.</summary>
public class EngineTestBase : IDisposable
{
    protected readonly Engine engine;
    protected readonly string contentDir;
    /// <summary>
    /// True when the folder was made up here; one passed in belongs to the caller and is not
    /// deleted.
    /// </summary>
    private readonly bool _ownContent;

    protected EngineTestBase(string? content = null)
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        EventManager.Instance.CleanUp();
        _ownContent = content == null;
        contentDir = content ?? Path.Combine(Path.GetTempPath(), "ascent-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentDir);
        engine = new Engine(new ContentPaths(contentDir));
    }

    /// <summary>Steps whole frames of exactly 1/60 s.</summary>
    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(EngineTime.FixedStep);
            engine.Input.EndFrame();
        }
    }

    protected void WriteContent(string relativePath, string text)
    {
        var file = Path.Combine(contentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public virtual void Dispose()
    {
        engine.Shutdown();
        EventManager.Instance.CleanUp();
        if (_ownContent)
        {
            // A file still in use must not fail the test, so a leftover temp folder is tolerated.
            try
            {
                Directory.Delete(contentDir, true);
            }
            catch (IOException)
            {
            }
        }
        GC.SuppressFinalize(this);
    }
}
