/*
 * Runs the admin commands in process against a temporary SQLite file and checks their exit codes,
 * their printed text and their effect on the ranking. The test fills the same file through
 * RunStore, so commands and store see each other's changes. Run redirects the console for the
 * length of one command to capture what it prints.
 */
using Ascent.Server.Store;
using Xunit;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>The operator's commands for the hall of fame: runs counted by state, and a run taken out of the ranking.</summary>
public sealed class RunCommandTests : IDisposable
{
    private readonly string _dir = GameRuns.NewTempDir("commands");

    public void Dispose()
    {
        // A file still held open only leaves the temporary folder behind; it does not fail the
        // test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private async Task<(int Exit, string Output)> Run(params string[] args)
    {
        var options = new ServerOptions { SqlitePath = Path.Combine(_dir, "a.db") };
        var was = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            // Tuple parts are evaluated left to right, so the text is read only after the command
            // has finished.
            return (await AdminCommands.RunAsync(args[0], args.Skip(1).ToList(), options), output.ToString());
        }
        finally
        {
            // Console.Out belongs to the whole process, so it is put back even when the command
            // throws, as the last assertion makes it do.
            Console.SetOut(was);
        }
    }

    [Fact]
    public async Task Stats_counts_runs_by_state_and_remove_run_takes_one_out_of_the_ranking()
    {
        await Run("stats");
        using var db = Database.Sqlite(Path.Combine(_dir, "a.db"));
        var store = new RunStore(db);
        NewRun Run_(int n) => new("digest" + n, "run" + n, "", "玩家" + n, "test", "classic", "0.1.0", "c", 1000 + n, 10, 10, 1);
        for (int n = 0; n < 2; n++)
        {
            var (row, _) = await store.AddAsync(Run_(n));
            // Claimed before the next run is added, so the claim can only take this one;
            // FinishAsync then names the same worker.
            await store.ClaimAsync("test", TimeSpan.FromMinutes(1));
            await store.FinishAsync(row.Id, "test", new Verdict(true, "", "run" + n, 1000 + n, 10, 10, 600));
        }
        await store.AddAsync(Run_(2), refusedReason: "cheat mode was on in link 1");
        // Never claimed, so it stays queued.
        await store.AddAsync(Run_(3));

        var (exit, stats) = await Run("stats");
        Assert.Equal(0, exit);
        Assert.Matches(@"runs verified\s+2", stats);
        Assert.Matches(@"runs refused\s+1", stats);
        Assert.Matches(@"runs queued\s+1", stats);

        var best = (await store.RankingAsync("classic", 20))[0].Run;
        Assert.Equal(0, (await Run("remove-run", best.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))).Exit);
        Assert.DoesNotContain(await store.RankingAsync("classic", 20), r => r.Run.Id == best.Id);
        // Removing the same run again finds nothing to take out and exits with 1.
        Assert.Equal(1, (await Run("remove-run", best.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))).Exit);
        await Assert.ThrowsAsync<ArgumentException>(() => Run("remove-run", "the-best"));
    }
}
