using System.Net;

namespace Ascent.Server;

/// <summary>How a server process runs: where it listens, which database it shares, how many requests an address may make.</summary>
public sealed class ServerOptions
{
    /// <summary>Listening addresses; loopback only unless the operator says otherwise.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The SQLite file, used when no PostgreSQL connection string is given.</summary>
    public string SqlitePath { get; set; } = "ascent-server.db";

    /// <summary>A PostgreSQL connection string: every server process behind a load balancer points at the same one.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>
    /// The address players reach this server by, used in banner picture addresses; when empty, the address the server
    /// listens on if that names one host (never the request's Host header), else no banners are listed.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>Sustained requests a second one address may make (0: no limit), with twice as many in a burst.</summary>
    public int RatePerSecond { get; set; } = 20;

    /// <summary>Connections open at once over all addresses; a connection past it is closed at once (0: no cap).</summary>
    public int MaxConnections { get; set; } = DefaultMaxConnections;

    public const int DefaultMaxConnections = 2000;

    /// <summary>Connections one address may hold open at once (0: no cap); a trusted proxy is not held to it.</summary>
    public int MaxConnectionsPerAddress { get; set; } = DefaultMaxConnectionsPerAddress;

    public const int DefaultMaxConnectionsPerAddress = 64;

    /// <summary>The load balancers whose X-Forwarded-For names the player's address (none unless given).</summary>
    public TrustedProxies TrustedProxies { get; } = new();

    /// <summary>Per platform ("QQ"), the address that vouches for a login's token (--login-verifier QQ=https://…).</summary>
    public Dictionary<string, Uri> LoginVerifiers { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether a platform without a verifier may log in on the game's word alone (the desktop's sign-in stand-in).
    /// Unset: only while the server listens on this machine alone, as in a developer's setup.
    /// </summary>
    public bool? AllowUnverifiedLogins { get; set; }

    public bool AllowsUnverifiedLogins => AllowUnverifiedLogins ?? ListensOnLoopbackOnly;

    /// <summary>Every listening address is this machine (127.x, ::1, localhost).</summary>
    public bool ListensOnLoopbackOnly => Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(u =>
        Uri.TryCreate(u, UriKind.Absolute, out var uri) && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var a) && IPAddress.IsLoopback(a))));

    /// <summary>A PKCS#12 certificate for https addresses in <see cref="Urls"/>; its password comes from ASCENT_SERVER_CERT_PASSWORD.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>Request logging to the console (off in tests and benchmarks).</summary>
    public bool Quiet { get; set; }

    /// <summary>How long a write waits while another writer holds the SQLite file before the player is told the server is busy.</summary>
    public TimeSpan BusyWait { get; set; } = TimeSpan.FromSeconds(3);

    public Store.Database OpenDatabase()
    {
        var db = string.IsNullOrEmpty(PostgresConnection) ? Store.Database.Sqlite(SqlitePath) : Store.Database.Postgres(PostgresConnection);
        db.BusyWait = BusyWait;
        return db;
    }

    /// <summary>
    /// Reads "--urls", "--db", "--postgres", "--public-address", "--rate-limit", "--max-connections",
    /// "--max-connections-per-address", "--trusted-proxy", "--login-verifier", "--allow-unverified-logins",
    /// "--refuse-unverified-logins", "--cert" and "--quiet" from the arguments;
    /// ASCENT_SERVER_DB and ASCENT_SERVER_POSTGRES give the database when the arguments do not. What is left is returned.
    /// </summary>
    public static ServerOptions Parse(IEnumerable<string> args, out List<string> rest)
    {
        var o = new ServerOptions
        {
            SqlitePath = Environment.GetEnvironmentVariable("ASCENT_SERVER_DB") is { Length: > 0 } db ? db : "ascent-server.db",
            PostgresConnection = Environment.GetEnvironmentVariable("ASCENT_SERVER_POSTGRES") is { Length: > 0 } pg ? pg : null,
            // A password never goes on the command line, where every user of the machine can read it.
            CertificatePassword = Environment.GetEnvironmentVariable("ASCENT_SERVER_CERT_PASSWORD"),
        };
        rest = new List<string>();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            string Next() => i + 1 < list.Count ? list[++i] : throw new ArgumentException($"{list[i]} needs a value");
            switch (list[i])
            {
                case "--urls": o.Urls = Next(); break;
                case "--db": o.SqlitePath = Next(); o.PostgresConnection = null; break;
                case "--postgres": o.PostgresConnection = Next(); break;
                case "--public-address":
                    o.PublicAddress = Next().TrimEnd('/');
                    if (!AdminCommands.IsWebAddress(o.PublicAddress)) throw new ArgumentException("--public-address takes an http or https address, such as https://ascent.example.org");
                    break;
                case "--rate-limit":
                    if (!int.TryParse(Next(), out var rate) || rate < 0) throw new ArgumentException("--rate-limit takes a whole number of requests a second (0: none)");
                    o.RatePerSecond = rate;
                    break;
                case "--max-connections": o.MaxConnections = Count(list[i], Next()); break;
                case "--max-connections-per-address": o.MaxConnectionsPerAddress = Count(list[i], Next()); break;
                case "--trusted-proxy": o.TrustedProxies.Add(Next()); break;
                case "--login-verifier": o.AddLoginVerifier(Next()); break;
                case "--allow-unverified-logins": o.AllowUnverifiedLogins = true; break;
                case "--refuse-unverified-logins": o.AllowUnverifiedLogins = false; break;
                case "--quiet": o.Quiet = true; break;
                case "--cert": o.CertificatePath = Next(); break;
                default: rest.Add(list[i]); break;
            }
        }
        return o;
    }

    /// <summary>"PLATFORM=ADDRESS": https, or http on this machine only (the token must not cross a network in the clear).</summary>
    public void AddLoginVerifier(string text)
    {
        int eq = text.IndexOf('=');
        var platform = eq > 0 ? text[..eq] : "";
        if (platform.Length == 0 || !platform.All(char.IsAsciiLetterOrDigit)) throw new ArgumentException("--login-verifier takes PLATFORM=ADDRESS, such as QQ=https://verify.example.org/qq");
        if (!Uri.TryCreate(text[(eq + 1)..], UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var a) && IPAddress.IsLoopback(a))))))
            throw new ArgumentException($"--login-verifier {platform}: the address must be https (http only on this machine)");
        LoginVerifiers[platform] = uri;
    }

    private static int Count(string option, string text) =>
        int.TryParse(text, out var n) && n >= 0 ? n : throw new ArgumentException($"{option} takes a whole number (0: no cap)");
}
