using Ascent.Platform;
using YamlDotNet.RepresentationModel;

namespace Ascent.Core;

/// <summary>
/// The settings of the build (server address, analytics key, placement ids, links, support group), read from
/// "Settings/build.yaml" in the content folder; an environment variable ASCENT_ plus the key in upper snake case
/// overrides each one.
/// </summary>
public sealed class BuildSettings
{
    public const string ResourcePath = "Settings/build.yaml";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string serverBaseAddress => Get(nameof(serverBaseAddress));
    public string analyticsKey => Get(nameof(analyticsKey));
    public string adPlacementFlyer => Get(nameof(adPlacementFlyer));
    public string adPlacementDamage => Get(nameof(adPlacementDamage));
    public string adPlacementGifts => Get(nameof(adPlacementGifts));
    public string privacyPolicyAddress => Get(nameof(privacyPolicyAddress));
    public string recommendedGame1Address => Get(nameof(recommendedGame1Address));
    public string recommendedGame2Address => Get(nameof(recommendedGame2Address));
    public string supportGroupNumber => Get(nameof(supportGroupNumber));

    /// <summary>A value by key; "" when neither the file nor the environment gives it.</summary>
    public string Get(string key)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        return _values.GetValueOrDefault(key, "");
    }

    /// <summary>ASCENT_ plus the key in upper snake case: serverBaseAddress → ASCENT_SERVER_BASE_ADDRESS.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new System.Text.StringBuilder("ASCENT_");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Reads the settings file of a content folder; a missing or unreadable file leaves every value empty, with a log line.</summary>
    public static BuildSettings Load(string contentRoot)
    {
        var settings = new BuildSettings();
        var path = Path.Combine(contentRoot, ResourcePath);
        if (!File.Exists(path))
        {
            Log.Warning($"{ResourcePath}: no build settings in this content folder; online features and links are off");
            return settings;
        }
        try
        {
            // The content readers' limits: deep nesting or an alias bomb here must not crash the start.
            if (YamlReader.Load(ContentPaths.ReadTextCapped(path, YamlReader.MaxChars), ResourcePath) is YamlMappingNode map)
            {
                foreach (var (k, v) in map.Children)
                    if (k is YamlScalarNode key && v is YamlScalarNode value && key.Value != null)
                        settings._values[key.Value] = value.Value ?? "";
            }
        }
        catch (Exception e)
        {
            Log.Error($"{ResourcePath}: {e.Message}; build settings left empty");
        }
        return settings;
    }

    private static readonly Dictionary<string, BuildSettings> Cache = new(StringComparer.Ordinal);

    /// <summary>The settings of the running engine's content folder, read once per folder.</summary>
    public static BuildSettings Current
    {
        get
        {
            var root = Engine.Current.Content.Root;
            lock (Cache)
            {
                if (!Cache.TryGetValue(root, out var s)) Cache[root] = s = Load(root);
                return s;
            }
        }
    }
}
