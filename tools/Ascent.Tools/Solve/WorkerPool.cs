using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ascent.Tools.Solve;

/// <summary>
/// The engines the search plays on. The game's singletons allow one engine at a time in a process, so with more
/// than one worker each is a child process ("solve-worker") that reads one request per line on its input and
/// answers one line on its output; with one, the engine runs in this process.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString };

    private readonly List<Worker> _workers = new();
    private readonly Expander? _local;

    public WorkerPool(int count, string? content, string difficulty)
    {
        if (count <= 1)
        {
            _local = new Expander(content, difficulty, TempDir());
            return;
        }
        for (int i = 0; i < count; i++) _workers.Add(new Worker(content, difficulty));
    }

    public int Count => _local != null ? 1 : _workers.Count;

    public long Tries { get; private set; }

    public static string TempDir() => Path.Combine(Path.GetTempPath(), "ascent-solve-" + Guid.NewGuid().ToString("N"));

    /// <summary>The first games of the search: a new game's opening, or the acts from <paramref name="start"/> (packed).</summary>
    public List<Child> Opening(byte[]? start = null)
    {
        if (_local != null)
        {
            var before = _local.Tries;
            var r = _local.Opening(start);
            Tries += _local.Tries - before;
            return r;
        }
        var answer = _workers[0].Ask(new Request("opening", start));
        Tries += answer.Tries;
        return answer.Children;
    }

    /// <summary>The children of every record, in the order given; <paramref name="done"/> hears each finished one.</summary>
    public List<List<Child>> ExpandAll(IReadOnlyList<byte[]> records, Action<int>? done = null)
    {
        var results = new List<Child>[records.Count];
        if (_local != null)
        {
            for (int i = 0; i < records.Count; i++)
            {
                var before = _local.Tries;
                results[i] = _local.Expand(records[i]);
                Tries += _local.Tries - before;
                done?.Invoke(i + 1);
            }
            if (Expander.Trace) Console.Error.WriteLine($"restores took {System.Diagnostics.Stopwatch.GetElapsedTime(0, _local.RestoreTicks).TotalSeconds:0.0} s, frames {_local.Game.Frame}");
            return results.ToList();
        }
        int next = -1, finished = 0;
        long tries = 0;
        Exception? failure = null;
        var threads = _workers.Select(w => new Thread(() =>
        {
            try
            {
                while (Volatile.Read(ref failure) == null)
                {
                    int i = Interlocked.Increment(ref next);
                    if (i >= records.Count) return;
                    var answer = w.Ask(new Request("expand", records[i]));
                    results[i] = answer.Children;
                    Interlocked.Add(ref tries, answer.Tries);
                    done?.Invoke(Interlocked.Increment(ref finished));
                }
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or JsonException)
            {
                // The first worker that fails ends the search with its reason; the others stop taking work.
                Interlocked.CompareExchange(ref failure, e, null);
            }
        })
        { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (failure != null) throw new InvalidOperationException(failure.Message, failure);
        Tries += tries;
        return results.ToList();
    }

    public void Dispose()
    {
        _local?.Dispose();
        foreach (var w in _workers) w.Dispose();
    }

    public sealed record Request(string Op, byte[]? Record);

    public sealed record Answer(List<Child> Children, long Tries, string? Error);

    /// <summary>One child process of the tools, serving requests until its input closes.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process _process;

        public Worker(string? content, string difficulty)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
            psi.ArgumentList.Add("solve-worker");
            psi.ArgumentList.Add("--difficulty");
            psi.ArgumentList.Add(difficulty);
            if (content != null)
            {
                psi.ArgumentList.Add("--content");
                psi.ArgumentList.Add(Path.GetFullPath(content));
            }
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            _process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start a solve worker");
        }

        public Answer Ask(Request request)
        {
            _process.StandardInput.WriteLine(JsonSerializer.Serialize(request, Json));
            _process.StandardInput.Flush();
            var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"a solve worker ended (exit {(_process.HasExited ? _process.ExitCode : -1)})");
            var answer = JsonSerializer.Deserialize<Answer>(line, Json) ?? throw new InvalidOperationException("a solve worker answered nothing");
            if (answer.Error != null) throw new InvalidOperationException("a solve worker failed: " + answer.Error);
            return answer;
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
