using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Ascent.Bench;

/// <summary>
/// A new game's run id as its first update meets it: the first SHA-256 of a process, once, in a fresh process
/// (a cold start), by the system's implementation (which loads OpenSSL) and by ours.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class RunIdBenchmarks
{
    private static readonly byte[] Input = Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef/4711");

    [Benchmark(Baseline = true, Description = "first SHA-256 of the process, the system's")]
    public byte[] SystemHash() => global::System.Security.Cryptography.SHA256.HashData(Input);

    [Benchmark(Description = "first SHA-256 of the process, ours")]
    public byte[] Ours() => Core.Sha256.HashData(Input);
}
