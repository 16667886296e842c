using System.Diagnostics;
using System.Text;

namespace Ascent.Server.Runs;

/// <summary>
/// The real game run as a child process, fenced in: a wall-clock limit, a memory limit (the runtime's hard heap
/// limit, and a watch on the whole process that kills it past the limit), output kept up to a cap and the rest
/// thrown away, a clean environment with no display, no sound device and no server to reach.
/// </summary>
public sealed class GameProcess
{
    public const int MaxOutputChars = 16 * 1024;

    private readonly string _gamePath;

    public GameProcess(string gamePath) => _gamePath = Path.GetFullPath(gamePath);

    public sealed record Outcome(int ExitCode, string Stdout, string Stderr, bool TimedOut, bool OverMemory, TimeSpan Wall)
    {
        /// <summary>What went wrong, for a refusal's reason; null when it ran and exited with 0.</summary>
        public string? Fault()
        {
            if (TimedOut) return $"the replay took longer than {Wall.TotalSeconds:0} s";
            if (OverMemory) return "the replay used more memory than the server allows";
            if (ExitCode == 0) return null;
            var line = (Stderr.Length > 0 ? Stderr : Stdout).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "";
            return $"the replay stopped with exit code {ExitCode}" + (line.Length > 0 ? ": " + (line.Length > 300 ? line[..300] + "…" : line) : "");
        }
    }

    public async Task<Outcome> RunAsync(IEnumerable<string> args, TimeSpan timeout, long memoryBytes, CancellationToken ct)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (_gamePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(_gamePath);
        }
        else
        {
            psi.FileName = _gamePath;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Only what the runtime needs: nothing of the server's own settings or secrets reaches the child.
        var keep = new[] { "PATH", "HOME", "DOTNET_ROOT", "TMPDIR", "LANG" };
        var inherited = keep.Select(k => (k, v: Environment.GetEnvironmentVariable(k))).Where(x => x.v != null).ToList();
        psi.Environment.Clear();
        foreach (var (k, v) in inherited) psi.Environment[k] = v;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + (memoryBytes * 3 / 4).ToString("X");
        psi.Environment["DOTNET_gcServer"] = "0";
        // A replay is one process that runs its hot loop once: the runtime's profiling tier costs it more than it
        // gains (the classic route: about 3 s of CPU without it against 3.3 to 5.7 s with it, on a loaded machine).
        psi.Environment["DOTNET_TieredPGO"] = "0";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // A port nothing listens on: a replay hands over the recorded answers and never needs a server.
        psi.Environment["ASCENT_SERVER_BASE_ADDRESS"] = "http://127.0.0.1:9";

        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.Start();
        p.StandardInput.Close();
        var stdout = ReadCappedAsync(p.StandardOutput);
        var stderr = ReadCappedAsync(p.StandardError);
        bool timedOut = false, overMemory = false;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timeout);
        try
        {
            while (!p.HasExited)
            {
                try
                {
                    await p.WaitForExitAsync(deadline.Token).WaitAsync(TimeSpan.FromMilliseconds(200), deadline.Token);
                }
                catch (TimeoutException)
                {
                    p.Refresh();
                    if (!p.HasExited && p.WorkingSet64 > memoryBytes)
                    {
                        overMemory = true;
                        break;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            if (ct.IsCancellationRequested) Kill(p);
            ct.ThrowIfCancellationRequested();
            timedOut = true;
        }
        if (timedOut || overMemory) Kill(p);
        await p.WaitForExitAsync(CancellationToken.None);
        return new Outcome(p.ExitCode, await stdout, await stderr, timedOut, overMemory, timedOut ? timeout : watch.Elapsed);
    }

    /// <summary>The game's version, as it prints it ("Ascent 0.1.0" gives "0.1.0").</summary>
    public async Task<string> VersionAsync(CancellationToken ct)
    {
        var o = await RunAsync(["--version"], TimeSpan.FromSeconds(60), 512L * 1024 * 1024, ct);
        if (o.Fault() is string fault) throw new InvalidOperationException($"the game at {_gamePath} does not say its version: {fault}");
        var line = o.Stdout.Trim();
        return line.StartsWith("Ascent ", StringComparison.Ordinal) ? line["Ascent ".Length..].Trim() : line;
    }

    private static void Kill(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
    }

    private static async Task<string> ReadCappedAsync(StreamReader reader)
    {
        var sb = new StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer, 0, buffer.Length)) > 0)
        {
            // Everything is read so the child never blocks on a full pipe; only the start is kept.
            if (sb.Length < MaxOutputChars) sb.Append(buffer, 0, Math.Min(n, MaxOutputChars - sb.Length));
        }
        return sb.ToString();
    }
}
