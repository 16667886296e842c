/*
 * Runs the chosen benchmarks of Bench one after another in a temporary work folder and joins their
 * results into the exit code. Verify and Throughput first play the route through the real game
 * with Record, and the final figures it dumps become the claim to be checked. Verify calls the
 * verifier directly and reads the CPU time of child processes, while Throughput and Page start the
 * server in this process through Start and fill its store themselves. The work folder is deleted
 * at the end, and a PostgreSQL run gets a schema of its own that is dropped afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Runtime.InteropServices;
using Ascent.Server;
using Ascent.Server.Runs;
using Ascent.Server.Store;
using Microsoft.Extensions.DependencyInjection;

// The hall of fame's figures, each bounded and on loopback only:
//   verify      CPU time of verifying the kept classic route to the victory (one link of 176,000 frames)
//   throughput  runs verified per minute by N workers (PostgreSQL: --postgres or $ASCENT_TEST_POSTGRES; SQLite runs one)
//   page        latency of /halloffame under a steady 1,000 requests a second for a few seconds
//   dotnet run -c Release --project bench/Ascent.HallBench -- verify|throughput|page|all [--runs N] [--workers N] [--rate R] [--seconds S]
var mode = args.Length > 0 ? args[0] : "all";
int runs = 8, workers = 4, rate = 1000;
double seconds = 10;
// The environment gives the default; a --postgres option replaces it. Left null or empty,
// Throughput falls back to SQLite.
string? postgres = Environment.GetEnvironmentVariable("ASCENT_TEST_POSTGRES");
// Options are read as name and value pairs from index 1, because the first argument is taken as
// the mode.
for (int i = 1; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        // Numbers out of range are pulled to the nearest bound, not refused: --runs 100 becomes
        // 64. At the upper bounds of --rate and --seconds the page test sends 5000 * 60 = 300,000
        // requests.
        case "--runs": runs = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 64); break;
        case "--workers": workers = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 8); break;
        case "--rate": rate = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 5000); break;
        case "--seconds": seconds = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 60); break;
        case "--postgres": postgres = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

// Reads a value stored in this assembly's metadata at build time; First throws when the key is
// missing, so a wrong build stops before any work is done.
string Meta(string key) => typeof(Bench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;
var game = Meta("GameAssembly");
var content = Path.Combine(Path.GetDirectoryName(game)!, "content");
var route = Path.Combine(Meta("RepositoryRoot"), "docs", "routes", "classic-win.txt");
var work = Path.Combine(Path.GetTempPath(), "ascent-hall-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
// Results are joined with a bitwise or: one missed target makes the exit code 1, yet the later
// benchmarks still run. An exception ends the run at once, though the finally block still removes
// the work folder.
int status = 0;
try
{
    if (mode is "verify" or "all") status |= await Bench.Verify(game, content, route, work);
    if (mode is "throughput" or "all") status |= await Bench.Throughput(game, content, route, work, runs, workers, postgres);
    if (mode is "page" or "all") status |= await Bench.Page(work, rate, seconds);
}
finally
{
    // A file that cannot be deleted must not replace the benchmark's result, or an exception
    // already on its way out.
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return status;

internal static class Bench
{
    /// <summary>
    /// Mirrors the C rusage struct on 64-bit Linux: user and system time, each as seconds and
    /// microseconds, then fourteen longs that are not read here. They must stay, since the native
    /// call fills the whole struct, 18 * 8 = 144 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, ref RUsage usage);

    /// <summary>CPU seconds of every child process this one has waited for so far (the replays).</summary>
    private static double ChildCpu()
    {
        var u = new RUsage { Rest = new long[14] };
        // On Linux -1 is RUSAGE_CHILDREN, which covers only children that have ended and been
        // waited for, so a replay counts once it is over. A failed call gives NaN, and a NaN
        // median fails the target check in Verify because every comparison with it is false.
        return getrusage(-1, ref u) == 0 ? u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6 : double.NaN;
    }

    /// <summary>The whole route recorded as one play (a new game on the board, as the solver plays it).</summary>
    private static async Task<(byte[] Recording, byte[] Start, string RunId, int Hp, int Atk, int Def)> Record(string game, string content, string route, string dir)
    {
        Directory.CreateDirectory(dir);
        var data = Path.Combine(dir, "data");
        var rec = Path.Combine(dir, "play.txt");
        var dump = Path.Combine(dir, "end.json");
        // The L matters: 2L << 30 is 2,147,483,648, while the same shift on an int would turn
        // negative.
        var o = await new GameProcess(game).RunAsync(["--headless", "--scene", "MainScene", "--content", content, "--data-dir", data, "--input", route,
            "--record", rec, "--dump-state", dump], TimeSpan.FromMinutes(5), 2L << 30, CancellationToken.None);
        if (o.Fault() is string f) throw new InvalidOperationException(f + o.Stderr);
        // The claimed run id and figures come from the game's own final state, so they match the
        // recording. A dump without run.won makes the reads below throw.
        var won = System.Text.Json.Nodes.JsonNode.Parse(await File.ReadAllTextAsync(dump))!["run"]!["won"]!;
        return (await File.ReadAllBytesAsync(rec), await File.ReadAllBytesAsync(Path.Combine(dir, "play.start.zip")),
            won["id"]!.GetValue<string>(), won["hp"]!.GetValue<int>(), won["atk"]!.GetValue<int>(), won["def"]!.GetValue<int>());
    }

    public static async Task<int> Verify(string game, string content, string route, string work)
    {
        var run = await Record(game, content, route, Path.Combine(work, "verify"));
        // Packed and read back, so the verifier gets an archive that has been through the same
        // format as a stored one. It holds a single link, numbered 1.
        var bytes = RunArchive.Pack([(1, run.Recording, run.Start)]);
        var archive = RunArchive.Read(new MemoryStream(bytes), out var problem) ?? throw new InvalidOperationException(problem);
        var options = new HallOptions { GamePath = game, ContentDir = content };
        var verifier = await RunVerifier.CreateAsync(options, CancellationToken.None);
        var claim = new RunRow(1, run.RunId, "bench", "classic", "verifying", "", run.Hp, run.Atk, run.Def, null, null, null, null, 0, 0, 1, 1, null);
        // Warm the disk cache and the runtime's files once, then measure.
        await verifier.VerifyAsync(claim, archive, Path.Combine(work, "v0"), CancellationToken.None);
        const int Times = 3;
        var cpu = new List<double>();
        var wall = new List<double>();
        for (int i = 0; i < Times; i++)
        {
            // The counter is cumulative over all children, so one verification's cost is the
            // difference between the readings around it. Each pass has a folder of its own, v1 to
            // v3, beside v0 of the warm-up.
            double before = ChildCpu();
            var watch = Stopwatch.StartNew();
            var verdict = await verifier.VerifyAsync(claim, archive, Path.Combine(work, "v" + (i + 1)), CancellationToken.None);
            if (!verdict.Accepted) throw new InvalidOperationException("the route was refused: " + verdict.Reason);
            wall.Add(watch.Elapsed.TotalSeconds);
            cpu.Add(ChildCpu() - before);
        }
        // With three passes, index 3 / 2 = 1 of the sorted list is the middle one, so a single
        // slow pass does not decide the result.
        double median = cpu.Order().ElementAt(cpu.Count / 2);
        Console.WriteLine($"verify the classic route ({archive.Links[0].Frames} frames, {archive.Links[0].Frames / 3600.0:0.0} minutes of play):");
        Console.WriteLine($"  CPU {string.Join(" / ", cpu.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))} s, wall {string.Join(" / ", wall.Select(w => w.ToString("0.00", CultureInfo.InvariantCulture)))} s");
        Console.WriteLine($"  median CPU {median:0.00} s");
        bool ok = median <= 5;
        Console.WriteLine(ok ? "  within the target (at most 5 s of CPU)" : "  OUTSIDE the target (at most 5 s of CPU)");
        return ok ? 0 : 1;
    }

    public static async Task<int> Throughput(string game, string content, string route, string work, int runs, int workers, string? postgres)
    {
        // Every run its own recording of the route (each has its own seed, so each is a run of its own), four at a time.
        var made = new List<(byte[] Recording, byte[] Start, string RunId, int Hp, int Atk, int Def)>();
        // Ten runs are recorded in batches of 4, 4 and 2, each in its own folder r0 to r9. This
        // happens before the stopwatch starts, so recording is not part of the throughput.
        for (int i = 0; i < runs; i += 4)
            made.AddRange(await Task.WhenAll(Enumerable.Range(i, Math.Min(4, runs - i)).Select(n => Record(game, content, route, Path.Combine(work, "r" + n)))));
        string? schema = null;
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", RatePerSecond = 0, Quiet = true, SqlitePath = Path.Combine(work, "t.db") };
        if (!string.IsNullOrEmpty(postgres))
        {
            // A fresh schema keeps the benchmark's tables apart from others in that database.
            // Setting it as the search path makes unqualified table names resolve there.
            schema = "bench" + Guid.NewGuid().ToString("N")[..10];
            await Sql(postgres, $"CREATE SCHEMA {schema}");
            options.PostgresConnection = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        }
        else
        {
            Console.WriteLine("  (no PostgreSQL given: SQLite runs one worker)");
        }
        var hall = new HallOptions { GamePath = game, ContentDir = content, RunsDir = Path.Combine(work, "runs"), Workers = workers, RunsPerDay = 0, Poll = TimeSpan.FromMilliseconds(100) };
        var (app, address) = await Start(options, hall);
        try
        {
            var store = app.Services.GetRequiredService<RunStore>();
            var state = app.Services.GetRequiredService<HallState>();
            var watch = Stopwatch.StartNew();
            var ids = new List<long>();
            foreach (var r in made)
            {
                var archive = RunArchive.Read(new MemoryStream(RunArchive.Pack([(1, r.Recording, r.Start)])), out _)!;
                // The archive is on disk under its digest before the row is added, so a worker
                // that picks up the row at once can find the file.
                File.WriteAllBytes(Path.Combine(hall.RunsDir, archive.Digest + ".zip"), RunArchive.Pack([(1, r.Recording, r.Start)]));
                var (row, _) = await store.AddAsync(new NewRun(archive.Digest, r.RunId, "", "bench", "bench", "classic", "", "", r.Hp, r.Atk, r.Def, 1));
                ids.Add(row.Id);
                // Signalled after each run, so work can begin while the rest are still being
                // added; that adding time is part of the measured total.
                state.WorkArrived();
            }
            while (true)
            {
                var counts = await store.CountByStateAsync();
                // The batch is over when every run has a verdict. One refusal voids the figure, as
                // it would count work that did not verify the route.
                if (counts[RunStore.Verified] + counts[RunStore.Refused] >= ids.Count)
                {
                    if (counts[RunStore.Refused] > 0) throw new InvalidOperationException("a run was refused");
                    break;
                }
                if (watch.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("the batch was not verified in 10 minutes");
                await Task.Delay(100);
            }
            double minutes = watch.Elapsed.TotalMinutes;
            // Without PostgreSQL the report names one worker, whatever --workers asked for.
            int used = options.PostgresConnection != null ? workers : 1;
            Console.WriteLine($"throughput: {ids.Count} classic routes verified by {used} worker(s) in {watch.Elapsed.TotalSeconds:0.0} s: {ids.Count / minutes:0.0} runs a minute");
        }
        finally
        {
            // The server is stopped before the schema is dropped, so its workers are no longer
            // using the tables.
            await app.StopAsync();
            await app.DisposeAsync();
            if (schema != null) await Sql(postgres!, $"DROP SCHEMA {schema} CASCADE");
        }
        return 0;
    }

    /// <summary>The server in this process on a free loopback port; never anywhere else.</summary>
    private static async Task<(Microsoft.AspNetCore.Builder.WebApplication App, string Address)> Start(ServerOptions options, HallOptions hall)
    {
        var app = await ServerApp.BuildAsync(options, hall: hall);
        await app.StartAsync();
        // Port 0 in the options lets the system choose a free port, so the real address is known
        // only after the start.
        var address = ServerApp.ListeningAddresses(app).First().TrimEnd('/');
        if (IPAddress.IsLoopback(IPAddress.Parse(new Uri(address).Host))) return (app, address);
        await app.StopAsync();
        throw new InvalidOperationException($"refusing to load {address}: not a loopback address");
    }

    private static async Task Sql(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // Made here from a GUID, never from input.
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<int> Page(string work, int rate, double seconds)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", RatePerSecond = 0, Quiet = true, SqlitePath = Path.Combine(work, "page.db") };
        var hall = new HallOptions { RunsDir = Path.Combine(work, "page-runs") };
        var (app, address) = await Start(options, hall);
        try
        {
            var store = app.Services.GetRequiredService<RunStore>();
            // A full page: a hundred verified runs.
            for (int i = 0; i < 100; i++)
            {
                var (row, _) = await store.AddAsync(new NewRun("d" + i, "r" + i, "", "勇者" + i, "bench", "classic", "", "", 1000 - i, 500, 400, 1));
                // Each row is claimed and finished under the same worker name before the next is
                // added. The verdict repeats the row's own figures, with hp falling from 1000 to
                // 901.
                await store.ClaimAsync("bench", TimeSpan.FromMinutes(5));
                await store.FinishAsync(row.Id, "bench", new Verdict(true, "", "r" + i, 1000 - i, 500, 400, 176_000));
            }
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(10) };
            // These 500 requests go one after another and are not measured; they warm up the JIT
            // and the page's path through the server.
            for (int i = 0; i < 500; i++) (await http.GetAsync(address + "/halloffame")).Dispose();
            // Open loop: requests start on a fixed schedule whatever the answers do, so a slow answer cannot hide the queue behind it.
            int total = (int)(rate * seconds);
            // Each request writes only its own slot, so the tasks need no lock.
            var latencies = new double[total];
            var clock = Stopwatch.StartNew();
            var tasks = new List<Task>(total);
            for (int n = 0; n < total; n++)
            {
                // At 1000 a second, request 250 is due at 0.25 s. Times are counted from the
                // common start, so a late delay does not shift the later ones: overdue requests go
                // out without waiting.
                var due = TimeSpan.FromSeconds(n / (double)rate);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.FromMilliseconds(1)) await Task.Delay(wait);
                // The loop variable is shared by all the closures; without this copy a task could
                // write to a later request's slot.
                int k = n;
                tasks.Add(Task.Run(async () =>
                {
                    // The time includes waiting for one of the client's 256 connections and
                    // reading the whole body.
                    var start = Stopwatch.GetTimestamp();
                    using var r = await http.GetAsync(address + "/halloffame");
                    await r.Content.ReadAsByteArrayAsync();
                    if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"the page answered {(int)r.StatusCode}");
                    latencies[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }));
            }
            // A failed or timed-out request rethrows here, so no figures are printed for a partly
            // failed run.
            await Task.WhenAll(tasks);
            double took = clock.Elapsed.TotalSeconds;
            Array.Sort(latencies);
            // Picks from the sorted times by rank: of 10,000 requests, P(0.5) reads index 5000 and
            // P(0.99) index 9900. The Min keeps q = 1 inside the array.
            double P(double q) => latencies[Math.Min(total - 1, (int)(q * total))];
            Console.WriteLine($"page: {total} requests for /halloffame (100 rows) at {rate}/s asked, {total / took:0}/s served over {took:0.0} s");
            Console.WriteLine($"  p50 {P(0.5):0.00} ms   p99 {P(0.99):0.00} ms   max {latencies[^1]:0.00} ms");
            bool ok = P(0.99) < 20;
            Console.WriteLine(ok ? "  within the target (p99 under 20 ms)" : "  OUTSIDE the target (p99 under 20 ms)");
            return ok ? 0 : 1;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
