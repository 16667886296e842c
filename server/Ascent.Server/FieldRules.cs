namespace Ascent.Server;

/// <summary>
/// The fields each request may carry and how long each may be. A field not listed is refused, so a typo in a
/// client shows at once instead of being ignored.
/// </summary>
public static class FieldRules
{
    public static readonly IReadOnlyDictionary<string, int> MaxLength = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["version"] = 32,
        ["packageName"] = 128,
        ["openid"] = 64,
        ["platform"] = 16,
        ["platform_openid"] = 128,
        ["platform_unionid"] = 128,
        ["name"] = 64,
        ["icon"] = 512,
        ["device_id"] = 128,
        ["device_type"] = 128,
        ["extra_info"] = 512,
        ["cdkey"] = 32,
    };

    public static readonly string[] AppInit = ["version", "packageName", "openid", "platform", "platform_openid", "platform_unionid", "device_id", "device_type"];
    public static readonly string[] AppLogin = ["version", "packageName", "platform", "platform_openid", "platform_unionid", "name", "icon", "device_id", "device_type", "extra_info"];
    public static readonly string[] UseCdKey = ["version", "packageName", "openid", "cdkey"];
    public static readonly string[] GetAds = ["version", "packageName", "openid"];

    /// <summary>
    /// Checks a form against the fields of a request: every field known and within its length; the ones in
    /// <paramref name="required"/> present. A field the request does not list counts as missing when read later.
    /// </summary>
    public static string? Check(Dictionary<string, string> form, string[] allowed, params string[] required)
    {
        foreach (var (name, value) in form)
        {
            if (Array.IndexOf(allowed, name) < 0) return $"unknown field '{FormReader.Printable(name)}'";
            if (value.Length > MaxLength[name]) return $"the field '{name}' is longer than {MaxLength[name]} characters";
        }
        foreach (var name in required)
            if (!form.TryGetValue(name, out var v) || v.Length == 0) return $"the field '{name}' is missing";
        return null;
    }

    public static string Get(Dictionary<string, string> form, string name) => form.GetValueOrDefault(name, "");
}
