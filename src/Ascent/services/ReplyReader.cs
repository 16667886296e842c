using System.Text.Json;

namespace Ascent.Services;

/// <summary>
/// Reads the account server's JSON answers. Every fault (not JSON, not an object, no integer "code", a field of
/// the wrong kind) is a <see cref="FormatException"/> with a plain reason, caught by the handler that asked.
/// </summary>
public static class ReplyReader
{
    public static JsonDocument Parse(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new FormatException("the answer is not JSON: " + e.Message);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new FormatException("the answer is not a JSON object");
        }
        return doc;
    }

    public static int Code(JsonElement root)
    {
        if (!root.TryGetProperty("code", out var code)) throw new FormatException("the answer has no \"code\"");
        if (code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out var value)) throw new FormatException("\"code\" is not an integer");
        return value;
    }

    /// <summary>A string field; a missing one is "", one of another kind a fault.</summary>
    public static string String(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"\"{name}\" is not a string");
        return v.GetString() ?? "";
    }

    /// <summary>Any JSON value as text: a string as itself, anything else as its JSON.</summary>
    public static string AsText(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
}
