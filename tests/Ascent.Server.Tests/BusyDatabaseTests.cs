using System.Net;
using System.Text.Json;
using Ascent.Server.Store;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>
/// Another writer on the SQLite file (an open sqlite3 shell, a second server process): writes wait for it
/// without holding a thread, and a lock that stays is a clear "busy" answer, while reads go on.
/// </summary>
public sealed class BusyDatabaseTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>A connection of its own that takes the file's write lock and keeps it until disposed.</summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        var outside = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        outside.Open();
        using var cmd = outside.CreateCommand();
        cmd.CommandText = "BEGIN IMMEDIATE; INSERT INTO switch_defaults (name, value) VALUES ('held', 1)";
        cmd.ExecuteNonQuery();
        return outside;
    }

    private static async Task<(HttpStatusCode Status, JsonElement Json, string? RetryAfter)> Post(TestServer s, string path, params (string, string)[] form)
    {
        using var r = await Http.PostAsync(s.BaseAddress + path, Loopback.Form(form));
        var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
        return (r.StatusCode, json, r.Headers.RetryAfter?.ToString());
    }

    [Fact]
    public async Task While_another_writer_holds_the_file_writes_answer_busy_and_reads_go_on()
    {
        await using var s = await TestServer.StartAsync(configure: o => o.BusyWait = TimeSpan.FromMilliseconds(300));
        var openid = await s.Store.LoginAsync(new LoginRequest("QQ", "P1", "", "岚", "", "d", "desk"));
        await s.Store.AddCdKeyAsync("GIFT01", "showAd=false", 5, "");
        using (HoldWriteLock(s.SqlitePath!))
        {
            foreach (var (path, form) in new[]
            {
                ("/api/appLogin", new[] { ("platform", "QQ"), ("platform_openid", "P2") }),
                ("/api/useCdKey", new[] { ("openid", openid), ("cdkey", "GIFT01") }),
            })
            {
                var (status, json, retryAfter) = await Post(s, path, form);
                Assert.Equal((HttpStatusCode.ServiceUnavailable, 503, "服务器繁忙，请稍后再试"),
                    (status, json.GetProperty("code").GetInt32(), json.GetProperty("msg").GetString()));
                Assert.NotNull(retryAfter);
            }
            var (initStatus, init, _) = await Post(s, "/api/appInit", ("openid", openid));
            Assert.Equal((HttpStatusCode.OK, 0), (initStatus, init.GetProperty("code").GetInt32()));
        }
        // The lock gone, the same login goes through.
        var (_, again, _) = await Post(s, "/api/appLogin", ("platform", "QQ"), ("platform_openid", "P2"));
        Assert.Equal(0, again.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_write_that_meets_a_lock_returns_at_once_unfinished_and_goes_through_when_the_lock_is_let_go()
    {
        await using var s = await TestServer.StartAsync();
        using var db = Database.Sqlite(s.SqlitePath!);
        db.BusyWait = TimeSpan.FromSeconds(20);
        var store = new AccountStore(db);
        Task<string> pending;
        using (HoldWriteLock(s.SqlitePath!))
        {
            // A driver that slept through the lock would only come back here once it had given up.
            pending = store.LoginAsync(new LoginRequest("QQ", "P3", "", "名", "", "d", "desk"));
            Assert.False(pending.IsCompleted);
        }
        Assert.Matches("^[0-9a-f]{32}$", await pending);
        Assert.Equal(1, (await s.Store.CountRowsAsync())["accounts"]);
    }
}
