using Ascent.Platform;

namespace Ascent.Core;

/// <summary>
/// A component made on demand by <see cref="Instance"/> on its own object (named after the type) that survives
/// scene loads. Only <see cref="Instance"/> records it; one placed by hand is a separate, unrecorded copy.
/// </summary>
public abstract class MonoSingletonTemplate<T> : Component where T : MonoSingletonTemplate<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            // A destroyed object, or one left behind by an engine that is no longer running, counts as none.
            if (_instance == null || !_instance.Exists || _instance.Engine != Engine.Current)
            {
                var engine = Engine.Current;
                var obj = engine.CreateObject(typeof(T).Name);
                engine.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<T>();
            }
            return _instance;
        }
    }

    /// <summary>True when a live instance exists, without creating one.</summary>
    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected virtual void OnInstanceCreate() { }

    protected virtual void OnInstanceDestroy() { }

    protected internal override void Awake() => OnInstanceCreate();

    protected internal override void OnDestroy()
    {
        OnInstanceDestroy();
        if (_instance == this) _instance = null;
    }
}
