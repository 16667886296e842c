/*
 * Publishes the desktop project into a temporary folder, runs the resulting program headless for
 * five frames and checks the state it dumps. Both child processes go through RunToEnd, which hands
 * back the exit code with the collected output, so each assertion can show what the process
 * printed. A publish that fails because NuGet is out of reach skips the test; other failures fail
 * it.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>
/// The program as a player gets it: published self-contained for Linux, as the README shows, and started from
/// its own folder with no .NET of the machine's. The publish builds in a folder of its own, so it never touches
/// the outputs these tests run from.
/// </summary>
public sealed class PublishTests
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Read from metadata the build stamped into this assembly, so it does not depend on the
    /// current directory.
    /// </summary>
    private static string RepositoryRoot =>
        typeof(PublishTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "RepositoryRoot")?.Value
        ?? throw new InvalidOperationException("the build recorded no checkout folder");

    [SkippableFact]
    public void The_self_contained_linux_program_starts_headless()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "the linux-x64 program runs on 64-bit x86 Linux only");
        using var tmp = new TempDir();
        var output = tmp.File("Ascent");

        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(RepositoryRoot, "src", "Ascent.Desktop", "Ascent.Desktop.csproj"),
                     "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output, "-nologo" })
            publish.ArgumentList.Add(a);
        publish.Environment["ASCENT_ARTIFACTS"] = tmp.File("build");
        publish.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var published = RunToEnd(publish, PublishTimeout);
        // The runtime packs come from NuGet: a machine that cannot reach it cannot publish at all.
        Skip.If(published.ExitCode != 0 && (published.Output.Contains("NU1301") || published.Output.Contains("Unable to load the service index")),
            "dotnet publish cannot reach NuGet for the linux-x64 runtime packs here:\n" + published.Output);
        // Comes after the skip, so a compile error still fails the test and only an unreachable
        // NuGet is excused.
        Assert.True(published.ExitCode == 0, published.Output);
        // A framework-dependent publish would leave this native runtime library out.
        Assert.True(File.Exists(Path.Combine(output, "libcoreclr.so")), "the program does not carry its own runtime");

        var program = Path.Combine(output, "Ascent.Desktop");
        var dump = tmp.File("state.json");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "5", "--data-dir", tmp.File("data"), "--dump-state", dump }) start.ArgumentList.Add(a);
        // Nothing of the machine's .NET to lean on.
        start.Environment.Remove("DOTNET_ROOT");
        // Replaces the inherited value whole, so a dotnet on some other PATH entry is not found by
        // name.
        start.Environment["PATH"] = "/usr/bin:/bin";
        var run = RunToEnd(start, HostProcess.Timeout);

        Assert.True(run.ExitCode == 0, run.Output);
        var state = JsonNode.Parse(File.ReadAllText(dump))!;
        // No scene was asked for on the command line, so this is the one the program opens by
        // itself.
        Assert.Equal("StartScene", (string?)state["scene"]);
        Assert.Equal(5, (long)state["frame"]!);
        Assert.Equal(0, (long)state["errors"]!);
    }

    /// <summary>
    /// A non-zero exit code is returned, not thrown, because the caller inspects a failed publish;
    /// only a failed start or a timeout throws.
    /// </summary>
    private static (int ExitCode, string Output) RunToEnd(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {psi.FileName}");
        // Both pipes are drained while the process runs; a full pipe nobody reads would block the
        // child until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree goes, since a surviving child could hold the pipes open and keep the
            // Result reads below from finishing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not finish within {timeout.TotalMinutes} min\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, $"exit {p.ExitCode}\n--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}");
    }
}
