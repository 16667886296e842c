using System.Net;
using System.Text.Json;

namespace Ascent.Server;

/// <summary>
/// Whether a login really is the platform player it names. The game sends the platform's access token in the
/// login's "extra_info"; a platform with a verifier (--login-verifier QQ=https://…) has that token checked, and
/// the login goes through only when the verifier says the token belongs to the claimed platform open id. A
/// platform without one is refused, unless unverified logins are allowed: the desktop's sign-in stand-in makes ids
/// from a nickname and has no token any platform would vouch for. Without the check anyone who knows a nickname
/// could log in as that player and take the account's switches.
/// </summary>
public sealed class LoginCheck
{
    /// <summary>How long a verifier may take to answer before the login is told to come back later.</summary>
    public static readonly TimeSpan VerifierTimeout = TimeSpan.FromSeconds(5);

    // No redirects: the token goes to the address the operator gave and nowhere else.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = VerifierTimeout,
    };

    private readonly IReadOnlyDictionary<string, Uri> _verifiers;
    private readonly bool _allowUnverified;

    public LoginCheck(ServerOptions options)
    {
        _verifiers = options.LoginVerifiers;
        _allowUnverified = options.AllowsUnverifiedLogins;
    }

    public enum Outcome
    {
        Verified,
        Unverified,
        Refused,
        VerifierDown,
    }

    /// <summary>The outcome, and the union id the verifier gave (null: keep what the game sent).</summary>
    public async Task<(Outcome Outcome, string? UnionId)> CheckAsync(string platform, string platformOpenId, string token, CancellationToken ct)
    {
        if (!_verifiers.TryGetValue(platform, out var verifier)) return (_allowUnverified ? Outcome.Unverified : Outcome.Refused, null);
        if (token.Length == 0) return (Outcome.Refused, null);
        try
        {
            using var form = new FormUrlEncodedContent([new("platform", platform), new("openid", platformOpenId), new("token", token)]);
            using var answer = await Http.PostAsync(verifier, form, ct);
            if (answer.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.NotFound) return (Outcome.Refused, null);
            if (!answer.IsSuccessStatusCode) return (Outcome.VerifierDown, null);
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(ct));
            var root = json.RootElement;
            bool same = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("openid", out var id) && id.ValueKind == JsonValueKind.String
                && string.Equals(id.GetString(), platformOpenId, StringComparison.Ordinal);
            if (!same) return (Outcome.Refused, null);
            string? union = root.TryGetProperty("unionid", out var u) && u.ValueKind == JsonValueKind.String
                && u.GetString()!.Length <= FieldRules.MaxLength["platform_unionid"] ? u.GetString() : null;
            return (Outcome.Verified, union);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            return (Outcome.VerifierDown, null);
        }
    }
}
