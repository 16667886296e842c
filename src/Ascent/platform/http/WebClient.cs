using System.Net;
using System.Text;

namespace Ascent.Platform.Http;

/// <summary>
/// The game's HTTP client: one shared connection pool, a time-out on every request, bodies capped in size,
/// certificates checked by the system (no override anywhere), and only the addresses <see cref="WebAddress"/>
/// allows. Every call finishes on a worker thread; callers hand the answer to the frame loop themselves.
/// </summary>
public static class WebClient
{
    /// <summary>Nothing the account server answers comes near this; a bigger body is a fault, not data.</summary>
    public const int MaxTextBytes = 1024 * 1024;

    public const int MaxPictureBytes = 4 * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
    })
    {
        // Each request carries its own time-out below.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A GET, or a POST of <paramref name="form"/> (url-encoded text fields, or multipart when a field holds
    /// bytes). Never throws: faults come back in <see cref="WebResponse.Error"/>.
    /// </summary>
    public static async Task<WebResponse> SendAsync(string url, IReadOnlyList<KeyValuePair<string, object>>? form, TimeSpan timeout, int maxBytes)
    {
        var problem = WebAddress.Problem(url);
        if (problem != null) return new WebResponse(0, [], "refused: " + problem);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(form == null ? HttpMethod.Get : HttpMethod.Post, url);
            if (form != null) request.Content = BuildContent(form);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await ReadCapped(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (body == null) return new WebResponse((int)response.StatusCode, [], $"the answer is larger than {maxBytes} bytes");
            string? error = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            return new WebResponse((int)response.StatusCode, body, error);
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(0, [], $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new WebResponse(0, [], e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller still gets its answer: a request that never calls back would leave a
            // screen saying "登录中.." for ever.
            return new WebResponse(0, [], e.GetType().Name + ": " + e.Message);
        }
    }

    private static HttpContent BuildContent(IReadOnlyList<KeyValuePair<string, object>> form)
    {
        if (!form.Any(kv => kv.Value is byte[]))
        {
            var sb = new StringBuilder();
            foreach (var (k, v) in form)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
            }
            return new StringContent(sb.ToString(), Encoding.UTF8, "application/x-www-form-urlencoded");
        }
        var multi = new MultipartFormDataContent();
        foreach (var (k, v) in form)
        {
            if (v is byte[] bytes) multi.Add(new ByteArrayContent(bytes), k, k);
            else multi.Add(new StringContent(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? ""), k);
        }
        return multi;
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, int maxBytes, CancellationToken ct)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > maxBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
