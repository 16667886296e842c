/*
 * Keeps a list of scheduled callbacks and counts each down by one on every Update. Add appends an
 * entry, Update runs the entries whose countdown is spent, and OnEndOfFrame deletes those marked
 * Remove. Removing or replacing a call only changes its state, so the list keeps its indexes while
 * Update walks it and callbacks may add or remove calls freely. Adding or removing switches the
 * component on, and the sweep switches it off once the list is empty.
 */
using Ascent.Platform;

namespace Ascent.Core;

public delegate void MsgCallback(object? msgArg);

public delegate Repeat MsgCallbackRepeat(object? msgArg);

public enum Repeat
{
    Continue = 0,
    Exit = 1,
}

/// <summary>
/// None is waiting and the only state Update acts on, Handle is set while the callback runs, and
/// Remove is dead until the sweep.
/// </summary>
public enum OperateState
{
    None = 0,
    Handle = 1,
    Remove = 2,
}

/// <summary>One scheduled call.</summary>
public sealed class DelayMsgHandler
{
    public OperateState state = OperateState.None;
    public MsgCallback? callback;
    public MsgCallbackRepeat? callbackRepeat;
    public object? msgArg;
    /// <summary>
    /// Passes left, at least 1; an entry at 1 runs on its next visit.
    /// </summary>
    public int delayframe;
    /// <summary>
    /// The countdown that delayframe is reloaded with, which makes it the period of a repeating
    /// call.
    /// </summary>
    public int maxframe;
    public bool isNeedCheckTarget;
}

/// <summary>
/// Runs callbacks a number of frames (scheduler passes) later, once or repeatedly. Adding a function that is
/// already pending can replace the pending call, keeping or taking its argument and its countdown.
/// </summary>
public sealed class DelayCallManager : Component
{
    private static DelayCallManager? gInstance;

    private readonly List<DelayMsgHandler> delayHandlerList = new();

    /// <summary>The calls in the order they were added (swept ones are gone).</summary>
    public IReadOnlyList<DelayMsgHandler> Handlers => delayHandlerList;

    /// <summary>
    /// Builds a new manager when the recorded one is destroyed or belongs to another engine; calls
    /// pending on the old one are not carried over.
    /// </summary>
    public static DelayCallManager Instance()
    {
        if (gInstance == null || !gInstance.Exists || gInstance.Engine != Engine.Current)
        {
            var engine = Engine.Current;
            var obj = engine.CreateObject("DelayCallManager");
            engine.DontDestroyOnLoad(obj);
            gInstance = obj.AddComponent<DelayCallManager>();
        }
        return gInstance;
    }

    protected internal override void Awake()
    {
        // Nothing to do until something is scheduled.
        Enabled = delayHandlerList.Count > 0;
    }

    protected internal override void OnDestroy()
    {
        delayHandlerList.Clear();
        if (gInstance == this) gInstance = null;
    }

    public void AddDelay(MsgCallback? callback, object? msgArg = null, int delayFrame = 1,
        bool isSameFunctionCallOnce = true, bool isSameFunctionChangeArg = false, bool isResetDelay = true) =>
        Add(callback, null, msgArg, delayFrame, isSameFunctionCallOnce, isSameFunctionChangeArg, isResetDelay);

    public void AddDelayRepeat(MsgCallbackRepeat? callbackRepeat, object? msgArg = null, int delayFrame = 1,
        bool isSameFunctionCallOnce = true, bool isSameFunctionChangeArg = false, bool isResetDelay = true) =>
        Add(null, callbackRepeat, msgArg, delayFrame, isSameFunctionCallOnce, isSameFunctionChangeArg, isResetDelay);

    /// <summary>
    /// Exactly one of the two callbacks is non-null. Delegates are equal when method and target
    /// both match, so a lambda that captures variables, created anew for each call, does not count
    /// as the same function.
    /// </summary>
    private void Add(MsgCallback? callback, MsgCallbackRepeat? callbackRepeat, object? msgArg, int delayFrame,
        bool isSameFunctionCallOnce, bool isSameFunctionChangeArg, bool isResetDelay)
    {
        if (callback == null && callbackRepeat == null)
        {
            Log.Error("You can not add a null Delay Callback , check your args!");
            return;
        }
        if (isSameFunctionCallOnce)
        {
            foreach (var h in delayHandlerList)
            {
                // Skipping dead entries stops an already cancelled call from passing on its
                // argument or countdown.
                if (h.state == OperateState.Remove) continue;
                bool same = (callback != null && h.callback != null && h.callback.Equals(callback)) ||
                            (callbackRepeat != null && h.callbackRepeat != null && h.callbackRepeat.Equals(callbackRepeat));
                if (!same) continue;
                h.state = OperateState.Remove;
                if (!isSameFunctionChangeArg) msgArg = h.msgArg;
                // The new call takes over the passes still left, for example 2 when 3 of 5 have
                // gone by.
                if (!isResetDelay) delayFrame = h.delayframe;
                break;
            }
        }
        // Zero and negative delays become 1, so the call runs on the first pass that visits it.
        int frames = Math.Max(1, delayFrame);
        var target = callback != null ? callback.Target : callbackRepeat!.Target;
        delayHandlerList.Add(new DelayMsgHandler
        {
            state = OperateState.None,
            callback = callback,
            callbackRepeat = callbackRepeat,
            msgArg = msgArg,
            delayframe = frames,
            maxframe = frames,
            isNeedCheckTarget = target is Component,
        });
        Enabled = true;
    }

    public void RemoveDelay(MsgCallback callback) => RemoveWhere(h => h.callback != null && h.callback.Equals(callback));

    public void RemoveDelayRepeat(MsgCallbackRepeat callbackRepeat) =>
        RemoveWhere(h => h.callbackRepeat != null && h.callbackRepeat.Equals(callbackRepeat));

    private void RemoveWhere(Func<DelayMsgHandler, bool> match)
    {
        foreach (var h in delayHandlerList)
            if (h.state != OperateState.Remove && match(h)) h.state = OperateState.Remove;
        Enabled = true;
    }

    /// <summary>The per-frame pass: calls added during it are first visited in the next pass.</summary>
    protected internal override void Update()
    {
        // Calls appended by callbacks lie beyond this count and wait for the next pass.
        int count = delayHandlerList.Count;
        for (int i = 0; i < count; i++)
        {
            var h = delayHandlerList[i];
            if (h.state != OperateState.None) continue;
            // A delay of 3 goes 3 to 2, 2 to 1, then runs on the third visit.
            if (h.delayframe > 1)
            {
                h.delayframe--;
                continue;
            }
            h.state = OperateState.Handle;
            // Reloaded before the call, so a callback that adds itself again with isResetDelay
            // false inherits the full countdown and not the spent one.
            h.delayframe = h.maxframe;
            Delegate d = (Delegate?)h.callback ?? h.callbackRepeat!;
            if (h.isNeedCheckTarget && d.Target is Component owner && !owner.Exists)
            {
                h.state = OperateState.Remove;
                continue;
            }
            try
            {
                if (h.callback != null)
                {
                    h.callback(h.msgArg);
                    h.state = OperateState.Remove;
                }
                else
                {
                    var result = h.callbackRepeat!(h.msgArg);
                    // Only an entry still in Handle goes back to waiting; a callback that removed
                    // or replaced itself has set Remove, which must stand.
                    if (result == Repeat.Exit) h.state = OperateState.Remove;
                    else if (h.state == OperateState.Handle) h.state = OperateState.None;
                }
            }
            catch (Exception e)
            {
                // A callback that throws is dropped, even a repeating one, and the pass goes on
                // with the next entry.
                h.state = OperateState.Remove;
                Log.Error("CallBack Exception : " + e);
            }
        }
    }

    /// <summary>The end-of-frame sweep: the only place calls leave the list.</summary>
    protected internal override void OnEndOfFrame()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = delayHandlerList.Count - 1; i >= 0; i--)
            if (delayHandlerList[i].state == OperateState.Remove) delayHandlerList.RemoveAt(i);
        if (delayHandlerList.Count == 0) Enabled = false;
    }
}

/// <summary>The usual way to schedule: one pending call per function, the new call restarting the countdown.</summary>
public static class SimpleDelayCall
{
    /// <summary>
    /// If the function is already pending, its earlier argument is kept and the msgArg given here
    /// is ignored; only the countdown restarts.
    /// </summary>
    public static void AddDelay(MsgCallback callback, object? msgArg, int delayFrame) =>
        DelayCallManager.Instance().AddDelay(callback, msgArg, delayFrame, true, false, true);
}
