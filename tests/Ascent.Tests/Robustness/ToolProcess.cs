using System.Diagnostics;
using System.Reflection;

namespace Ascent.Tests.Robustness;

/// <summary>
/// Runs the built tools (validate, fuzz) as a child process with a cap on its heap: a reader that regresses
/// into a stack overflow or a memory blow-up then fails the test instead of taking the test host down.
/// </summary>
internal static class ToolProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string ToolsAssembly
    {
        get
        {
            var recorded = typeof(ToolProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "ToolsAssembly")?.Value;
            if (string.IsNullOrEmpty(recorded) || !File.Exists(recorded))
                throw new InvalidOperationException($"the tools were not built where the build said ({recorded ?? "nothing recorded"})");
            return recorded;
        }
    }

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ToolsAssembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // 2 GB of heap at most: far above what any reader should need, far below what the machine has.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x80000000";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the tool did not finish within {timeout.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
