using System.Buffers;
using System.Text.Json;

namespace Ascent.Platform.Saves;

/// <summary>
/// Gathers the keys to write to one file and commits them together: the file's other keys are kept as they were,
/// and the new file replaces the old one in one rename.
/// </summary>
public sealed class SaveFileWriter
{
    private readonly SaveFileStore _store;
    private readonly string? _path;
    private readonly List<(string key, Action<Utf8JsonWriter> write)> _values = new();

    internal SaveFileWriter(SaveFileStore store, string? path)
    {
        _store = store;
        _path = path;
    }

    public SaveFileWriter Set<T>(string key, T value)
    {
        _values.RemoveAll(v => v.key == key);
        _values.Add((key, w => JsonSerializer.Serialize(w, value, SaveFileStore.JsonOptions)));
        return this;
    }

    /// <summary>Writes the file; false (and the old file as it was) when the disk refuses.</summary>
    public bool Commit()
    {
        // An unreadable old file is moved aside by the read, never written over.
        var found = _store.Load(_path, out var old);
        if (found == SaveFileStore.LoadResult.CannotOpen)
        {
            // Neither read nor moved aside: writing now would drop whatever else the file holds.
            _store.ReportFailure(_path, SaveFault.OldFileStuck, "its present contents can be neither read nor moved aside");
            return false;
        }
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        try
        {
            Encode(old, buffer);
        }
        catch (Exception e) when (e is ArgumentException or JsonException or NotSupportedException or InvalidOperationException)
        {
            // A value that cannot be written (text that is not valid Unicode) must not take the game down or touch the file.
            _store.ReportFailure(_path, SaveFault.Encoding, $"a value cannot be encoded: {e.Message}");
            return false;
        }
        finally
        {
            old?.Dispose();
        }
        return _store.WriteBytes(_path, buffer.WrittenSpan);
    }

    private void Encode(JsonDocument? old, ArrayBufferWriter<byte> buffer)
    {
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = SaveFileStore.JsonOptions.Encoder }))
        {
            w.WriteStartObject();
            if (old != null)
            {
                foreach (var p in old.RootElement.EnumerateObject())
                    if (!_values.Exists(v => v.key == p.Name)) p.WriteTo(w);
            }
            foreach (var (key, write) in _values)
            {
                w.WritePropertyName(key);
                write(w);
            }
            w.WriteEndObject();
        }
    }
}
