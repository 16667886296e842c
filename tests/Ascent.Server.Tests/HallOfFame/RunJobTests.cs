/*
 * Tests how verification jobs survive crashes, time limits and competing servers. Two tests start
 * real server processes, because one has to be killed and the other needs two at once; the time
 * limit test uses an in-process server. Each uploads through HallClient and waits for verdicts,
 * and the process tests then open the database themselves to read Attempts, the number of times a
 * job was taken.
 */
using System.Globalization;
using Ascent.Server.Store;
using Xunit;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>
/// Verification jobs live in the database: one cut short by a killed server is verified after the restart, and
/// two server processes on one PostgreSQL share a batch without verifying any run twice.
/// </summary>
public sealed class RunJobTests
{
    /// <summary>
    /// The short lease lets a job left by a dead server be taken again soon, within the time
    /// VerdictAsync waits.
    /// </summary>
    private static List<string> HallArgs(string content, string runs) =>
        ["--game", GameRuns.GameAssembly, "--content", content, "--runs", runs, "--verify-lease", "3"];

    [Fact]
    public async Task A_job_cut_short_by_a_killed_server_is_verified_after_the_restart()
    {
        var (chain, _) = await KeptChains.ClassicAsync();
        var dir = GameRuns.NewTempDir("restart");
        var db = Path.Combine(dir, "server.db");
        // Both processes get these same arguments, so the second finds the first one's database
        // and run files.
        var args = HallArgs(GameRuns.GameContent, Path.Combine(dir, "runs"));
        args.AddRange(["--db", db]);
        long id;
        using (var first = await ServerProcess.StartAsync(args))
        {
            var client = new HallClient(first.BaseAddress);
            id = (await client.SubmitAsync(chain))["id"]!.GetValue<long>();
            // Killing earlier could hit a job still queued, which would then be taken only once
            // and prove nothing about recovery.
            await client.WaitForStateAsync(id, "verifying", TimeSpan.FromMinutes(1));
            first.Kill();
        }
        using (var second = await ServerProcess.StartAsync(args))
        {
            // A new client, because the restarted process may listen at another address.
            var verdict = await new HallClient(second.BaseAddress).VerdictAsync(id);
            Assert.True(verdict["state"]!.GetValue<string>() == "verified", verdict.ToJsonString());
        }
        using var store = Database.Sqlite(db);
        var row = await new RunStore(store).GetAsync(id);
        // Taken twice (once by the killed server), judged once.
        Assert.Equal(2, row!.Attempts);
        Assert.Equal(RunStore.Verified, row.State);
    }

    [Fact]
    public async Task A_replay_that_runs_out_of_time_refuses_its_run_and_the_worker_goes_on_to_the_next()
    {
        // A victory left on the screen for an hour of frames: its replay takes far longer than a second.
        var slow = await KeptChains.WinTowerRunAsync(frames: 60 * 60 * 60);
        var quick = await KeptChains.WinTowerRunAsync();
        var hall = RunVerificationTests.Hall(KeptChains.WinTowerContent);
        // The quick run has only 150 frames against 216,000 in the slow one, so one limit can
        // separate them.
        hall.ReplayTimeout = TimeSpan.FromSeconds(1);
        await using var server = await TestServer.StartAsync(hall: hall);
        var client = new HallClient(server.BaseAddress);
        // The slow run goes first, so the quick one is verified only if the queue outlives the
        // timeout.
        long first = (await client.SubmitAsync(slow))["id"]!.GetValue<long>();
        long second = (await client.SubmitAsync(quick))["id"]!.GetValue<long>();
        var timedOut = await client.VerdictAsync(first);
        Assert.Equal("refused", timedOut["state"]!.GetValue<string>());
        Assert.Contains("took longer than 1 s", timedOut["reason"]!.GetValue<string>());
        Assert.Equal("verified", (await client.VerdictAsync(second))["state"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task Two_servers_on_one_PostgreSQL_verify_a_batch_without_verifying_a_run_twice()
    {
        var admin = Environment.GetEnvironmentVariable(TestServer.PostgresVariable);
        Skip.If(string.IsNullOrEmpty(admin), $"{TestServer.PostgresVariable} is not set: no PostgreSQL to test against");
        // The leading letter keeps the name a valid unquoted identifier even when the GUID starts
        // with a digit.
        var schema = "h" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Made here from a GUID, never from input.
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path sends unqualified table names to the new schema, so the test stays apart
        // from anything else in that database.
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        try
        {
            var runs = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => KeptChains.WinTowerRunAsync()));
            var dir = GameRuns.NewTempDir("pg");
            // Both processes keep runs in one folder, as servers behind one balancer share a volume.
            var args = HallArgs(KeptChains.WinTowerContent, Path.Combine(dir, "runs"));
            // Two workers in each process make four that compete for eight jobs. All uploads come
            // from one place, so the daily cap must not stop them.
            args.AddRange(["--verify-workers", "2", "--runs-per-day", "0"]);
            var env = new Dictionary<string, string> { ["ASCENT_SERVER_POSTGRES"] = connection };
            using var one = await ServerProcess.StartAsync(args, env);
            using var two = await ServerProcess.StartAsync(args, env);
            var ids = new List<long>();
            for (int i = 0; i < runs.Length; i++)
                ids.Add((await new HallClient(i % 2 == 0 ? one.BaseAddress : two.BaseAddress).SubmitAsync(runs[i], "玩家" + i.ToString(CultureInfo.InvariantCulture)))["id"]!.GetValue<long>());
            foreach (var id in ids)
            {
                // Server one is asked about every run, also those uploaded to server two, which
                // works only because the state is in the shared database.
                var verdict = await new HallClient(one.BaseAddress).VerdictAsync(id);
                Assert.True(verdict["state"]!.GetValue<string>() == "verified", verdict.ToJsonString());
            }
            using var db = Database.Postgres(connection);
            var store = new RunStore(db);
            // A run claimed by a second worker would show 2 here, even if both reached the same
            // verdict.
            foreach (var id in ids) Assert.Equal(1, (await store.GetAsync(id))!.Attempts);
            var ranked = await store.RankingAsync("classic", 100);
            Assert.Equal(runs.Length, ranked.Count);
        }
        finally
        {
            // The servers and the store are disposed when the try block is left, before this runs,
            // so nothing of the test still uses the schema when it is dropped.
            await using var c = new Npgsql.NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA {schema} CASCADE";
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
