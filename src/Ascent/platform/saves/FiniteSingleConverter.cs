using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ascent.Platform.Saves;

/// <summary>
/// Reads a float only when it is a finite single-precision number: "1e39" would otherwise read as infinity, load,
/// and then make every later write of the file fail.
/// </summary>
internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new JsonException("a number that is not a finite single-precision value");
        return f;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"{value} is not a finite number and cannot be saved");
        writer.WriteNumberValue(value);
    }
}
