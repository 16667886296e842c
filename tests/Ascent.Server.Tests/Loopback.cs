using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Ascent.Server.Tests;

/// <summary>
/// Clients that speak to a test server from a loopback address of their choice (any of 127.0.0.0/8 reaches this
/// machine), so one test can be several players on different addresses. Every wait here is bounded.
/// </summary>
public static class Loopback
{
    public static HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(10) };

    public static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    /// <summary>The reply's "code", or null when the connection was closed or refused before an answer came.</summary>
    public static async Task<int?> AppInitCode(HttpClient http, string baseAddress)
    {
        try
        {
            using var r = await http.PostAsync(baseAddress + "/api/appInit", Form(("openid", "")));
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32();
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>Opens <paramref name="count"/> TCP connections from one address that never send a byte.</summary>
    public static List<Socket> IdleSockets(string localAddress, Uri server, int count)
    {
        var list = new List<Socket>(count);
        for (int i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            s.Connect(IPAddress.Parse(server.Host), server.Port);
            list.Add(s);
        }
        return list;
    }

    /// <summary>How many of the sockets the server has closed (a read would return end of stream at once).</summary>
    public static int ClosedByServer(IEnumerable<Socket> sockets) => sockets.Count(s => s.Poll(0, SelectMode.SelectRead) && s.Available == 0);

    /// <summary>Waits, at most ten seconds, until the server has closed <paramref name="expected"/> of the sockets.</summary>
    public static int WaitClosedByServer(IReadOnlyCollection<Socket> sockets, int expected)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        int closed;
        while ((closed = ClosedByServer(sockets)) < expected && DateTime.UtcNow < until) Thread.Sleep(20);
        return closed;
    }

    /// <summary>
    /// One HTTP/1.1 request written straight to a socket (the head should say "Connection: close"), and the answer
    /// read until the server closes. Unlike HttpClient it goes on to read when the server closes early and the rest
    /// of the body cannot be sent (a broken pipe is the server's right when it refuses a body): the answer the
    /// server wrote before closing is still there to read.
    /// </summary>
    public static async Task<(int Status, string Body)> RawRequest(Uri server, string head, byte[] body)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(IPAddress.Parse(server.Host), server.Port, timeout.Token);
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
            if (body.Length > 0) await socket.SendAsync(body, timeout.Token);
        }
        catch (SocketException)
        {
        }
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = await socket.ReceiveAsync(buffer, timeout.Token)) > 0) received.Write(buffer, 0, n);
        }
        catch (SocketException)
        {
        }
        var bytes = received.ToArray();
        int split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var answerHead = split < 0 ? "" : Encoding.ASCII.GetString(bytes, 0, split);
        if (!answerHead.StartsWith("HTTP/1.1 ", StringComparison.Ordinal)) throw new InvalidDataException("no answer: " + Encoding.UTF8.GetString(bytes));
        var content = bytes.AsSpan(split + 4).ToArray();
        if (answerHead.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)) content = Dechunk(content);
        return (int.Parse(answerHead.AsSpan(9, 3)), Encoding.UTF8.GetString(content));
    }

    private static byte[] Dechunk(byte[] chunked)
    {
        var output = new MemoryStream();
        int at = 0;
        while (at < chunked.Length)
        {
            int eol = chunked.AsSpan(at).IndexOf("\r\n"u8);
            if (eol < 0) break;
            int size = Convert.ToInt32(Encoding.ASCII.GetString(chunked, at, eol).Split(';')[0], 16);
            if (size == 0) break;
            output.Write(chunked, at + eol + 2, size);
            at += eol + 2 + size + 2;
        }
        return output.ToArray();
    }
}
