namespace Ascent.Server.Runs;

/// <summary>
/// What the hall of fame's endpoints and workers of one process share: the verifier once it is ready, a nudge
/// that wakes an idle worker when a run arrives, and a version number of the ranking that pages cache against.
/// </summary>
public sealed class HallState
{
    private readonly SemaphoreSlim _work = new(0, int.MaxValue);
    private long _version;

    /// <summary>Null until the workers have asked the game its version (or when this process verifies nothing).</summary>
    public RunVerifier? Verifier { get; set; }

    /// <summary>Bumped whenever a verdict or an operator changes what the hall of fame shows.</summary>
    public long Version => Interlocked.Read(ref _version);

    public void Changed() => Interlocked.Increment(ref _version);

    public void WorkArrived() => _work.Release();

    public async Task WaitForWorkAsync(TimeSpan poll, CancellationToken ct) => await _work.WaitAsync(poll, ct);
}
