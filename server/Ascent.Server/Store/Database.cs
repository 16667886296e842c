using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ascent.Server.Store;

/// <summary>
/// Where the accounts live: one SQLite file for a single machine, or a PostgreSQL database shared by any number
/// of server processes behind a load balancer. Both speak the same SQL here; only the schema's column types and
/// the file-level tuning differ.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    // SQLite takes one writer at a time: the server's own writers queue here, without holding a thread, so that at
    // most one of them at a time asks the file for its lock.
    private readonly SemaphoreSlim _sqliteWriters = new(1, 1);

    private Database(string? sqliteConnection, NpgsqlDataSource? postgres)
    {
        _sqlite = sqliteConnection;
        _postgres = postgres;
    }

    public bool IsPostgres => _postgres != null;

    /// <summary>What the log may say about the database: the file, or the host and name (never the password).</summary>
    public string Description { get; private init; } = "";

    /// <summary>How long a write waits for another writer on the SQLite file (an open sqlite3 shell, a second server) before it gives up.</summary>
    public TimeSpan BusyWait { get; set; } = TimeSpan.FromSeconds(3);

    public static Database Sqlite(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The driver waits out a busy file by sleeping on the calling thread; one second is the least it takes. Writes
        // never meet that wait (WriteAsync takes the lock first, without sleeping); a reader, which WAL lets through
        // a writer's lock, could only meet it in a rare moment such as a checkpoint.
        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Cache = SqliteCacheMode.Private, Pooling = true, DefaultTimeout = 1 }.ToString();
        return new Database(cs, null) { Description = "SQLite " + full };
    }

    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var source = new NpgsqlDataSourceBuilder(connectionString).Build();
        return new Database(null, source) { Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}" };
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction and commits it (or rolls it back when the work sets
    /// <see cref="WriteScope.RollBack"/> or throws). On SQLite the file's write lock is taken first, and while
    /// another writer holds it the wait is a timer, not a sleeping thread; after <see cref="BusyWait"/> it throws
    /// <see cref="DatabaseBusyException"/>. PostgreSQL locks rows and waits on the network, which holds no thread.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<WriteScope, Task<T>> work, CancellationToken ct = default)
    {
        if (_postgres != null)
        {
            await using var pc = await _postgres.OpenConnectionAsync(ct);
            await using var tx = await pc.BeginTransactionAsync(ct);
            var scope = new WriteScope(pc, tx);
            var result = await work(scope);
            if (scope.RollBack) await tx.RollbackAsync(ct);
            else await tx.CommitAsync(ct);
            return result;
        }
        // A monotonic clock: a change of the machine's time neither cuts the wait short nor stretches it.
        long deadline = Environment.TickCount64 + (long)BusyWait.TotalMilliseconds;
        if (!await _sqliteWriters.WaitAsync(BusyWait, ct)) throw new DatabaseBusyException("the server's own writers are queued past the busy wait");
        try
        {
            await using var c = new SqliteConnection(_sqlite);
            await c.OpenAsync(ct);
            await BeginImmediateAsync(c, deadline, ct);
            var scope = new WriteScope(c, null);
            try
            {
                var result = await work(scope);
                Raw(c, scope.RollBack ? "ROLLBACK" : "COMMIT");
                return result;
            }
            catch
            {
                if (!c.Handle!.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) == 0) SQLitePCL.raw.sqlite3_exec(c.Handle, "ROLLBACK");
                throw;
            }
        }
        finally
        {
            _sqliteWriters.Release();
        }
    }

    /// <summary>Takes the file's write lock, asking again every few milliseconds (awaited, not slept) until the deadline.</summary>
    private static async Task BeginImmediateAsync(SqliteConnection c, long deadline, CancellationToken ct)
    {
        // The statement goes to SQLite directly: the driver's own command would sleep through a busy answer.
        SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, 0);
        int pause = 2;
        while (true)
        {
            int rc = SQLitePCL.raw.sqlite3_exec(c.Handle, "BEGIN IMMEDIATE");
            if (rc == SQLitePCL.raw.SQLITE_OK) return;
            if ((rc & 0xff) is not (SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED))
                throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(c.Handle).utf8_to_string(), rc);
            long left = deadline - Environment.TickCount64;
            if (left <= 0) throw new DatabaseBusyException("another writer holds the SQLite file's lock");
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(pause, left)), ct);
            pause = Math.Min(pause * 2, 100);
        }
    }

    /// <summary>A write that gave up on a busy file, or a read that met one (the driver's own short wait ran out).</summary>
    public static bool IsBusy(Exception e) =>
        e is DatabaseBusyException || e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED };

    private static void Raw(SqliteConnection c, string sql)
    {
        int rc = SQLitePCL.raw.sqlite3_exec(c.Handle, sql);
        if (rc != SQLitePCL.raw.SQLITE_OK) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(c.Handle).utf8_to_string(), rc);
    }

    /// <summary>Creates the tables on the first start; later starts find them and change nothing.</summary>
    public async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        if (!IsPostgres)
        {
            // WAL lets readers go on while a gift code is written; NORMAL sync is safe with WAL.
            await Exec(c, "PRAGMA journal_mode=WAL;", ct);
            await Exec(c, "PRAGMA synchronous=NORMAL;", ct);
        }
        string blob = IsPostgres ? "BYTEA" : "BLOB";
        string autoId = IsPostgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        string[] statements =
        [
            """
            CREATE TABLE IF NOT EXISTS accounts (
                openid TEXT PRIMARY KEY,
                platform TEXT NOT NULL,
                platform_openid TEXT NOT NULL,
                platform_unionid TEXT NOT NULL,
                name TEXT NOT NULL,
                icon TEXT NOT NULL,
                device_id TEXT NOT NULL,
                device_type TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                last_login_at BIGINT NOT NULL,
                UNIQUE (platform, platform_openid)
            )
            """,
            "CREATE TABLE IF NOT EXISTS switch_defaults (name TEXT PRIMARY KEY, value INTEGER NOT NULL)",
            """
            CREATE TABLE IF NOT EXISTS account_switches (
                openid TEXT NOT NULL REFERENCES accounts(openid),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                PRIMARY KEY (openid, name)
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS cdkeys (
                code TEXT PRIMARY KEY,
                effects TEXT NOT NULL,
                use_limit INTEGER NOT NULL,
                used INTEGER NOT NULL,
                message TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS cdkey_uses (
                code TEXT NOT NULL REFERENCES cdkeys(code),
                openid TEXT NOT NULL REFERENCES accounts(openid),
                used_at BIGINT NOT NULL,
                PRIMARY KEY (code, openid)
            )
            """,
            $"""
            CREATE TABLE IF NOT EXISTS banners (
                id {autoId},
                image {blob} NOT NULL,
                image_type TEXT NOT NULL,
                url TEXT NOT NULL,
                active INTEGER NOT NULL
            )
            """,
        ];
        foreach (var s in statements) await Exec(c, s, ct);
        // The two switches the game reads start as: advertisements on, not under review.
        await using var seed = c.CreateCommand();
        seed.CommandText = "INSERT INTO switch_defaults (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING";
        var n = AddParam(seed, "@n", "");
        var v = AddParam(seed, "@v", 0);
        foreach (var (name, value) in new[] { ("showAd", 1), ("inReview", 0) })
        {
            n.Value = name;
            v.Value = value;
            await seed.ExecuteNonQueryAsync(ct);
        }
    }

    private static async Task Exec(DbConnection c, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public static DbParameter AddParam(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    public void Dispose()
    {
        _postgres?.Dispose();
        _sqliteWriters.Dispose();
        if (_sqlite != null) SqliteConnection.ClearAllPools();
    }
}
