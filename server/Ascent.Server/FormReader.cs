using System.Text;

namespace Ascent.Server;

/// <summary>
/// Reads an application/x-www-form-urlencoded body strictly: a field may appear once, names and values must be
/// UTF-8 after decoding, and each field has a length limit. Any fault is a message for the reply, never a guess.
/// </summary>
public static class FormReader
{
    /// <summary>No form the game sends comes near this; a longer body is refused before it is read further.</summary>
    public const int MaxBodyBytes = 8 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static async Task<(Dictionary<string, string>? Form, string? Error)> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        var type = request.ContentType ?? "";
        if (!type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, "expected an application/x-www-form-urlencoded form");
        if (request.ContentLength > MaxBodyBytes) return (null, "the form is too long");
        var buffer = new byte[MaxBodyBytes + 1];
        int read = 0;
        try
        {
            while (read < buffer.Length)
            {
                int n = await request.Body.ReadAsync(buffer.AsMemory(read), ct);
                if (n == 0) break;
                read += n;
            }
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel stops a body past its limit (a chunked one gives no length up front) or one that breaks off.
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the form is too long" : "the form could not be read");
        }
        if (read > MaxBodyBytes) return (null, "the form is too long");
        return Parse(buffer.AsSpan(0, read));
    }

    public static (Dictionary<string, string>? Form, string? Error) Parse(ReadOnlySpan<byte> body)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.IsEmpty) continue;
            int eq = pair.IndexOf((byte)'=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? ReadOnlySpan<byte>.Empty : pair[(eq + 1)..];
            if (!TryDecode(rawName, out var name) || !TryDecode(rawValue, out var value))
                return (null, "the form is not valid UTF-8 or has a broken %-escape");
            if (name.Length == 0) return (null, "the form has a field without a name");
            if (!form.TryAdd(name, value)) return (null, $"the field '{Printable(name)}' is given more than once");
        }
        return (form, null);
    }

    private static bool TryDecode(ReadOnlySpan<byte> raw, out string text)
    {
        text = "";
        var bytes = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == '+') bytes[n++] = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2])) return false;
                bytes[n++] = (byte)(Hex(raw[i + 1]) * 16 + Hex(raw[i + 2]));
                i += 2;
            }
            else bytes[n++] = b;
        }
        try
        {
            text = StrictUtf8.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        // Control characters have no place in any field the game sends.
        foreach (char ch in text)
            if (char.IsControl(ch)) return false;
        return true;
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    /// <summary>A field name as the reply may quote it: short, and only plain characters.</summary>
    public static string Printable(string s)
    {
        var t = new string(s.Take(32).Select(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_' ? ch : '?').ToArray());
        return s.Length > 32 ? t + "…" : t;
    }
}
