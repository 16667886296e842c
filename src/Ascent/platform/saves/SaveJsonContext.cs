using System.Text.Json.Serialization;

namespace Ascent.Platform.Saves;

/// <summary>
/// Ready-made JSON metadata for the plain values the store reads and writes before the first frame (the device
/// id, the settings' switches and volumes): without it the serializer's first use builds them by reflection,
/// compiling converters and accessors and loading half of its library on the way. Everything else (the save
/// records) still goes through reflection, exactly as before; the options' own converters apply to both.
/// </summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}
