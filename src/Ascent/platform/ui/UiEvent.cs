namespace Ascent.Platform.UI;

/// <summary>
/// What a widget does when it fires: the calls written in its template (see <see cref="PersistentCall"/>), then
/// the listeners code added. In templates: <c>onClick: { call: OnClickOk }</c> or
/// <c>onClick: { calls: ["Panel:Close", "OpenShop(4)"] }</c>. One failing listener is logged and the others still run.
/// </summary>
public abstract class UiEventBase
{
    private readonly List<PersistentCall> _calls = new();

    /// <summary>The widget the event belongs to: where template calls start looking for their receiver.</summary>
    internal Component? Owner { get; set; }

    /// <summary>Adds one template call (the form templates write).</summary>
    public string call
    {
        get => _calls.Count > 0 ? _calls[^1].Text : "";
        set
        {
            if (!string.IsNullOrWhiteSpace(value)) _calls.Add(PersistentCall.Parse(value));
        }
    }

    /// <summary>The template calls, in order; setting adds each of them.</summary>
    public List<string> calls
    {
        get => _calls.Select(c => c.Text).ToList();
        set
        {
            foreach (var c in value ?? new List<string>()) call = c;
        }
    }

    public IReadOnlyList<PersistentCall> PersistentCalls => _calls;

    /// <summary>The number of listeners added from code.</summary>
    public abstract int ListenerCount { get; }

    protected void InvokeCalls(object? value)
    {
        if (Owner == null || !Owner.Exists) return;
        foreach (var c in _calls.ToArray()) c.Invoke(Owner, value);
    }

    protected void CopyCallsFrom(UiEventBase other) => _calls.AddRange(other._calls);

    protected static void Run(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{what} listener failed: {e}");
        }
    }
}

/// <summary>An event without a value (a button's click).</summary>
public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the listeners code added; the template's calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokeCalls(null);
        foreach (var l in _listeners.ToArray()) Run(l, Owner?.GameObject.Path ?? "UI event");
    }

    /// <summary>A copy of the template calls for one widget (templates share one parsed value between instances).</summary>
    internal UiEvent CopyFor(Component owner)
    {
        var copy = new UiEvent { Owner = owner };
        copy.CopyCallsFrom(this);
        return copy;
    }
}

/// <summary>An event that carries a value (a slider's value, a field's text, a toggle's state).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokeCalls(value);
        foreach (var l in _listeners.ToArray()) Run(() => l(value), Owner?.GameObject.Path ?? "UI event");
    }

    internal UiEvent<T> CopyFor(Component owner)
    {
        var copy = new UiEvent<T> { Owner = owner };
        copy.CopyCallsFrom(this);
        return copy;
    }
}
