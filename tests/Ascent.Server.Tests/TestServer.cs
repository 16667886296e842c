/*
 * Runs the account server inside the test process on storage made for this one instance.
 * StartAsync chooses the storage, lets the caller adjust the options, builds and starts the
 * server, then opens a second store on the same database. DisposeAsync stops the server, closes
 * that store and removes the schema or folder. Which of the private clean-up fields are set tells
 * it what there is to remove.
 */
using Ascent.Server.Store;
using Microsoft.AspNetCore.Builder;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>
/// The real account server, started in this process on a free loopback port, on a fresh SQLite file or on the
/// PostgreSQL database named by ASCENT_TEST_POSTGRES (a fresh schema each time, dropped afterwards).
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "ASCENT_TEST_POSTGRES";

    private readonly WebApplication _app;
    private readonly string? _sqliteDir;
    /// <summary>
    /// Set together with _pgAdmin for PostgreSQL and null for SQLite, where _sqliteDir is set in
    /// their place.
    /// </summary>
    private readonly string? _pgSchema;
    private readonly string? _pgAdmin;

    private TestServer(WebApplication app, AccountStore store, string baseAddress, string? sqliteDir, string? pgSchema, string? pgAdmin)
    {
        _app = app;
        Store = store;
        BaseAddress = baseAddress;
        _sqliteDir = sqliteDir;
        _pgSchema = pgSchema;
        _pgAdmin = pgAdmin;
    }

    public string BaseAddress { get; }

    /// <summary>The SQLite file the server keeps (null on PostgreSQL).</summary>
    public string? SqlitePath { get; private init; }

    /// <summary>A second handle on the same database, for arranging data and checking what was stored.</summary>
    public AccountStore Store { get; }

    /// <summary>
    /// Rows for theories that run on both databases; each value goes to StartAsync, which treats
    /// anything but "postgres" as SQLite.
    /// </summary>
    public static IEnumerable<object[]> Databases => [["sqlite"], ["postgres"]];

    public static async Task<TestServer> StartAsync(string database = "sqlite", int ratePerSecond = 0, string? certificate = null,
        Action<ServerOptions>? configure = null, Runs.HallOptions? hall = null)
    {
        var options = new ServerOptions
        {
            Urls = certificate == null ? "http://127.0.0.1:0" : "https://127.0.0.1:0",
            RatePerSecond = ratePerSecond,
            Quiet = true,
            CertificatePath = certificate,
        };
        string? dir = null, schema = null, admin = null;
        if (database == "postgres")
        {
            admin = Environment.GetEnvironmentVariable(PostgresVariable);
            // Skips the test by throwing, before any schema exists, so there is nothing to clean
            // up on this path.
            Skip.If(string.IsNullOrEmpty(admin), $"{PostgresVariable} is not set: no PostgreSQL to test against");
            // The leading letter is needed because the hex digits of a GUID may start with a
            // number, which an unquoted SQL name cannot. The result is 13 characters long.
            schema = "t" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new Npgsql.NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // The schema name is made here from a GUID, never from input.
                cmd.CommandText = $"CREATE SCHEMA {schema}";
                await cmd.ExecuteNonQueryAsync();
            }
            // The search path makes unqualified table names land in the new schema. The admin
            // string stays as it was, for dropping the schema later.
            options.PostgresConnection = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        }
        else
        {
            dir = Path.Combine(Path.GetTempPath(), "ascent-server-tests", Guid.NewGuid().ToString("N"));
            options.SqlitePath = Path.Combine(dir, "accounts.db");
        }
        // Runs after the defaults and the storage are set and before the build, so the caller can
        // override any of them. Disposal still deletes the folder generated above, even if
        // SqlitePath is changed here.
        configure?.Invoke(options);
        var app = await ServerApp.BuildAsync(options, hall: hall);
        await app.StartAsync();
        // With port 0 the real port is known only after the start, so the address is asked of the
        // running server.
        var address = ServerApp.ListeningAddresses(app).First().TrimEnd('/');
        var storeDb = options.OpenDatabase();
        return new TestServer(app, new AccountStore(storeDb), address, dir, schema, admin) { SqlitePath = dir == null ? null : options.SqlitePath };
    }

    public async ValueTask DisposeAsync()
    {
        // The server and the second store are closed before the storage is removed, so neither
        // still uses the schema or file when it goes.
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Database.Dispose();
        if (_pgSchema != null && _pgAdmin != null)
        {
            await using var c = new Npgsql.NpgsqlConnection(_pgAdmin);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // CASCADE is needed because the schema still holds the tables, and a plain drop
            // refuses one that is not empty.
            cmd.CommandText = $"DROP SCHEMA {_pgSchema} CASCADE";
            await cmd.ExecuteNonQueryAsync();
        }
        if (_sqliteDir != null)
        {
            try
            {
                // An IOException covers both a file still held open and a folder that was never
                // created; a leftover or missing folder must not fail a test that has passed.
                Directory.Delete(_sqliteDir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
