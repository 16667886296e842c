/*
 * Turns an HTTP request body into a dictionary of text fields and the archive's bytes, without
 * looking inside the archive. ReadAsync limits the body, checks the content type and boundary,
 * then walks the parts in the order they were sent, passing each through ReadCapped. The first
 * problem ends the reading with a null Upload, a message for the sender and a flag for uploads
 * judged too large. Absent text fields are no error here; an absent archive is.
 */
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Ascent.Server.Runs;

/// <summary>
/// Reads the game's run upload: a multipart form of short text fields and one file "run" (the archive). Only
/// the listed fields are taken, each once and short; the whole body is capped before it is read.
/// </summary>
public static class SubmitRunReader
{
    public static readonly string[] Fields = ["version", "packageName", "openid", "name", "runId", "difficulty", "hp", "atk", "def", "contentHash", "device_id", "device_type"];

    public const int MaxFieldChars = 256;

    public sealed record Upload(Dictionary<string, string> Form, byte[] Archive);

    public static async Task<(Upload? Upload, string? Error, bool TooLarge)> ReadAsync(HttpRequest request, long maxArchiveBytes, CancellationToken ct)
    {
        // The extra 64 KiB leaves room for boundaries, part headers and text fields around an
        // archive of exactly the maximum size: 1 MiB of archive gives a cap of 1,114,112 bytes.
        long cap = maxArchiveBytes + 64 * 1024;
        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can only be changed before reading of the body begins, so this must stay ahead
        // of the multipart reader.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = cap;
        // A chunked request has no ContentLength; the comparison with null is then false, and the
        // caps applied during reading have to stop it.
        if (request.ContentLength > cap) return (null, $"the upload is larger than {maxArchiveBytes / 1024} KiB", true);
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return (null, "expected a multipart/form-data upload", false);
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200) return (null, "the upload has no usable boundary", false);
        var reader = new MultipartReader(boundary, request.Body) { HeadersCountLimit = 8, HeadersLengthLimit = 2048, BodyLengthLimit = cap };
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? archive = null;
        try
        {
            MultipartSection? section;
            while ((section = await reader.ReadNextSectionAsync(ct)) != null)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                    return (null, "a part of the upload is not a form field", false);
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (name == "run")
                {
                    if (archive != null) return (null, "the upload holds two runs", false);
                    archive = await ReadCapped(section.Body, maxArchiveBytes, ct);
                    if (archive == null) return (null, $"the run is larger than {maxArchiveBytes / 1024} KiB", true);
                    continue;
                }
                if (Array.IndexOf(Fields, name) < 0) return (null, $"unknown field '{FormReader.Printable(name)}'", false);
                // Four bytes a character is a first, generous bound that spares buffering a huge
                // field. 300 ASCII letters pass here (the cap is 1,024 bytes) and are refused by
                // the character count below.
                var bytes = await ReadCapped(section.Body, MaxFieldChars * 4, ct);
                if (bytes == null) return (null, $"the field '{name}' is too long", false);
                string value;
                try
                {
                    // This decoder throws on invalid bytes instead of putting replacement
                    // characters in their place, so a garbled value is refused and not passed on
                    // altered.
                    value = new UTF8Encoding(false, true).GetString(bytes);
                }
                catch (DecoderFallbackException)
                {
                    return (null, $"the field '{name}' is not UTF-8", false);
                }
                if (value.Length > MaxFieldChars || value.Any(char.IsControl)) return (null, $"the field '{name}' is too long or holds control characters", false);
                if (!form.TryAdd(name, value)) return (null, $"the field '{name}' is given more than once", false);
            }
        }
        catch (BadHttpRequestException e)
        {
            // BadHttpRequestException derives from IOException, so it has to be caught ahead of
            // that handler for a 413 to be told apart from a broken connection.
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the upload is too large" : "the upload could not be read", e.StatusCode == StatusCodes.Status413PayloadTooLarge);
        }
        catch (InvalidDataException e)
        {
            // The multipart reader's own limits (a body past its cap, a broken part).
            return (null, "the upload is not a well-formed form: " + e.Message, e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase));
        }
        catch (IOException)
        {
            return (null, "the upload broke off", false);
        }
        if (archive == null) return (null, "the upload holds no run (the file field 'run')", false);
        return (new Upload(form, archive), null, false);
    }

    private static async Task<byte[]?> ReadCapped(Stream body, long cap, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, ct)) > 0)
        {
            // The check comes before the write, so the buffer never holds more than cap bytes; a
            // body of exactly cap bytes passes. Null means too large, whereas an empty body gives
            // an empty array.
            if (ms.Length + n > cap) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
