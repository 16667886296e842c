/*
 * Holds delayed and repeating calls to parameterless component methods, found by reflection from
 * their names. Add resolves the name and stores an entry; Run, given the current time, picks the
 * due entries, sorts them and invokes them. Cancelling only sets a flag that the other methods
 * skip, and Run drops flagged entries at its end.
 */
using System.Reflection;

namespace Ascent.Platform;

/// <summary>Timed calls of a component's method by name ("DoRefresh" in 0.1 s), cancellable by name.</summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required MethodInfo Info;
        /// <summary>
        /// Absolute engine time, not a remaining delay.
        /// </summary>
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by all queues, so Lookup locks it. A null value records a name that was not found.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly List<Entry> _entries = new();
    private readonly Engine _engine;
    private long _order;

    internal TimerQueue(Engine engine) => _engine = engine;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in _entries)
                if (!e.Cancelled) n++;
            return n;
        }
    }

    /// <summary>
    /// A negative delay counts as zero, and a repeatRate of zero or less means one call. Adding the
    /// same method twice gives two entries.
    /// </summary>
    internal void Add(Component target, string method, float delay, float repeatRate)
    {
        var info = Lookup(target.GetType(), method);
        if (info == null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target,
            Method = method,
            Info = info,
            Due = _engine.Time.Time + Math.Max(0f, delay),
            Repeat = repeatRate,
            Order = _order++,
        });
    }

    /// <summary>
    /// A null method cancels all of the target's calls. The flag also stops an entry that Run has
    /// already collected but not yet reached.
    /// </summary>
    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsPending(Component target, string? method)
    {
        // A loop, not a query: components ask this every frame, and a query would allocate its closure each time.
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first; calls added meanwhile wait for the next frame.</summary>
    internal void Run(double now)
    {
        if (_entries.Count == 0) return;
        List<Entry>? due = null;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now + 1e-9) (due ??= new()).Add(e);
        if (due != null)
        {
            // List.Sort is not stable, so Order keeps calls with equal due times in the order they
            // were added.
            due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var e in due)
            {
                if (e.Cancelled) continue;
                if (!e.Target.Exists)
                {
                    e.Cancelled = true;
                    continue;
                }
                // Rescheduled before the invoke, so the method can cancel its own repeat. The step
                // starts from the old due time: due 1.0, repeat 0.5, run at 1.7 gives 1.5, which
                // is due again on the next Run.
                if (e.Repeat > 0) e.Due += e.Repeat;
                else e.Cancelled = true;
                // A component on an inactive object still receives its timed calls, as it did when scheduled.
                try
                {
                    e.Info.Invoke(e.Target, null);
                }
                catch (TargetInvocationException ex)
                {
                    Log.Error($"{e.Target.GetType().Name}.{e.Method} (timed call) failed: {ex.InnerException}");
                }
            }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal void Clear() => _entries.Clear();

    private static MethodInfo? Lookup(Type type, string method)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, method), out var info)) return info;
            info = null;
            // Walks from the derived type up, because GetMethod does not return a base class's
            // private methods when asked on the derived type.
            for (var t = type; t != null && info == null; t = t.BaseType)
                info = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, method)] = info;
            return info;
        }
    }
}
