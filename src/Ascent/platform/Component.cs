using System.Numerics;

namespace Ascent.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: <see cref="Awake"/> when the object is first active
/// (templates fill fields before that), <see cref="OnEnable"/>/<see cref="OnDisable"/> with activity,
/// <see cref="Start"/> before the first update, then <see cref="Update"/> per frame, <see cref="FixedUpdate"/> per
/// 1/60 s step, <see cref="LateUpdate"/> after the frame's updates, <see cref="OnEndOfFrame"/> last, and
/// <see cref="OnDestroy"/> when the object or component is destroyed (only if it ever woke).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _gameObject = value;
    }

    public Engine Engine => GameObject.Engine;

    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool IsDestroyedFlag { get; private set; }
    internal ComponentPhases Phases { get; set; }

    /// <summary>
    /// True while the component is alive: attached, not destroyed, and its object not marked for destruction.
    /// Listeners and delayed calls test it so that nothing runs on a floor that was just torn down.
    /// </summary>
    public bool Exists => _gameObject != null && !IsDestroyedFlag && !_gameObject.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !IsDestroyedFlag) Engine.MarkDirty(_gameObject);
            if (!Awoken || _gameObject == null || !_gameObject.ActiveInHierarchy || IsDestroyedFlag) return;
            if (value)
            {
                Safe(nameof(OnEnable), OnEnable);
                Engine.QueueStart(this);
            }
            else Safe(nameof(OnDisable), OnDisable);
        }
    }

    /// <summary>Enabled on an active object: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => _enabled && Exists && _gameObject!.ActiveInHierarchy && Awoken;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public Vector2 Position
    {
        get => GameObject.Position;
        set => GameObject.Position = value;
    }

    public Vector2 LocalPosition
    {
        get => GameObject.LocalPosition;
        set => GameObject.LocalPosition = value;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public void SendMessage(string message, object? argument = null, bool requireReceiver = true) => GameObject.SendMessage(message, argument, requireReceiver);

    // ---- timed calls by operation name ------------------------------------------------------------------------

    /// <summary>Calls this component's method <paramref name="methodName"/> (no parameters) after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Timers.Add(this, methodName, delay, repeatRate: 0);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Engine.Timers.Add(this, methodName, delay, repeatRate);

    /// <summary>Cancels this component's pending calls of one method, or all of them when the name is null.</summary>
    public void CancelInvoke(string? methodName = null) => Engine.Timers.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => Engine.Timers.IsPending(this, methodName);

    // ---- lifecycle hooks ----------------------------------------------------------------------------------------

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- engine side --------------------------------------------------------------------------------------------

    internal void HandleBecameActive()
    {
        if (IsDestroyedFlag) return;
        if (!Awoken)
        {
            Awoken = true;
            Safe(nameof(Awake), Awake);
            if (IsDestroyedFlag || _gameObject == null || !_gameObject.ActiveInHierarchy) return;
        }
        if (_enabled)
        {
            Safe(nameof(OnEnable), OnEnable);
            Engine.QueueStart(this);
        }
    }

    internal void HandleBecameInactive()
    {
        if (Awoken && _enabled && !IsDestroyedFlag) Safe(nameof(OnDisable), OnDisable);
    }

    internal void HandleDestroyed()
    {
        if (IsDestroyedFlag) return;
        bool wasAwake = Awoken;
        if (wasAwake) Safe(nameof(OnDestroy), OnDestroy);
        IsDestroyedFlag = true;
        if (_gameObject != null)
        {
            Engine.Timers.Cancel(this, null);
            Engine.Unregister(this);
        }
    }

    /// <summary>Destroys just this component (at once; its object stays).</summary>
    internal void DestroySelf()
    {
        if (IsDestroyedFlag || _gameObject == null) return;
        if (Awoken && _enabled && _gameObject.ActiveInHierarchy) Safe(nameof(OnDisable), OnDisable);
        HandleDestroyed();
        _gameObject.RemoveComponent(this);
    }

    internal void Safe(string phase, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.{phase} on {(_gameObject?.Name ?? "?")} failed: {e}");
        }
    }
}

/// <summary>Which per-frame hooks a component type overrides, so the loop only calls real work.</summary>
[Flags]
internal enum ComponentPhases
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    EndOfFrame = 8,
}
