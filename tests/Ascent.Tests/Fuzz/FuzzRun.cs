using System.Diagnostics;

namespace Ascent.Fuzz;

/// <summary>
/// Feeds one reader a run of mutated inputs on a worker thread with a small stack (1 MB, less than any thread
/// of the game reads on) and watches it: an input that takes longer than the hang limit, allocates more than the
/// memory limit, or throws anything but the reader's own content error is a failure. The inputs are the same
/// for the same seed, so input N of a run can be made again (<see cref="InputAt"/>).
/// </summary>
public sealed class FuzzRun
{
    public sealed record Failure(int Index, string Kind, string Message);

    public required FuzzReader Reader { get; init; }
    public int Seed { get; init; } = 1;
    public int Count { get; init; } = 10_000;
    public TimeSpan HangLimit { get; init; } = TimeSpan.FromSeconds(2);
    public long MemoryLimit { get; init; } = 512L * 1024 * 1024;

    public int Done { get; private set; }
    public int Refused { get; private set; }
    public List<Failure> Failures { get; } = new();
    public double SlowestMs { get; private set; }
    public long MostBytes { get; private set; }
    public TimeSpan Elapsed { get; private set; }

    /// <summary>The inputs of a run in order, each with its corpus label.</summary>
    public static IEnumerable<(string Label, string Text)> Inputs(FuzzReader reader, int seed)
    {
        var rng = new Random(seed);
        var mutator = new Mutator(seed ^ 0x5EED);
        var texts = reader.Corpus.Select(c => c.Text).ToList();
        while (true)
        {
            var (label, text) = reader.Corpus[rng.Next(reader.Corpus.Count)];
            yield return (label, mutator.Mutate(text, texts));
        }
    }

    public static string InputAt(FuzzReader reader, int seed, int index) => Inputs(reader, seed).Skip(index).First().Text;

    public FuzzRun Execute()
    {
        if (Reader.Corpus.Count == 0) throw new InvalidOperationException($"the {Reader.Name} reader has no corpus");
        long started = Stopwatch.GetTimestamp();
        long inputStarted = 0;
        int current = -1;
        Exception? harnessFault = null;
        var worker = new Thread(() =>
        {
            try
            {
                int i = 0;
                foreach (var (label, text) in Inputs(Reader, Seed))
                {
                    if (i >= Count) break;
                    Volatile.Write(ref inputStarted, Stopwatch.GetTimestamp());
                    Volatile.Write(ref current, i);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        Reader.Read(label, text);
                    }
                    catch (Exception e) when (Reader.IsContentError(e))
                    {
                        Refused++;
                    }
                    catch (Exception e)
                    {
                        lock (Failures) Failures.Add(new Failure(i, "crash", $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"));
                    }
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    double ms = Stopwatch.GetElapsedTime(Volatile.Read(ref inputStarted)).TotalMilliseconds;
                    MostBytes = Math.Max(MostBytes, bytes);
                    SlowestMs = Math.Max(SlowestMs, ms);
                    if (bytes > MemoryLimit) lock (Failures) Failures.Add(new Failure(i, "memory", $"allocated {bytes / (1024 * 1024)} MB"));
                    Done = ++i;
                }
            }
            catch (Exception e)
            {
                harnessFault = e;
            }
            Volatile.Write(ref current, -2);
        }, maxStackSize: 1024 * 1024)
        { IsBackground = true, Name = "fuzz " + Reader.Name };
        worker.Start();

        // The watchdog: a hang cannot be stopped from outside, so the run ends there and says which input it was.
        while (worker.IsAlive)
        {
            if (worker.Join(50)) break;
            int at = Volatile.Read(ref current);
            if (at >= 0 && Stopwatch.GetElapsedTime(Volatile.Read(ref inputStarted)) > HangLimit && Volatile.Read(ref current) == at)
            {
                lock (Failures) Failures.Add(new Failure(at, "hang", $"still reading after {HangLimit.TotalSeconds} s"));
                break;
            }
        }
        if (harnessFault != null) throw new InvalidOperationException("the fuzz harness itself failed", harnessFault);
        Elapsed = Stopwatch.GetElapsedTime(started);
        return this;
    }

    public string Summary() =>
        $"fuzz {Reader.Name}: seed {Seed}, {Done} inputs ({Refused} refused as content mistakes), {Failures.Count} failures, " +
        $"slowest {SlowestMs:0.0} ms, most allocated {MostBytes / 1024.0 / 1024.0:0.0} MB, {Elapsed.TotalSeconds:0.0} s";
}
