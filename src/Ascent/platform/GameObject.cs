using System.Numerics;

namespace Ascent.Platform;

/// <summary>
/// A named object of the scene tree. It carries components, children, a tag, an active flag and a 2D transform
/// (local position and scale relative to its parent; no rotation, the game never turns anything).
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        _activeInHierarchy = true;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene the object belongs to (roots only; children follow their root).</summary>
    public string SceneName { get; internal set; } = "";

    /// <summary>Marked to survive scene loads (only meaningful on a root).</summary>
    public bool PersistsAcrossScenes { get; internal set; }

    /// <summary>True once destruction was asked for, even while the teardown waits for the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Draw order among siblings of the same renderer layer; higher draws later.</summary>
    public int SortingOrder { get; set; }

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Bumped whenever this object's transform or anything above it moves; renderers cache against it.</summary>
    internal int TransformVersion { get; private set; }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Engine.MarkMoved(this);
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Engine.MarkMoved(this);
        }
    }

    /// <summary>Scale including every parent's.</summary>
    public Vector2 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>World position: the parent's position plus the local position scaled by the parent's scale.</summary>
    public Vector2 Position
    {
        get => _parent == null ? _localPosition : _parent.Position + _parent.LossyScale * _localPosition;
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }
            var s = _parent.LossyScale;
            var rel = value - _parent.Position;
            LocalPosition = new Vector2(s.X == 0 ? 0 : rel.X / s.X, s.Y == 0 ? 0 : rel.Y / s.Y);
        }
    }

    public int SiblingIndex
    {
        get => _parent == null ? Engine.RootIndexOf(this) : _parent._children.IndexOf(this);
        set
        {
            if (_parent == null)
            {
                Engine.SetRootIndex(this, value);
                return;
            }
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            Engine.MarkDirty(this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>This object's path below <paramref name="ancestor"/>, or null when it is not below it.</summary>
    public string? PathFrom(GameObject ancestor)
    {
        if (this == ancestor) return "";
        var parts = new List<string>();
        for (var o = this; o != null; o = o._parent)
        {
            if (o == ancestor)
            {
                parts.Reverse();
                return string.Join('/', parts);
            }
            parts.Add(o.Name);
        }
        return null;
    }

    // ---- hierarchy ------------------------------------------------------------------------------------------

    /// <summary>Moves the object under a new parent (null makes it a root of the active scene).</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsBelow(this)))
            throw new InvalidOperationException($"cannot make {Name} a child of its own descendant {parent.Name}");
        var world = Position;
        if (_parent != null) _parent._children.Remove(this);
        else Engine.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.AddRoot(this);
        if (worldPositionStays) Position = world;
        RefreshActiveInHierarchy();
        Engine.MarkDirty();
    }

    internal void SetParentInternalForNew(GameObject parent)
    {
        if (parent.IsDestroyed) throw new InvalidOperationException($"cannot create {Name} under destroyed object {parent.Name}");
        _parent = parent;
        parent._children.Add(this);
        _activeInHierarchy = parent._activeInHierarchy;
    }

    /// <summary>True when this object lies somewhere below <paramref name="ancestor"/>.</summary>
    public bool IsBelow(GameObject ancestor)
    {
        for (var o = _parent; o != null; o = o._parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The descendant at a slash-separated path of child names ("Stairs/StairsUp"), active or not; the first child
    /// with a matching name wins at each level. An empty path is the object itself.
    /// </summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            if (name.Length > 0)
            {
                GameObject? next = null;
                foreach (var c in current._children)
                {
                    if (!c.IsDestroyed && name.SequenceEqual(c.Name))
                    {
                        next = c;
                        break;
                    }
                }
                if (next == null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>The first descendant (depth first, any depth) with this name, active or not.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    // ---- activity -------------------------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
        Engine.MarkDirty(this);
    }

    internal void RefreshActiveInHierarchy()
    {
        bool now = !IsDestroyed && _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Components hear about it before the children, as a parent "wakes" first.
        foreach (var c in _components.ToArray())
        {
            if (now) c.HandleBecameActive();
            else c.HandleBecameInactive();
        }
        foreach (var child in _children.ToArray()) child.RefreshActiveInHierarchy();
    }

    // ---- components -----------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c, awaken: true);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c, awaken: true);
        return c;
    }

    /// <summary>Attaches a component; templates attach without waking so their fields can be filled first.</summary>
    internal void Attach(Component c, bool awaken)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        c.GameObject = this;
        _components.Add(c);
        Engine.MarkDirty(this);
        Engine.Register(c);
        if (awaken && _activeInHierarchy) c.HandleBecameActive();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyedFlag) return t;
        return null;
    }

    /// <summary>
    /// The lists themselves, for the interface's walks that run over every object: reading them through the
    /// read-only interfaces costs a dispatch per child, and a cast to a type parameter per component.
    /// </summary>
    internal List<GameObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>The object's first live component of exactly type <typeparamref name="T"/> (a sealed type), found without a cast helper.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal T? Exact<T>() where T : Component
    {
        var components = _components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.GetType() == typeof(T) && !c.IsDestroyedFlag) return (T)c;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyedFlag) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyedFlag) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            var hit = child.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every T on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyedFlag) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var hit = o.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    // ---- messages -------------------------------------------------------------------------------------------

    /// <summary>
    /// Calls the method named <paramref name="message"/> on every component of this object that has one (taking
    /// no parameter, or one that accepts <paramref name="argument"/>). With no receiver at all an error is logged.
    /// </summary>
    public void SendMessage(string message, object? argument = null, bool requireReceiver = true) =>
        MessageDispatcher.Send(this, message, argument, requireReceiver);

    // ---- destruction ----------------------------------------------------------------------------------------

    /// <summary>Marks this subtree destroyed now; the engine tears it down (OnDestroy, detaching) as asked.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var child in _children) child.MarkDestroyed();
        RefreshActiveInHierarchyAfterDestroy();
    }

    private void RefreshActiveInHierarchyAfterDestroy()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        foreach (var c in _components.ToArray()) c.HandleBecameInactive();
    }

    /// <summary>Runs OnDestroy on every component below and detaches the subtree. Children go first.</summary>
    internal void TearDown()
    {
        foreach (var child in _children.ToArray()) child.TearDown();
        foreach (var c in _components.ToArray()) c.HandleDestroyed();
        _components.Clear();
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            Engine.RemoveRoot(this);
        }
    }
}
