using System.Numerics;

namespace Ascent.Platform;

/// <summary>
/// The tween runner, an engine system stepped once a frame after the updates. The helpers below animate
/// the common properties; <see cref="To"/> animates anything.
/// </summary>
public sealed class Tweens : IEngineSystem
{
    private readonly List<Tween> _running = new();
    private List<Tween>? _stepping = new();

    public int Count => _running.Count;

    /// <summary>The runner of the current engine (made on first use).</summary>
    public static Tweens Of(Engine engine)
    {
        var t = engine.GetSystem<Tweens>();
        if (t == null)
        {
            t = new Tweens();
            engine.AddSystem(t);
        }
        return t;
    }

    public static Tweens Current => Of(Engine.Current);

    public void Update(float deltaTime)
    {
        if (_running.Count == 0) return;
        // Tweens started by a completion action begin on the next frame. The copy is kept from frame to frame (a
        // step that somehow runs the runner again gets a copy of its own).
        var snapshot = _stepping ?? new List<Tween>();
        _stepping = null;
        snapshot.AddRange(_running);
        try
        {
            foreach (var t in snapshot)
            {
                try
                {
                    t.Step(deltaTime);
                }
                catch (Exception e)
                {
                    // A tween that fails is dropped after one report; the others go on.
                    t.Kill();
                    Log.Error($"a tween failed and was stopped: {e}");
                }
            }
        }
        finally
        {
            snapshot.Clear();
            _stepping = snapshot;
        }
        _running.RemoveAll(t => !t.IsAlive);
        // Whatever a tween moved has said so through its own setter; this only makes sure the frame is drawn.
        Engine.CurrentOrNull?.MarkLookChanged();
    }

    public void OnSceneUnloaded() => _running.RemoveAll(t => t.Owner != null && !t.Owner.Exists);

    /// <summary>A tween of anything: <paramref name="apply"/> receives the eased progress 0..1.</summary>
    public Tween To(Component? owner, float duration, Ease ease, Action<float> apply)
    {
        var t = new Tween(owner, duration, ease, apply);
        _running.Add(t);
        return t;
    }

    /// <summary>Kills every tween animating the object of <paramref name="owner"/>.</summary>
    public void KillAll(Component owner, bool complete = false)
    {
        foreach (var t in _running.ToArray())
            if (t.Owner != null && t.Owner.GameObject == owner.GameObject) t.Kill(complete);
    }

    public IEnumerable<Tween> Running => _running;

    // ---- the common ones ----------------------------------------------------------------------------------

    public static Tween MoveTo(Component target, Vector2 worldTo, float duration, Ease ease = Ease.Linear)
    {
        var go = target.GameObject;
        return Current.To(target, duration, ease, Tween.Lerp(go.Position, worldTo, v => go.Position = v));
    }

    public static Tween LocalMoveTo(Component target, Vector2 localTo, float duration, Ease ease = Ease.Linear)
    {
        var go = target.GameObject;
        return Current.To(target, duration, ease, Tween.Lerp(go.LocalPosition, localTo, v => go.LocalPosition = v));
    }

    /// <summary>Animates only the local y; x keeps whatever it is at each step.</summary>
    public static Tween LocalMoveY(Component target, float yTo, float duration, Ease ease = Ease.Linear)
    {
        var go = target.GameObject;
        return Current.To(target, duration, ease, Tween.Lerp(go.LocalPosition.Y, yTo, y => go.LocalPosition = go.LocalPosition with { Y = y }));
    }

    public static Tween ScaleTo(Component target, Vector2 to, float duration, Ease ease = Ease.Linear)
    {
        var go = target.GameObject;
        return Current.To(target, duration, ease, Tween.Lerp(go.LocalScale, to, v => go.LocalScale = v));
    }

    public static Tween ScaleTo(Component target, float to, float duration, Ease ease = Ease.Linear) =>
        ScaleTo(target, new Vector2(to, to), duration, ease);

    /// <summary>Fades a sprite's alpha, keeping its colour.</summary>
    public static Tween FadeTo(SpriteRenderer target, float alpha, float duration, Ease ease = Ease.Linear) =>
        Current.To(target, duration, ease, Tween.Lerp(target.color.A, alpha, a => target.color = target.color with { A = a }));

    /// <summary>Fades anything that has an alpha (UI graphics, group alpha) through an accessor pair.</summary>
    public static Tween FadeTo(Component target, Func<float> get, Action<float> set, float alpha, float duration, Ease ease = Ease.Linear) =>
        Current.To(target, duration, ease, Tween.Lerp(get(), alpha, set));
}
