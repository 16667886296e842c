using System.Collections.Concurrent;

namespace Ascent.Platform.Http;

/// <summary>
/// Hands work finished on other threads (network answers, picture decoding) back to the frame loop: anything
/// posted here runs on the main thread during the next frame, in the order it was posted.
/// </summary>
public sealed class MainThreadQueue : IEngineSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Engine _engine;

    private MainThreadQueue(Engine engine) => _engine = engine;

    public static MainThreadQueue Of(Engine engine)
    {
        lock (engine)
        {
            var q = engine.GetSystem<MainThreadQueue>();
            if (q == null)
            {
                q = new MainThreadQueue(engine);
                engine.AddSystem(q);
            }
            return q;
        }
    }

    /// <summary>Work waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work)
    {
        _queue.Enqueue(work);
        _engine.MarkDirty();
    }

    public void Update(float deltaTime)
    {
        // Only what was there when the pass began: work that posts more work waits for the next frame.
        for (int left = _queue.Count; left > 0 && _queue.TryDequeue(out var work); left--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"a network answer failed on the main thread: {e}");
            }
        }
    }
}
