using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ascent.Platform.Saves;

/// <summary>
/// Gathers the keys to write to one file and commits them together: the file's other keys are kept, and the
/// new file replaces the old one in one rename.
/// </summary>
public sealed class SaveFileWriter
{
    private readonly SaveFileStore _store;
    private readonly string? _path;
    private readonly List<(string key, JsonNode? value)> _values = new();

    internal SaveFileWriter(SaveFileStore store, string? path)
    {
        _store = store;
        _path = path;
    }

    public SaveFileWriter Set<T>(string key, T value)
    {
        _values.Add((key, JsonSerializer.SerializeToNode(value, SaveFileStore.JsonOptions)));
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
            Log.Error($"{_path ?? _store.DefaultFile} is not written: its present contents cannot be read or moved aside");
            return false;
        }
        var obj = old ?? new JsonObject();
        foreach (var (key, value) in _values) obj[key] = value;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, SaveFileStore.JsonOptions);
        return _store.WriteBytes(_path, bytes);
    }
}
