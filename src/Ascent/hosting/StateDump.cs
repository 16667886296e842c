using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// The game state as one JSON object, for tests, tools and reviewers: "scene", "frame", "errors" and
/// "errorLines" always, and whatever each part of the game adds through <see cref="Register"/>
/// ("floor", "hero", "screens", "texts", ...).
/// </summary>
public static class StateDump
{
    private static readonly List<(string key, Func<Engine, JsonNode?> read)> Providers = new();

    /// <summary>Adds (or replaces) a field of the dump.</summary>
    public static void Register(string key, Func<Engine, JsonNode?> read)
    {
        lock (Providers)
        {
            Providers.RemoveAll(p => p.key == key);
            Providers.Add((key, read));
        }
    }

    public static JsonObject Build(Engine engine)
    {
        var errors = Log.ErrorLines;
        var o = new JsonObject
        {
            ["scene"] = engine.ActiveScene,
            ["frame"] = engine.Time.FrameCount,
            ["errors"] = errors.Count,
        };
        (string key, Func<Engine, JsonNode?> read)[] providers;
        lock (Providers) providers = Providers.ToArray();
        foreach (var (key, read) in providers)
        {
            try
            {
                var value = read(engine);
                if (value != null) o[key] = value;
            }
            catch (Exception e)
            {
                o[key] = null;
                Log.Warning($"state dump field {key} failed: {e.Message}");
            }
        }
        var lines = new JsonArray();
        foreach (var line in Log.ErrorLines.Take(20)) lines.Add(line);
        o["errors"] = Log.ErrorCount;
        o["errorLines"] = lines;
        return o;
    }

    public static string ToJson(Engine engine) =>
        Build(engine).ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>Writes the dump; false (with the reason logged) when it cannot be written, so the run can say it failed.</summary>
    public static bool Write(Engine engine, string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(file, ToJson(engine));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write the state dump {file}: {e.Message}");
            return false;
        }
    }
}
