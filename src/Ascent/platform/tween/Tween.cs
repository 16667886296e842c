using System.Numerics;

namespace Ascent.Platform;

/// <summary>One running interpolation. Made through <see cref="Tweens"/>; kill it or chain a completion action.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;

    internal Tween(Component? owner, float duration, Ease ease, Action<float> apply)
    {
        Owner = owner;
        Duration = Math.Max(0f, duration);
        Ease = ease;
        _apply = apply;
    }

    /// <summary>The component whose object the tween animates; the tween dies with it.</summary>
    public Component? Owner { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public float Elapsed { get; private set; }
    public float Delay { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsAlive => !IsComplete && !IsKilled;

    /// <summary>Runs <paramref name="action"/> once, when the tween reaches its end (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete)
        {
            Elapsed = Duration;
            Finish();
        }
        else
        {
            IsKilled = true;
        }
    }

    /// <summary>Advances by dt seconds; returns false once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsAlive) return false;
        if (Owner != null && !Owner.Exists)
        {
            IsKilled = true;
            return false;
        }
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return true;
            dt = -Delay;
            Delay = 0;
        }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            Elapsed = Duration;
            Finish();
            return false;
        }
        _apply(Easing.Evaluate(Ease, Duration <= 0 ? 1f : Elapsed / Duration));
        return true;
    }

    private void Finish()
    {
        _apply(1f);
        IsComplete = true;
        try
        {
            _onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"tween completion failed: {e}");
        }
    }

    internal static Action<float> Lerp(Vector2 from, Vector2 to, Action<Vector2> set) => t => set(from + (to - from) * t);

    internal static Action<float> Lerp(float from, float to, Action<float> set) => t => set(from + (to - from) * t);
}
