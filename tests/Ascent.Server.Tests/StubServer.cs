/*
 * Provides two loopback servers for testing how clients cope with bad or absent replies: one
 * returns the body and status a test sets, the other accepts connections and stays silent. Both
 * bind port 0, so the system picks a free port and the address can be read only once listening has
 * begun. The stub's handlers read its properties on each request, so a test can change the reply
 * between calls.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ascent.Server.Tests;

/// <summary>A loopback server that answers every POST under /api/ with a fixed body, to feed the game bad replies.</summary>
public sealed class StubServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public string Body { get; set; } = "";

    public int Status { get; set; } = StatusCodes.Status200OK;

    /// <summary>The form of the last POST, as text fields.</summary>
    public Dictionary<string, string>? LastForm { get; private set; }

    /// <summary>
    /// Served under /files/ by key, as PNG whatever the bytes are; a name that is absent gets a
    /// 404.
    /// </summary>
    public Dictionary<string, byte[]> Files { get; } = new();

    public string BaseAddress { get; private set; } = "";

    private StubServer(WebApplication app) => _app = app;

    /// <summary>
    /// The stub is created before the routes because their handlers capture it, and its address is
    /// filled in after the start.
    /// </summary>
    public static async Task<StubServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var stub = new StubServer(app);
        app.MapPost("/api/{name}", async (HttpRequest request) =>
        {
            // A request without a form leaves the previous LastForm in place. A field sent more
            // than once becomes one comma-joined string.
            if (request.HasFormContentType) stub.LastForm = (await request.ReadFormAsync()).ToDictionary(f => f.Key, f => f.Value.ToString());
            return Results.Text(stub.Body, "application/json", statusCode: stub.Status);
        });
        app.MapGet("/files/{name}", (string name) => stub.Files.TryGetValue(name, out var b) ? Results.Bytes(b, "image/png") : Results.NotFound());
        await app.StartAsync();
        stub.BaseAddress = Ascent.Server.ServerApp.ListeningAddresses(app).First().TrimEnd('/');
        return stub;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A loopback port that takes connections and never says a word.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted connections open until Dispose, so a client sees silence and not a closed
    /// socket. The accept loop runs on a pool thread, hence the lock around each use.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public SilentServer()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_held) _held.Add(c);
                }
                catch (Exception)
                {
                    // Cancelling the token or stopping the listener makes the pending accept
                    // throw, and that is how the loop ends.
                    return;
                }
            }
        });
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var c in _held) c.Dispose();
    }
}
