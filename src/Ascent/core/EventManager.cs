/*
 * Holds a list of delegates per event name and calls them in order when the name is raised. The
 * first delegate in a list fixes the type for that name: adding or removing one of another type
 * throws EventException. A raise walks an array copy of the list, skips listeners whose component
 * is gone, and logs what a listener throws so the rest still run. A raise with the wrong parameter
 * types throws to its caller instead.
 */
using Ascent.Platform;

namespace Ascent.Core;

/// <summary>
/// The process-wide publish/subscribe registry keyed by event name. Every listener of a name has the same
/// signature (no parameter, or one to three typed ones). It outlives scene loads, so scene components remove
/// what they added when they are destroyed.
/// </summary>
public sealed class EventManager : SingletonTemplate<EventManager>
{
    /// <summary>
    /// Names are compared ordinally, so case matters. A list stays in the dictionary after its last
    /// listener is removed.
    /// </summary>
    private readonly Dictionary<string, List<Delegate>> mEventDic = new(StringComparer.Ordinal);

    /// <summary>The listeners of every name, in registration order.</summary>
    public IReadOnlyDictionary<string, List<Delegate>> EventDic => mEventDic;

    /// <summary>
    /// Tells whether the name was ever registered since the last CleanUp, not whether it has
    /// listeners now, because emptied lists stay.
    /// </summary>
    public bool ContainsEvent(string eventType) => mEventDic.ContainsKey(eventType);

    /// <summary>Forgets every name and listener.</summary>
    public void CleanUp() => mEventDic.Clear();

    // ---- adding -----------------------------------------------------------------------------------------------

    public void AddEventListener(string eventType, Action listener) => Add(eventType, listener);

    public void AddEventListener<T>(string eventType, Action<T> listener) => Add(eventType, listener);

    public void AddEventListener<T, U>(string eventType, Action<T, U> listener) => Add(eventType, listener);

    public void AddEventListener<T, U, V>(string eventType, Action<T, U, V> listener) => Add(eventType, listener);

    private void Add(string eventType, Delegate listener)
    {
        CheckAddingNewListener(eventType, listener);
        // Duplicates are allowed: a listener added twice runs twice per raise and needs two
        // removals.
        mEventDic[eventType].Add(listener);
    }

    /// <summary>
    /// Also creates the list for a new name, which Add relies on when it indexes the dictionary
    /// straight afterwards.
    /// </summary>
    private void CheckAddingNewListener(string eventType, Delegate listener)
    {
        if (!mEventDic.TryGetValue(eventType, out var list))
        {
            list = new List<Delegate>();
            mEventDic[eventType] = list;
        }
        // The exact delegate type is compared, so Action<string> and Action<object> cannot share a
        // name. An emptied list has no type to match and accepts any signature.
        if (list.Count > 0 && list[0].GetType() != listener.GetType())
        {
            throw new EventException(string.Format(
                "try to add incorrect eventtype {0}. needed listener type is {1}, given listener type is {2}.",
                eventType, list[0].GetType(), listener.GetType()));
        }
    }

    // ---- removing ---------------------------------------------------------------------------------------------

    public void RemoveEventListener(string eventType, Action listener) => Remove(eventType, listener);

    public void RemoveEventListener<T>(string eventType, Action<T> listener) => Remove(eventType, listener);

    public void RemoveEventListener<T, U>(string eventType, Action<T, U> listener) => Remove(eventType, listener);

    public void RemoveEventListener<T, U, V>(string eventType, Action<T, U, V> listener) => Remove(eventType, listener);

    /// <summary>
    /// Removing from an unknown name, or a listener that was never added, does nothing; a listener
    /// of the wrong type throws while the name has listeners.
    /// </summary>
    private void Remove(string eventType, Delegate listener)
    {
        if (!CheckRemovingListener(eventType, listener, out var list)) return;
        // The last registration goes, as a combined delegate would drop it.
        int index = list.FindLastIndex(d => d.Equals(listener));
        if (index >= 0) list.RemoveAt(index);
    }

    private bool CheckRemovingListener(string eventType, Delegate listener, out List<Delegate> list)
    {
        // On false the list is null, and Remove returns before touching it.
        if (!mEventDic.TryGetValue(eventType, out list!)) return false;
        if (list.Count > 0 && list[0].GetType() != listener.GetType())
        {
            throw new EventException(string.Format(
                "try to remove incorrect eventtype {0}. needed listener type is {1}, given listener type is {2}.",
                eventType, list[0].GetType(), listener.GetType()));
        }
        return true;
    }

    // ---- raising ----------------------------------------------------------------------------------------------

    public void TriggerEvent(string eventType)
    {
        // The copy lets listeners add or remove during delivery. One added now waits for the next
        // raise; one removed now is still called in this one, unless its component has been
        // destroyed.
        foreach (var d in Snapshot(eventType))
        {
            // This check sits outside the try, so a mismatch reaches the raiser. Since Add keeps
            // one type per name, it shows at the first listener, before any has run.
            if (d is not Action a)
                throw new EventException(string.Format("triggerEvnet {0} error : types of parameters are not match.", eventType));
            if (Gone(a.Target)) continue;
            try
            {
                a();
            }
            catch (Exception e)
            {
                // Even a listener's own mismatched raise is its failure, not this raise's.
                Log.Error(e.ToString());
            }
        }
    }

    /// <summary>
    /// T comes from the argument's static type: raising with 5 gives int, and an Action&lt;long&gt;
    /// listener then throws. Between reference types the match is looser, because Action is
    /// contravariant: an Action&lt;object&gt; listener accepts a raise with a string.
    /// </summary>
    public void TriggerEvent<T>(string eventType, T params01)
    {
        foreach (var d in Snapshot(eventType))
        {
            if (d is not Action<T> a)
                throw new EventException(string.Format(
                    "triggerEvnet {0} error : types of parameters are not match. Needed type {1}, given p1 type {2}.",
                    eventType, d.GetType(), typeof(T)));
            Call(a.Target, () => a(params01), threeParams: false);
        }
    }

    public void TriggerEvent<T, U>(string eventType, T params01, U params02)
    {
        foreach (var d in Snapshot(eventType))
        {
            if (d is not Action<T, U> a)
                throw new EventException(string.Format(
                    "triggerEvnet {0} error : types of parameters are not match. Needed type{1}, given p1 p2 type [{2}], [type{3}].",
                    eventType, d.GetType(), typeof(T), typeof(U)));
            Call(a.Target, () => a(params01, params02), threeParams: false);
        }
    }

    public void TriggerEvent<T, U, V>(string eventType, T params01, U params02, V params03)
    {
        foreach (var d in Snapshot(eventType))
        {
            if (d is not Action<T, U, V> a)
                throw new EventException(string.Format(
                    "triggerEvnet {0} error : types of parameters are not match. Needed type{1}, given p1 p2 p3 type [{2}], [type{3}],[4].",
                    eventType, d.GetType(), typeof(T), typeof(U)));
            Call(a.Target, () => a(params01, params02, params03), threeParams: true);
        }
    }

    /// <summary>
    /// A name that is unknown or has no listeners gives an empty array, so raising it is a silent
    /// no-op.
    /// </summary>
    private Delegate[] Snapshot(string eventType) =>
        mEventDic.TryGetValue(eventType, out var list) && list.Count > 0 ? list.ToArray() : Array.Empty<Delegate>();

    /// <summary>
    /// A listener whose component was destroyed earlier in this delivery (a floor torn down by the stairs) must not
    /// run against a world that no longer has it.
    /// </summary>
    private static bool Gone(object? owner) => owner is Component c && !c.Exists;

    /// <summary>
    /// The owner is tested just before each call and not when the copy is made, because an earlier
    /// listener may have destroyed it. A static method has a null target and always runs.
    /// </summary>
    private static void Call(object? owner, Action call, bool threeParams)
    {
        if (Gone(owner)) return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            // Failures in three-parameter listeners are logged by message alone; the others
            // include the exception type and stack trace.
            Log.Error(threeParams ? e.Message : e.ToString());
        }
    }
}
