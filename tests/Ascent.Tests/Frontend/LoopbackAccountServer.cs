using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ascent.Tests.Frontend;

/// <summary>
/// A small account server on a loopback port for the menus' tests: each endpoint answers the body set for it
/// (by default a plain success that changes nothing), pictures are served from <see cref="Files"/>, and every
/// request's path and form are kept. The menus then talk to the real clients over a real socket, and a test can
/// say what the server answers instead of poking the shared state.
/// </summary>
public sealed class LoopbackAccountServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, string> _answers = new(StringComparer.Ordinal)
    {
        ["/api/appInit"] = "{\"code\":0,\"configs\":{}}",
        ["/api/appLogin"] = "{\"code\":0,\"openid\":\"0123456789abcdef0123456789abcdef\"}",
        ["/api/useCdKey"] = "{\"code\":0,\"msg\":\"领取成功\"}",
        ["/api/getAds"] = "{\"code\":0,\"data\":[]}",
    };
    private readonly List<(string Path, Dictionary<string, string> Form)> _requests = new();

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public string BaseAddress { get; }

    public LoopbackAccountServer()
    {
        // HttpListener takes no port 0: borrow a free port from the system first. Another process may take it in
        // the moment between (a busy machine runs many tests at once), so a start that fails tries another port.
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseAddress = $"http://127.0.0.1:{port}";
                break;
            }
            catch (Exception) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(Serve);
    }

    public void Answer(string path, string body)
    {
        lock (_answers) _answers[path] = body;
    }

    public List<(string Path, Dictionary<string, string> Form)> Requests
    {
        get
        {
            lock (_requests) return _requests.ToList();
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            try
            {
                Handle(context);
            }
            catch (Exception)
            {
                // A client that went away mid-answer is no concern of the test.
            }
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        byte[] body;
        int status = 200;
        string type = "application/json";
        if (context.Request.HttpMethod == "GET")
        {
            lock (Files) status = Files.TryGetValue(path, out body!) ? 200 : 404;
            body ??= [];
            type = "image/png";
        }
        else
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var form = reader.ReadToEnd().Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=', 2))
                .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1].Replace('+', ' ')) : "");
            lock (_requests) _requests.Add((path, form));
            string text;
            lock (_answers) text = _answers.GetValueOrDefault(path, "");
            if (text == "") status = 404;
            body = Encoding.UTF8.GetBytes(text);
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        context.Response.ContentLength64 = body.Length;
        context.Response.OutputStream.Write(body);
        context.Response.Close();
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
