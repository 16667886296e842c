using System.Diagnostics;
using System.Net;
using Ascent.Server;

// A bounded load test of the account server's appInit on this machine: the server runs in this process on a
// fresh SQLite file, on a free loopback port, and the clients stop after a fixed number of requests or a fixed
// time, whichever comes first. Traffic never leaves 127.0.0.1.
//   dotnet run -c Release --project bench/Ascent.ServerBench -- [--requests N] [--seconds S] [--clients C] [--accounts A] [--no-caps]
// --no-caps runs the server without its connection caps, to see what they cost.
int requests = 100_000, clients = 32, accounts = 1000;
bool caps = !args.Contains("--no-caps");
args = args.Where(a => a != "--no-caps").ToArray();
double seconds = 20;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--requests": requests = int.Parse(args[i + 1]); break;
        case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[i + 1]); break;
        case "--accounts": accounts = int.Parse(args[i + 1]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
requests = Math.Clamp(requests, 1, 2_000_000);
seconds = Math.Clamp(seconds, 1, 300);
clients = Math.Clamp(clients, 1, 256);

var dir = Path.Combine(Path.GetTempPath(), "ascent-server-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServerOptions { Urls = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, "bench.db"), RatePerSecond = 0, Quiet = true };
if (!caps)
{
    options.MaxConnections = 0;
    options.MaxConnectionsPerAddress = 0;
}
var app = await ServerApp.BuildAsync(options);
await app.StartAsync();
var baseAddress = ServerApp.ListeningAddresses(app).First().TrimEnd('/');
if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var bound) || !IPAddress.IsLoopback(IPAddress.Parse(bound.Host)))
{
    Console.Error.WriteLine($"refusing to load {baseAddress}: not a loopback address");
    return 1;
}

// One connection per client keeps workers from queuing for a connection, which would count as
// server latency.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(10) };
static FormUrlEncodedContent Form(params (string, string)[] f) => new(f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2)));

// Half the requests come from logged-in accounts (with a gift code's switch of their own), half from guests.
var openids = new List<string>();
var store = new Ascent.Server.Store.AccountStore(options.OpenDatabase());
await store.AddCdKeyAsync("BENCH1", "showAd=false", accounts, "");
for (int i = 0; i < accounts; i++)
{
    using var r = await http.PostAsync(baseAddress + "/api/appLogin", Form(("platform", "QQ"), ("platform_openid", "bench" + i), ("name", "b" + i)));
    var openid = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("openid").GetString()!;
    openids.Add(openid);
    // Even-numbered accounts redeem the code. Run sends even request numbers with openids[n %
    // Count], so with 1000 accounts request 1002 uses account 2, one that redeemed it.
    if (i % 2 == 0) (await http.PostAsync(baseAddress + "/api/useCdKey", Form(("openid", openid), ("cdkey", "BENCH1")))).Dispose();
}

async Task<long[]> Run(int count, TimeSpan limit)
{
    var latencies = new long[count];
    int next = -1, done = 0;
    var deadline = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, clients).Select(async w =>
    {
        while (deadline.Elapsed < limit)
        {
            // The shared counter hands each index to one worker, so latencies needs no lock. The
            // deadline is checked before claiming, so a claimed request still finishes after time
            // runs out.
            int n = Interlocked.Increment(ref next);
            if (n >= count) return;
            var openid = n % 2 == 0 ? openids[n % openids.Count] : "";
            var start = Stopwatch.GetTimestamp();
            using var r = await http.PostAsync(baseAddress + "/api/appInit",
                Form(("version", "0.1.0"), ("packageName", "com.ascent.tower"), ("openid", openid), ("platform", openid == "" ? "" : "QQ"),
                    ("platform_openid", ""), ("platform_unionid", ""), ("device_id", "bench"), ("device_type", "bench")));
            var body = await r.Content.ReadAsByteArrayAsync();
            if (!r.IsSuccessStatusCode || body.Length == 0) throw new InvalidOperationException($"appInit answered {(int)r.StatusCode}");
            latencies[n] = Stopwatch.GetTimestamp() - start;
            Interlocked.Increment(ref done);
        }
    }).ToArray();
    await Task.WhenAll(workers);
    // Claimed indices run without gaps from 0 and each is completed before WhenAll returns, so the
    // first done slots are exactly the filled ones. A failed request throws out of WhenAll instead
    // of leaving a zero.
    return latencies.Take(done).ToArray();
}

// A short warm-up (JIT, connection pool, SQLite pages), then the measured run.
await Run(Math.Min(5000, requests), TimeSpan.FromSeconds(5));
var watch = Stopwatch.StartNew();
var measured = await Run(requests, TimeSpan.FromSeconds(seconds));
watch.Stop();
Array.Sort(measured);
double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
double P(double q) => Ms(measured[Math.Min(measured.Length - 1, (int)(q * measured.Length))]);
double rate = measured.Length / watch.Elapsed.TotalSeconds;
Console.WriteLine($"appInit on SQLite, {clients} clients, connection caps {(caps ? "on" : "off")}, {measured.Length} requests in {watch.Elapsed.TotalSeconds:0.00} s");
Console.WriteLine($"  {rate:0} requests/s   p50 {P(0.50):0.00} ms   p99 {P(0.99):0.00} ms   max {Ms(measured[^1]):0.00} ms");
bool ok = rate >= 5000 && P(0.99) <= 10;
Console.WriteLine(ok ? "  within the target (>= 5000 requests/s, p99 <= 10 ms)" : "  OUTSIDE the target (>= 5000 requests/s, p99 <= 10 ms)");

await app.StopAsync();
await app.DisposeAsync();
// The server and this second database handle are closed before the delete, as an open file can
// block it. A leftover folder does not change the exit code.
store.Database.Dispose();
try { Directory.Delete(dir, true); } catch (IOException) { }
return ok ? 0 : 1;
