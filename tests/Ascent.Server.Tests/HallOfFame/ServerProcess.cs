/*
 * Runs the server assembly under dotnet as a child process on a free loopback port and hands it to
 * the test once it answers over HTTP. StartAsync picks the port, sets arguments and environment,
 * then polls until a request succeeds. The caller owns the result: Dispose goes through Kill,
 * which skips a process that has already exited, so a test may kill first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>The account server as a process of its own, so a test can kill it as a crash would, or run two side by side.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameRuns.ServerAssembly);
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--rate-limit", "0", "--quiet" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A database setting inherited from the shell that runs the tests must not reach the
        // child. The caller's variables are applied afterwards, so a test can still set either
        // name.
        psi.Environment.Remove("ASCENT_SERVER_POSTGRES");
        psi.Environment.Remove("ASCENT_SERVER_DB");
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // Redirected pipes have to be drained: a child that fills one blocks on its next write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new ServerProcess(p, $"http://127.0.0.1:{port}");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            if (p.HasExited) throw new InvalidOperationException($"the server stopped at once (exit {p.ExitCode})");
            try
            {
                using var r = await http.GetAsync(server.BaseAddress + "/api/hallOfFame");
                if (r.IsSuccessStatusCode) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            // The caller has no object to dispose yet, so the child is killed here before the
            // timeout is thrown.
            if (DateTime.UtcNow > until)
            {
                server.Kill();
                throw new TimeoutException("the server did not answer within a minute");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Stops the server the hard way, with the replay it may be running: no shutdown, no goodbye.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port; the listener is stopped so that the
        // server can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
