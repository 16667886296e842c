using System.Diagnostics;
using System.Reflection;

namespace Ascent.WindowTests;

/// <summary>Starts the built desktop host as a child process (one MonoGame Game per process) and waits for it.</summary>
internal static class HostProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>Ascent.Desktop.dll in the host's own output folder, as the build recorded it.</summary>
    public static string HostAssembly
    {
        get
        {
            var recorded = typeof(HostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "DesktopHostAssembly")?.Value;
            if (string.IsNullOrEmpty(recorded) || !File.Exists(recorded))
                throw new InvalidOperationException($"the desktop host was not built where the build said ({recorded ?? "nothing recorded"})");
            return recorded;
        }
    }

    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>How a window can be opened here: an X display, Xvfb through xvfb-run, or not at all (with the reason).</summary>
    public static (bool Possible, bool ThroughXvfbRun, string Why) Display()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (true, false, "DISPLAY is set");
        if (OnPath("xvfb-run")) return (true, true, "xvfb-run");
        return (false, false, "no X display (DISPLAY is unset) and no xvfb-run on PATH: install xvfb and xauth to run the window tests");
    }

    public static Result Run(IEnumerable<string> hostArgs, bool window, bool withoutDisplay = false, IReadOnlyDictionary<string, string>? environment = null, bool realAudio = false)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var display = Display();
        if (window && display.ThroughXvfbRun)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1080x1920x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(HostAssembly);
        foreach (var a in hostArgs) psi.ArgumentList.Add(a);
        // No sound card on a build machine: OpenAL plays into nothing, in real time.
        if (realAudio) psi.Environment.Remove("ALSOFT_DRIVERS");
        else psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment.Remove("ASCENT_DATA_DIR");
        if (environment != null)
        {
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        }
        if (withoutDisplay)
        {
            foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" }) psi.Environment.Remove(name);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {psi.FileName}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the host did not finish within {Timeout.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the host in the window on this process's own display (no xvfb-run: the caller drives the window
    /// with real X events), with output collected in the background.
    /// </summary>
    public static (Process Process, Task<string> Stdout, Task<string> Stderr) StartOnDisplay(IEnumerable<string> hostArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostAssembly);
        foreach (var a in hostArgs) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment.Remove("ASCENT_DATA_DIR");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the host");
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>Runs a helper program to its end and returns what it printed.</summary>
    public static string Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {program}");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ascent-window-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}
