/*
 * Wraps a YAML mapping node so that a parser can pull typed fields out of it, with failures raised
 * as AudioSourceException carrying the file and line. The constructor indexes the children by
 * name, the typed getters go through Optional, and Optional notes each name asked for.
 * RejectUnknownKeys then compares the two sets, so it must run last: a key not yet asked for
 * counts as unknown.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform.Audio;

/// <summary>
/// Reads one YAML mapping of an audio source with the checks every field needs: the right kind of node, numbers
/// in range, and no key the format does not know (a typo would otherwise be silently ignored).
/// </summary>
internal sealed class SourceMap
{
    /// <summary>
    /// Names asked for through Optional, whether or not the mapping has them; this doubles as the
    /// list of known keys in the unknown-key error.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the key node beside the value so that an unknown-key error can point at the key
    /// itself.
    /// </summary>
    private readonly Dictionary<string, (YamlNode Key, YamlNode Value)> _fields = new(StringComparer.Ordinal);

    public SourceMap(string file, YamlNode node, string what)
    {
        File = file;
        Node = node as YamlMappingNode ?? throw Error(file, node, $"{what} must be a mapping of keys to values");
        What = what;
        foreach (var (key, value) in Node.Children)
        {
            string name = key is YamlScalarNode s ? s.Value ?? "" : throw Error(file, key, $"{what}: keys must be plain names");
            if (!_fields.TryAdd(name, (key, value))) throw Error(file, key, $"{what}: '{name}' is given twice");
        }
    }

    public string File { get; }

    public YamlMappingNode Node { get; }

    public string What { get; }

    public int Line => LineOf(Node);

    public static int LineOf(YamlNode node) => (int)node.Start.Line;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? or in a
    /// switch arm.
    /// </summary>
    public static AudioSourceException Error(string file, YamlNode node, string problem) => new(file, LineOf(node), problem);

    public AudioSourceException Error(YamlNode node, string problem) => Error(File, node, problem);

    /// <summary>
    /// Does not mark the key as read: a key only tested here is still rejected by
    /// RejectUnknownKeys.
    /// </summary>
    public bool Has(string key) => _fields.ContainsKey(key);

    public YamlNode? Optional(string key)
    {
        _read.Add(key);
        return _fields.TryGetValue(key, out var field) ? field.Value : null;
    }

    public YamlNode Required(string key) =>
        Optional(key) ?? throw new AudioSourceException(File, Line, $"{What} needs '{key}'");

    public YamlScalarNode Scalar(YamlNode node, string key) =>
        node as YamlScalarNode ?? throw Error(node, $"{What}: '{key}' must be a single value");

    public string? String(string key)
    {
        var node = Optional(key);
        return node == null ? null : Scalar(node, key).Value;
    }

    /// <summary>
    /// The fallback is returned as it is, without the range check.
    /// </summary>
    public float Number(string key, float fallback, float min, float max)
    {
        var node = Optional(key);
        return node == null ? fallback : Number(node, key, min, max);
    }

    public float Number(YamlNode node, string key, float min, float max)
    {
        string text = Scalar(node, key).Value ?? "";
        // TryParse can accept NaN and infinities, and NaN would slip through both range
        // comparisons below, hence IsFinite.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw Error(node, $"{What}: '{key}' must be a number, not '{text}'");
        if (value < min || value > max)
            throw Error(node, $"{What}: '{key}' is {Fmt(value)}, it must be from {Fmt(min)} to {Fmt(max)}");
        return value;
    }

    public bool Bool(string key, bool fallback)
    {
        var node = Optional(key);
        if (node == null) return fallback;
        string text = Scalar(node, key).Value ?? "";
        // Matching is case-sensitive, so "True" is an error.
        return text switch
        {
            "true" or "yes" or "on" => true,
            "false" or "no" or "off" => false,
            _ => throw Error(node, $"{What}: '{key}' must be true or false, not '{text}'"),
        };
    }

    public SourceMap? Map(string key)
    {
        var node = Optional(key);
        // The nested map tracks its own reads, so it needs its own RejectUnknownKeys call.
        return node == null ? null : new SourceMap(File, node, $"{What} '{key}'");
    }

    /// <summary>Call once every field was read: any key left over is a mistake in the source.</summary>
    public void RejectUnknownKeys()
    {
        foreach (var (name, field) in _fields)
        {
            if (!_read.Contains(name))
                throw Error(field.Key, $"{What}: unknown key '{name}' (known: {string.Join(", ", _read.Order(StringComparer.Ordinal))})");
        }
    }

    /// <summary>
    /// Rounds to at most three decimals, with a point in every culture: 0.66667 gives "0.667" and
    /// 4.0 gives "4".
    /// </summary>
    public static string Fmt(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
