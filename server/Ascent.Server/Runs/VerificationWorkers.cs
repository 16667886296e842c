/*
 * Turns queued runs into verdicts in the background. ExecuteAsync builds one verifier, publishes
 * it in HallState, requeues abandoned jobs and starts the Work loops, which share that verifier.
 * Each loop claims a job and hands it to VerifyOne, or waits on HallState when there is none.
 * While VerifyOne reads and replays the archive, KeepLease renews the job's lease beside it, and
 * both use one cancellation source: a lost lease cancels the replay, and the end of the replay
 * stops the renewing.
 */
using Ascent.Server.Store;

namespace Ascent.Server.Runs;

/// <summary>
/// The workers that verify submitted runs, each taking one job at a time from the database. A job that fails or
/// runs out of time is refused with its reason; nothing a run does stops a worker. On SQLite one worker runs;
/// on PostgreSQL as many as asked, in every server process that shares the database.
/// </summary>
public sealed class VerificationWorkers : BackgroundService
{
    private readonly RunStore _store;
    private readonly HallOptions _options;
    private readonly HallState _state;
    private readonly ILogger<VerificationWorkers> _log;

    public VerificationWorkers(RunStore store, HallOptions options, HallState state, ILogger<VerificationWorkers> log)
    {
        _store = store;
        _options = options;
        _state = state;
        _log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (_options.GamePath == null || _options.Workers == 0)
        {
            _log.LogWarning("runs are taken but not verified here: {Why}", _options.GamePath == null ? "no --game names the game to replay them with" : "--verify-workers is 0");
            return;
        }
        RunVerifier verifier;
        try
        {
            verifier = await RunVerifier.CreateAsync(_options, stop);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            // Returning leaves HallState.Verifier null and starts no loop. The exception is kept
            // from escaping because, by default, one that leaves a BackgroundService stops the
            // whole host.
            _log.LogError("runs cannot be verified: {Message}", e.Message);
            return;
        }
        _state.Verifier = verifier;
        // Done before the loops start, so this process has no job of its own in hand while
        // abandoned ones are requeued.
        int back = await _store.RequeueAbandonedAsync(stop);
        if (back > 0) _log.LogInformation("{Count} run(s) whose verification was cut short go back to the queue", back);
        int workers = _store.Database.IsPostgres ? _options.Workers : 1;
        _log.LogInformation("verifying runs with Ascent {Version} on {Workers} worker(s)", verifier.GameVersion, workers);
        // The random part tells this process from an earlier one that had the same process id.
        // With the loop number added a worker is named like "host:4120:a1b2c3:2", and the store is
        // given that name to claim, renew and finish a job.
        var name = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..6]}";
        await Task.WhenAll(Enumerable.Range(1, workers).Select(n => Work($"{name}:{n}", verifier, stop)));
    }

    private async Task Work(string worker, RunVerifier verifier, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            RunRow? job;
            try
            {
                job = await _store.ClaimAsync(worker, _options.Lease, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The database is away for a moment: wait and ask again.
                _log.LogWarning("no job could be taken: {Message}", e.Message);
                // Treating the failure as an empty queue makes the loop pause below instead of
                // retrying at once.
                job = null;
            }
            if (job == null)
            {
                try
                {
                    // Returns on a nudge or after the poll time, and the result is ignored since
                    // either way the next step is to claim. The nudge only reaches workers of this
                    // process, so polling is what finds runs queued by another one.
                    await _state.WaitForWorkAsync(_options.Poll, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            await VerifyOne(worker, verifier, job, stop);
        }
    }

    private async Task VerifyOne(string worker, RunVerifier verifier, RunRow job, CancellationToken stop)
    {
        _log.LogInformation("run {Id}: verifying ({Links} link(s), attempt {Attempt})", job.Id, job.Links, job.Attempts);
        using var held = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Started but not awaited, so that renewal runs alongside the verification; the finally
        // block waits for it.
        var renew = KeepLease(worker, job.Id, held);
        Verdict verdict;
        try
        {
            var digest = await _store.DigestOfAsync(job.Id, stop);
            var file = digest == null ? null : Path.Combine(_options.RunsDir, digest + ".zip");
            if (file == null || !File.Exists(file)) verdict = new Verdict(false, "the uploaded run is no longer on the server");
            else
            {
                RunArchive? archive;
                string? problem;
                await using (var s = File.OpenRead(file)) archive = RunArchive.Read(s, out problem);
                // The replay gets held.Token rather than stop, so it ends on shutdown and on a
                // lost lease alike. Each job has its own work folder, such as "work/42" for run
                // 42, which keeps parallel workers apart.
                verdict = archive == null
                    ? new Verdict(false, problem ?? "the run cannot be read")
                    : await verifier.VerifyAsync(job, archive, Path.Combine(_options.RunsDir, "work", job.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), held.Token);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The server is stopping: the job stays held until its lease runs out (or, on SQLite, the next start).
            return;
        }
        catch (OperationCanceledException)
        {
            // Reached when stop is not set, as after KeepLease cancels held on a refused renewal.
            // No verdict is written, because the job is no longer this worker's.
            _log.LogWarning("run {Id}: another worker took it over", job.Id);
            return;
        }
        catch (Exception e)
        {
            // Any other failure becomes a refusal, so the job still ends with a verdict and the
            // worker goes on to the next.
            verdict = new Verdict(false, "the verification failed: " + e.Message);
        }
        finally
        {
            // Cancelling comes first because it wakes KeepLease from its delay; awaiting renew
            // alone could last as long as the lease keeps being renewed. Waiting then ensures that
            // no renewal overlaps FinishAsync or touches held after its disposal. The early
            // returns above pass through here too.
            await held.CancelAsync();
            await renew;
        }
        try
        {
            if (await _store.FinishAsync(job.Id, worker, verdict, stop))
            {
                // Only a verdict that was written moves the ranking's version, so pages cached
                // against it stay valid when a late verdict is dropped.
                _state.Changed();
                _log.LogInformation("run {Id}: {Verdict}", job.Id, verdict.Accepted ? $"verified ({verdict.Hp}/{verdict.Atk}/{verdict.Def})" : "refused: " + verdict.Reason);
            }
            else
            {
                _log.LogWarning("run {Id}: its verdict came after another worker took it over; not written", job.Id);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError("run {Id}: the verdict could not be written: {Message}", job.Id, e.Message);
        }
    }

    /// <summary>Renews the job's lease while it is verified; cancels the verification when the lease is lost.</summary>
    private async Task KeepLease(string worker, long id, CancellationTokenSource held)
    {
        // A third of the lease leaves time for another renewal before it expires: a 90-second
        // lease is renewed every 30 seconds. The floor keeps very short leases from flooding the
        // database, so a 1-second lease is renewed every 0.5 seconds, not every 0.33.
        var every = TimeSpan.FromSeconds(Math.Max(0.5, _options.Lease.TotalSeconds / 3));
        try
        {
            while (!held.IsCancellationRequested)
            {
                await Task.Delay(every, held.Token);
                if (!await _store.RenewAsync(id, worker, _options.Lease, held.Token))
                {
                    // Cancelling the shared source is what stops the replay in VerifyOne.
                    await held.CancelAsync();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _log.LogWarning("run {Id}: its lease could not be renewed: {Message}", id, e.Message);
        }
    }
}
