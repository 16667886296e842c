/*
 * Keeps a list of delayed actions and runs them from Update once their time has come. Of finds the
 * runner on its named root object or creates it, so callers share one list.
 */
namespace Ascent.Platform.Ads;

/// <summary>Runs the service's delayed answers on game time, on an object that survives scene loads.</summary>
internal sealed class AdRunner : Component
{
    private readonly List<(double Due, Action Work)> _pending = new();

    public static AdRunner Of(Engine engine)
    {
        foreach (var r in engine.Roots)
            if (r.Name == "RewardVideoSdk" && !r.IsDestroyed && r.GetComponent<AdRunner>() is { } found) return found;
        var obj = engine.CreateObject("RewardVideoSdk");
        engine.DontDestroyOnLoad(obj);
        return obj.AddComponent<AdRunner>();
    }

    public void After(float seconds, Action work) => _pending.Add((Engine.Time.Time + seconds, work));

    protected internal override void Update()
    {
        if (_pending.Count == 0) return;
        double now = Engine.Time.Time + 1e-9;
        // Due actions are copied out and removed before any runs, so an action may call After
        // again and a throwing one is not repeated. They run in the order they were added.
        var due = _pending.Where(p => p.Due <= now).ToList();
        _pending.RemoveAll(p => p.Due <= now);
        foreach (var (_, work) in due)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"a sponsor video answer failed: {e}");
            }
        }
    }
}
