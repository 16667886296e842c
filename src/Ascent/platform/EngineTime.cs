namespace Ascent.Platform;

/// <summary>The engine's clock. Hosts feed it the real frame time; tests and scripted runs feed exactly 1/60 s.</summary>
public sealed class EngineTime
{
    public const float FixedStep = 1f / 60f;

    /// <summary>Seconds since the engine started, advanced once per frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; internal set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames stepped so far (the first frame is 1 while it runs).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Frames never cover more than this, so a stalled host does not fire a burst of fixed steps.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    internal double Accumulator;
}
