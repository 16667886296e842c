using System.Text;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Http;

namespace Ascent.Services;

/// <summary>
/// Requests to the account server and its pictures. Every call returns at once; the answer reaches its callback
/// later on the main thread, during a frame, and only while the component that started it still exists. A
/// request that fails or times out still calls back, with whatever body it got (usually ""), after one log line.
/// </summary>
public static class HttpHelper
{
    public enum MethodType
    {
        GET = 0,
        POST = 1,
    }

    /// <summary>How an answer's body is handed over (the spelling is the game's own).</summary>
    public static class DownloadHanlderType
    {
        public const string kHttpTEXT = "TEXT";
        public const string kHttpBYTE = "BYTE";
    }

    /// <summary>How long a request may take before it counts as failed; the start menu stays usable meanwhile.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Pictures are larger and get longer.</summary>
    public static TimeSpan PictureTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public const string CacheFolder = "/picCaches";

    /// <param name="privateAnswer">The answer names the account (a sign-in): a recording keeps only its shape.</param>
    public static void Request(Component component, string url, MethodType method, IEnumerable<KeyValuePair<string, object>>? form,
        Action<object?> callback, string responseType, bool privateAnswer = false)
    {
        List<KeyValuePair<string, object>>? post;
        switch (method)
        {
            case MethodType.POST:
                post = CreatePostData(form);
                break;
            case MethodType.GET:
                url = CreateGetData(url, form);
                post = null;
                break;
            default:
                Log.Error("你不能这样子哦...");
                return;
        }
        if (responseType != DownloadHanlderType.kHttpTEXT && responseType != DownloadHanlderType.kHttpBYTE)
        {
            Log.Error("你不能这样子哦...");
            return;
        }
        var queue = MainThreadQueue.Of(component.Engine);
        var timeout = Timeout;
        // Text answers go into a recording of the play at the frame they arrive, and a replay takes them from there.
        var answers = responseType == DownloadHanlderType.kHttpTEXT ? component.Engine.GetSystem<OutsideAnswers>() : null;
        int number = answers?.Begin() ?? 0;
        if (answers is { Replaying: true })
        {
            answers.Await(number, text =>
            {
                if (!component.Exists) return;
                answers.Answered(number, text, privateAnswer);
                callback(text);
            });
            return;
        }
        _ = Task.Run(async () =>
        {
            // While a window opens, its first picture comes before the network stack is even loaded.
            await StartupGate.Open.ConfigureAwait(false);
            var answer = await WebClient.SendAsync(url, post, timeout, WebClient.MaxTextBytes).ConfigureAwait(false);
            queue.Post(() =>
            {
                // A request lives as long as the component that started it.
                if (!component.Exists) return;
                // No server, or none that answers, is a normal state of an offline game: a warning, not a fault.
                if (!answer.Succeeded) Log.Warning(string.Format("Request Error: {0}", answer.Error));
                if (responseType == DownloadHanlderType.kHttpTEXT)
                {
                    var text = DecodeText(answer.Body);
                    answers?.Answered(number, text, privateAnswer);
                    callback(text);
                }
                else callback(answer.Body);
            });
        });
    }

    /// <summary>The body as UTF-8 text; a body that is not UTF-8 is "" (a failed answer) rather than garbled text.</summary>
    private static string DecodeText(byte[] body)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            Log.Error("Request Error: the answer is not UTF-8 text");
            return "";
        }
    }

    /// <summary>The address with the parameters as a query: key=value pairs joined by "&amp;", after "?" or, when the address has one, "&amp;".</summary>
    public static string CreateGetData(string url, IEnumerable<KeyValuePair<string, object>>? form)
    {
        var sb = new StringBuilder();
        if (form != null)
            foreach (var (k, v) in form)
                sb.Append(k).Append('=').Append(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)).Append('&');
        var query = sb.ToString().TrimEnd('&');
        return url + (url.Contains('?') ? "&" : "?") + query;
    }

    /// <summary>The form to post, in the map's order: byte arrays stay raw fields, everything else becomes its text.</summary>
    public static List<KeyValuePair<string, object>> CreatePostData(IEnumerable<KeyValuePair<string, object>>? formData)
    {
        var list = new List<KeyValuePair<string, object>>();
        if (formData == null) return list;
        foreach (var (k, v) in formData)
            list.Add(new(k, v as byte[] ?? (object)(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "")));
        return list;
    }

    // ---- pictures -----------------------------------------------------------------------------------------------

    /// <summary>
    /// The only picture types a file is named with. A server reply names the type, and it ends up in a file name:
    /// anything but "jpg" is treated as "png", so no reply can choose where or under what name a file is written.
    /// </summary>
    public static string SafeImageType(string? imageType) => imageType == "jpg" ? "jpg" : "png";

    /// <summary>The cache directory, created when missing.</summary>
    public static string GetCachePath()
    {
        var dir = Engine.Current.App.DataDir + CacheFolder;
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>"{cache}/{md5 of the address}.{png|jpg}".</summary>
    public static string GetCacheFilename(string url, string imageType) =>
        string.Format("{0}/{1}.{2}", GetCachePath(), Utils.MD5Encrypt(url), SafeImageType(imageType));

    /// <summary>The picture from the cache when it is there, otherwise downloaded (and cached); null when it cannot be had.</summary>
    public static void GetTexture(Component component, string url, Action<Texture?> callback, string imageType)
    {
        string file;
        try
        {
            file = GetCacheFilename(url, imageType);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the picture cache cannot be made: {e.Message}");
            file = "";
        }
        var queue = MainThreadQueue.Of(component.Engine);
        var timeout = PictureTimeout;
        var type = SafeImageType(imageType);
        _ = Task.Run(async () =>
        {
            await StartupGate.Open.ConfigureAwait(false);
            Texture? texture = null;
            byte[]? fresh = null;
            // Log lines are written on the main thread with the answer, where the log's listeners expect them.
            var lines = new List<(LogLevel, string)>();
            try
            {
                if (file != "" && File.Exists(file))
                {
                    lines.Add((LogLevel.Info, "Get Texture: file://" + file));
                    texture = LoadCached(file, lines);
                }
                if (texture == null)
                {
                    lines.Add((LogLevel.Info, "Get Texture: " + url));
                    var answer = await WebClient.SendAsync(url, null, timeout, WebClient.MaxPictureBytes).ConfigureAwait(false);
                    if (!answer.Succeeded) lines.Add((LogLevel.Warning, string.Format("Request Error: {0}", answer.Error)));
                    else
                    {
                        texture = PictureCodec.Decode(answer.Body, url, out var problem);
                        if (texture == null) lines.Add((LogLevel.Error, $"Get Texture: {url}: {problem}"));
                        else fresh = answer.Body;
                    }
                }
            }
            catch (Exception e)
            {
                // The caller still hears back (with null) whatever went wrong here.
                lines.Add((LogLevel.Error, $"Get Texture: {url}: {e.Message}"));
                texture = null;
                fresh = null;
            }
            queue.Post(() =>
            {
                foreach (var (level, line) in lines) Log.Write(level, line);
                if (!component.Exists) return;
                if (texture != null && fresh != null && file != "") CacheImage(url, texture, type, fresh);
                callback(texture);
            });
        });
    }

    private static Texture? LoadCached(string file, List<(LogLevel, string)> lines)
    {
        try
        {
            var texture = PictureCodec.Decode(File.ReadAllBytes(file), file, out var problem);
            if (texture != null) return texture;
            // A damaged cache file is dropped and the picture fetched again.
            lines.Add((LogLevel.Warning, $"cached picture {Path.GetFileName(file)} is unreadable ({problem}); downloading it again"));
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add((LogLevel.Warning, $"cached picture {Path.GetFileName(file)} cannot be read: {e.Message}"));
        }
        return null;
    }

    /// <summary>Writes a picture into the cache as PNG (or, for "jpg", as the JPEG it arrived as), replacing an older one.</summary>
    public static void CacheImage(string url, Texture? texture, string imageType) => CacheImage(url, texture, imageType, null);

    internal static void CacheImage(string url, Texture? texture, string imageType, byte[]? original)
    {
        if (texture == null) return;
        try
        {
            // There is no JPEG encoder in the game: a JPEG is kept as the bytes it arrived in, which is exact
            // anyway; a picture with no JPEG bytes at hand is kept as PNG data (the reader tells them apart).
            byte[] bytes = SafeImageType(imageType) == "jpg" && original != null && PictureCodec.IsJpeg(original)
                ? original
                : PictureCodec.EncodePng(texture);
            if (bytes.Length == 0) return;
            var file = GetCacheFilename(url, imageType);
            var temp = file + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot cache the picture of {url}: {e.Message}");
        }
    }
}
