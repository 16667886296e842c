using System.Reflection;

namespace Ascent.Platform;

/// <summary>
/// The scene engine: owns the object tree, the frame loop (per frame, fixed 1/60 s steps, end of frame), timed
/// calls, scene loading, templates and input. One engine runs at a time; <see cref="Current"/> reaches it.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;
    private static readonly Dictionary<Type, ComponentPhases> PhaseCache = new();

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _endOfFrame = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(GameObject obj, double due)> _delayedDestroy = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly Dictionary<string, Action<Engine>> _sceneBuilders = new(StringComparer.Ordinal);
    private bool _listsNeedCompaction;
    private string? _pendingScene;

    public Engine(ContentPaths content, AppInfo? app = null)
    {
        Content = content;
        App = app ?? AppInfo.ForTests();
        Time = new EngineTime();
        Input = new InputState();
        Timers = new TimerQueue(this);
        Templates = new TemplateLibrary(this);
        MainCamera = new Camera();
        _current = this;
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running");

    public static Engine? CurrentOrNull => _current;

    public ContentPaths Content { get; }
    public AppInfo App { get; }
    public EngineTime Time { get; }
    public InputState Input { get; }
    public TimerQueue Timers { get; }
    public TemplateLibrary Templates { get; }
    public Camera MainCamera { get; }

    private UI.CanvasShape _screen = UI.CanvasShape.Reference;

    /// <summary>How the UI canvas sits in the host's window; headless runs keep the portrait reference.</summary>
    public UI.CanvasShape Screen => _screen;

    /// <summary>Raised when the window's size gives the canvas a new shape (a resize, fullscreen, a layout switch).</summary>
    public event Action<UI.CanvasShape>? ScreenChanged;

    /// <summary>Raised after <see cref="ScreenChanged"/>, once every widget has taken its anchoring for the new shape.</summary>
    public event Action<UI.CanvasShape>? ScreenLaidOut;

    /// <summary>The host's window is now this many pixels: the canvas takes the shape it gives.</summary>
    public void SetWindowSize(int width, int height) => SetScreen(UI.CanvasShape.Fit(width, height));

    public void SetScreen(UI.CanvasShape shape)
    {
        if (shape == _screen) return;
        _screen = shape;
        MainCamera.ScreenWidth = shape.Width;
        MainCamera.ScreenHeight = shape.Height;
        MarkDirty();
        ScreenChanged?.Invoke(shape);
        ScreenLaidOut?.Invoke(shape);
    }

    /// <summary>The sound system: silent until a host with a device attaches its own.</summary>
    public Audio.IAudioBackend Audio { get; set; } = new Audio.SilentAudioBackend();

    /// <summary>Looks sprites and sheets up by resource path ("Sprites/Monsters/m20002#1"); set by the game's boot.</summary>
    public IAssetResolver? Assets { get; set; }

    public string ActiveScene { get; private set; } = "";

    /// <summary>Set whenever something visible may have changed; hosts skip drawing while it is false.</summary>
    public bool IsDirty { get; private set; } = true;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Raised after a scene finished loading, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when the game asks to quit; the host closes its window.</summary>
    public event Action? QuitRequested;

    public bool QuitWasRequested { get; private set; }

    public void Quit()
    {
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>
    /// Counts the changes that may have touched a user interface: the event system lays out and hit-tests afresh
    /// only when it moved, so a frame where only the world changed (the hero walking) costs the interface nothing.
    /// A change that names no object counts, whatever it was.
    /// </summary>
    public long UiChanges { get; private set; }

    public void MarkDirty()
    {
        IsDirty = true;
        UiChanges++;
    }

    /// <summary>A change of colour or alpha only: drawn anew, but nothing moves, so no layout or hit test is redone.</summary>
    public void MarkLookChanged() => IsDirty = true;


    /// <summary>A change to one object: under a root without a canvas (the floor, the hero) it leaves <see cref="UiChanges"/> be.</summary>
    public void MarkDirty(GameObject source)
    {
        IsDirty = true;
        if (source.Root.GetComponent<UI.Canvas>() != null) UiChanges++;
    }

    /// <summary>
    /// An object moved or scaled: as <see cref="MarkDirty(GameObject)"/>, except that a move inside a branch that
    /// takes no taps and that no layout depends on (a tip sliding up) leaves <see cref="UiChanges"/> be.
    /// </summary>
    public void MarkMoved(GameObject source)
    {
        IsDirty = true;
        if (source.Root.GetComponent<UI.Canvas>() != null && !UI.UiTree.MovesUnseenByTaps(source)) UiChanges++;
    }

    public void ClearDirty() => IsDirty = false;

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        // A plain loop: widgets ask for the event system several times a frame.
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- objects ------------------------------------------------------------------------------------------------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent == null)
        {
            o.SceneName = ActiveScene;
            _roots.Add(o);
        }
        else
        {
            o.SetParentInternalForNew(parent);
        }
        MarkDirty(o);
        return o;
    }

    /// <summary>Instantiates the template at a resource path ("Prefabs/UI/Tips") under a parent; null (logged) when it cannot.</summary>
    public GameObject? Instantiate(string resourcePath, GameObject? parent = null) => Templates.Instantiate(resourcePath, parent);

    /// <summary>Instantiates a template with its root placed at a world position before it wakes.</summary>
    public GameObject? Instantiate(string resourcePath, GameObject? parent, System.Numerics.Vector2 worldPosition) =>
        Templates.Instantiate(resourcePath, parent, worldPosition);

    /// <summary>Marks the object destroyed now (it stops existing for lookups and listeners); teardown runs at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.MarkDestroyed();
        _destroyQueue.Add(obj);
        MarkDirty();
    }

    /// <summary>Destroys the object after a delay in seconds.</summary>
    public void Destroy(GameObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay <= 0)
        {
            Destroy(obj);
            return;
        }
        _delayedDestroy.Add((obj, Time.Time + delay));
    }

    /// <summary>Destroys the object and everything below it at once.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj == null) return;
        if (!obj.IsDestroyed) obj.MarkDestroyed();
        _destroyQueue.Remove(obj);
        obj.TearDown();
        _listsNeedCompaction = true;
        MarkDirty();
    }

    /// <summary>Destroys one component (its object stays).</summary>
    public void Destroy(Component? component)
    {
        if (component == null || !component.Exists) return;
        MarkDirty(component.GameObject);
        component.DestroySelf();
        _listsNeedCompaction = true;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Root;
        root.PersistsAcrossScenes = true;
    }

    /// <summary>The first object with this name anywhere (depth first over the roots), active or not.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var hit = r.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>An object by a path from a root ("UIRoot/Controller").</summary>
    public GameObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            var hit = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var hit = FindTag(r, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject o, string tag)
    {
        if (o.IsDestroyed) return null;
        if (o.ActiveInHierarchy && o.Tag == tag) return o;
        foreach (var c in o.Children)
        {
            var hit = FindTag(c, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of type T in the tree, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    internal void AddRoot(GameObject o)
    {
        if (!_roots.Contains(o))
        {
            o.SceneName = ActiveScene;
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal int RootIndexOf(GameObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(GameObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        MarkDirty();
    }

    // ---- components -----------------------------------------------------------------------------------------

    internal void Register(Component c)
    {
        var phases = PhasesOf(c.GetType());
        c.Phases = phases;
        if ((phases & ComponentPhases.Update) != 0) _update.Add(c);
        if ((phases & ComponentPhases.FixedUpdate) != 0) _fixed.Add(c);
        if ((phases & ComponentPhases.LateUpdate) != 0) _late.Add(c);
        if ((phases & ComponentPhases.EndOfFrame) != 0) _endOfFrame.Add(c);
    }

    internal void Unregister(Component c) => _listsNeedCompaction = true;

    internal void QueueStart(Component c)
    {
        if (!c.Started) _pendingStart.Add(c);
    }

    private static ComponentPhases PhasesOf(Type type)
    {
        lock (PhaseCache)
        {
            if (PhaseCache.TryGetValue(type, out var p)) return p;
            p = ComponentPhases.None;
            if (Overrides(type, nameof(Component.Update))) p |= ComponentPhases.Update;
            if (Overrides(type, nameof(Component.FixedUpdate))) p |= ComponentPhases.FixedUpdate;
            if (Overrides(type, nameof(Component.LateUpdate))) p |= ComponentPhases.LateUpdate;
            if (Overrides(type, nameof(Component.OnEndOfFrame))) p |= ComponentPhases.EndOfFrame;
            PhaseCache[type] = p;
            return p;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    // ---- scenes ---------------------------------------------------------------------------------------------

    /// <summary>Registers the code that builds a scene; content/Scenes/NAME.yaml is used when no builder exists.</summary>
    public void RegisterScene(string name, Action<Engine> builder) => _sceneBuilders[name] = builder;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name) || File.Exists(Content.SceneFile(name));

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Replaces the current scene right now (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = null;
        foreach (var r in _roots.ToArray())
            if (!r.PersistsAcrossScenes) DestroyImmediate(r);
        foreach (var s in _systems) s.OnSceneUnloaded();
        // Music that was not asked to persist leaves with its scene.
        if (ActiveScene != "") Audio.StopSceneMusic();
        ActiveScene = name;
        if (_sceneBuilders.TryGetValue(name, out var builder))
        {
            try
            {
                builder(this);
            }
            catch (Exception e)
            {
                Log.Error($"scene {name} failed to build: {e}");
            }
        }
        else
        {
            var file = Content.SceneFile(name);
            if (File.Exists(file)) Templates.InstantiateScene(name);
            else Log.Error($"scene {name} does not exist (no builder and no {Content.Relative(file)})");
        }
        MarkDirty();
        SceneLoaded?.Invoke(name);
    }

    // ---- the frame ------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame covering <paramref name="deltaSeconds"/>: fixed steps, updates, timed calls, systems,
    /// late updates, end of frame, destruction and a pending scene load. The host sets the input state before
    /// and calls <see cref="InputState.EndFrame"/> after.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        BeginFrame(deltaSeconds);
        _frameBegun = false;
        var t = Time;
        float dt = t.DeltaTime;

        t.Accumulator += dt;
        int steps = 0;
        while (t.Accumulator + 1e-9 >= EngineTime.FixedStep && steps < 8)
        {
            t.Accumulator -= EngineTime.FixedStep;
            t.FixedStepCount++;
            steps++;
            RunPhase(_fixed, ComponentPhases.FixedUpdate);
        }
        if (steps == 8) t.Accumulator = 0;

        RunPhase(_update, ComponentPhases.Update);
        Timers.Run(t.Time);
        // By index up to the count at the start: a system added during the pass begins next frame, as it always
        // did, without copying the list every frame.
        int systems = _systems.Count;
        for (int i = 0; i < systems && i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                s.Update(dt);
            }
            catch (Exception e)
            {
                Log.Error($"{s.GetType().Name} failed: {e}");
            }
        }
        RunPhase(_late, ComponentPhases.LateUpdate);
        RunPhase(_endOfFrame, ComponentPhases.EndOfFrame);

        FlushDestruction();
        if (_pendingScene != null) LoadSceneNow(_pendingScene);
    }

    /// <summary>
    /// The start of the next frame, before its input is read: the clock moves on and everything made since the last
    /// frame starts (a new scene's start-up, which reads no input). <see cref="Frame"/> then runs the rest of that
    /// frame with the time step given here. The window begins its first frame on the worker that built the scene,
    /// while it waits for its graphics device. Does nothing while a frame is begun.
    /// </summary>
    public void BeginFrame(float deltaSeconds)
    {
        if (_frameBegun) return;
        _frameBegun = true;
        var t = Time;
        float dt = Math.Clamp(deltaSeconds, 0f, t.MaxDeltaTime);
        t.FrameCount++;
        t.DeltaTime = dt;
        t.Time += dt;
        _current = this;

        RunStarts();
    }

    /// <summary>A frame is begun (<see cref="BeginFrame"/>) and not yet run to its end.</summary>
    public bool FrameBegun => _frameBegun;

    private bool _frameBegun;

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts queued by other starts run in the same pass, as everything before the first update should.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.Safe(nameof(Component.Start), c.Start);
        }
        _pendingStart.Clear();
    }

    private void RunPhase(List<Component> list, ComponentPhases phase)
    {
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started)
            {
                c.Started = true;
                c.Safe(nameof(Component.Start), c.Start);
                if (!c.IsActiveAndEnabled) continue;
            }
            try
            {
                switch (phase)
                {
                    case ComponentPhases.Update: c.Update(); break;
                    case ComponentPhases.FixedUpdate: c.FixedUpdate(); break;
                    case ComponentPhases.LateUpdate: c.LateUpdate(); break;
                    default: c.OnEndOfFrame(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{phase} on {c.GameObject.Name} failed: {e}");
            }
        }
    }

    private void FlushDestruction()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroy[i];
                if (obj.IsDestroyed)
                {
                    _delayedDestroy.RemoveAt(i);
                }
                else if (due <= Time.Time + 1e-9)
                {
                    _delayedDestroy.RemoveAt(i);
                    Destroy(obj);
                }
            }
        }
        if (_destroyQueue.Count > 0)
        {
            var queue = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in queue) o.TearDown();
            _listsNeedCompaction = true;
        }
        if (_listsNeedCompaction)
        {
            _listsNeedCompaction = false;
            _update.RemoveAll(Dead);
            _fixed.RemoveAll(Dead);
            _late.RemoveAll(Dead);
            _endOfFrame.RemoveAll(Dead);
        }
    }

    private static readonly Predicate<Component> Dead = c => c.IsDestroyedFlag;

    /// <summary>Tears everything down (the application quits).</summary>
    public void Shutdown()
    {
        foreach (var r in _roots.ToArray()) DestroyImmediate(r);
        Timers.Clear();
        if (_current == this) _current = null;
    }
}
