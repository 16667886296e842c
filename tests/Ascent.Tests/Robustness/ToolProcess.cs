using System.Diagnostics;
using System.Reflection;

namespace Ascent.Tests.Robustness;

/// <summary>
/// Runs the built tools (validate, fuzz) or the headless game as a child process with a cap on its heap: a
/// reader that regresses into a stack overflow or a memory blow-up then fails the test instead of taking the
/// test host down.
/// </summary>
internal static class ToolProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string ToolsAssembly => Recorded("ToolsAssembly");

    public static string HostAssembly => Recorded("HostAssembly");

    private static string Recorded(string key)
    {
        var recorded = typeof(ToolProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
        if (string.IsNullOrEmpty(recorded) || !File.Exists(recorded))
            throw new InvalidOperationException($"{key} was not built where the build said ({recorded ?? "nothing recorded"})");
        return recorded;
    }

    public static Result Tools(TimeSpan timeout, params string[] args) => Run(ToolsAssembly, timeout, null, args);

    /// <summary>The game, headless; <paramref name="whileRunning"/> gets the process once it has started.</summary>
    public static Result Host(TimeSpan timeout, Action<Process>? whileRunning, params string[] args) =>
        Run(HostAssembly, timeout, whileRunning, ["--headless", .. args]);

    /// <summary>The game, headless, with some environment variables of its own.</summary>
    public static Result HostWith(IReadOnlyDictionary<string, string> environment, TimeSpan timeout, params string[] args) =>
        Run(HostAssembly, timeout, null, ["--headless", .. args], environment);

    private static Result Run(string assembly, TimeSpan timeout, Action<Process>? whileRunning, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // 2 GB of heap at most: far above what any reader should need, far below what the machine has.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x80000000";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("ASCENT_DATA_DIR");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(assembly)} did not finish within {timeout.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
