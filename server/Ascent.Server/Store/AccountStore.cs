using System.Security.Cryptography;
using static Ascent.Server.Store.Database;

namespace Ascent.Server.Store;

/// <summary>
/// Accounts, remote switches, gift codes and banners. Every statement takes its values as parameters; nothing a
/// player sends is ever pasted into SQL.
/// </summary>
public sealed class AccountStore
{
    private readonly Database _db;

    public AccountStore(Database db) => _db = db;

    public Database Database => _db;

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The switches an account sees: the defaults with the account's own values on top, or the defaults alone when
    /// the openid names no account (an empty openid is a player who has not logged in).
    /// </summary>
    public async Task<Dictionary<string, bool>> GetSwitchesAsync(string openid, CancellationToken ct = default)
    {
        var result = await GetSwitchesAndAccountAsync(openid, ct);
        return result.Switches;
    }

    public async Task<(Dictionary<string, bool> Switches, bool Known)> GetSwitchesAndAccountAsync(string openid, CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // One round trip: defaults, the account's own values, and a marker row when the account exists.
        cmd.CommandText = """
            SELECT name, value, 0 FROM switch_defaults
            UNION ALL SELECT name, value, 1 FROM account_switches WHERE openid = @o
            UNION ALL SELECT '', 0, 2 FROM accounts WHERE openid = @o
            """;
        AddParam(cmd, "@o", openid);
        var defaults = new Dictionary<string, bool>(StringComparer.Ordinal);
        var own = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool known = false;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                long kind = Convert.ToInt64(r.GetValue(2));
                if (kind == 2) known = true;
                else (kind == 0 ? defaults : own)[r.GetString(0)] = Convert.ToInt64(r.GetValue(1)) != 0;
            }
        }
        if (known)
            foreach (var (k, v) in own) defaults[k] = v;
        return (defaults, known);
    }

    public async Task<bool> AccountExistsAsync(string openid, CancellationToken ct = default)
    {
        if (openid.Length == 0) return false;
        await using var c = await _db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM accounts WHERE openid = @o";
        AddParam(cmd, "@o", openid);
        return await cmd.ExecuteScalarAsync(ct) != null;
    }

    /// <summary>
    /// The account of a platform identity, made on its first login: the same platform and platform open id always
    /// get the same openid back. The nickname, picture and device are brought up to date on every login.
    /// </summary>
    public Task<string> LoginAsync(LoginRequest login, CancellationToken ct = default) => _db.WriteAsync(async w =>
    {
        await using var cmd = w.Command("""
            INSERT INTO accounts (openid, platform, platform_openid, platform_unionid, name, icon, device_id, device_type, created_at, last_login_at)
            VALUES (@openid, @platform, @popenid, @punionid, @name, @icon, @device, @dtype, @now, @now)
            ON CONFLICT (platform, platform_openid) DO UPDATE SET
                platform_unionid = excluded.platform_unionid, name = excluded.name, icon = excluded.icon,
                device_id = excluded.device_id, device_type = excluded.device_type, last_login_at = excluded.last_login_at
            RETURNING openid
            """);
        AddParam(cmd, "@openid", NewOpenId());
        AddParam(cmd, "@platform", login.Platform);
        AddParam(cmd, "@popenid", login.PlatformOpenId);
        AddParam(cmd, "@punionid", login.PlatformUnionId);
        AddParam(cmd, "@name", login.Name);
        AddParam(cmd, "@icon", login.Icon);
        AddParam(cmd, "@device", login.DeviceId);
        AddParam(cmd, "@dtype", login.DeviceType);
        AddParam(cmd, "@now", Now);
        return (string)(await cmd.ExecuteScalarAsync(ct))!;
    }, ct);

    /// <summary>128 random bits: an openid cannot be guessed from another one.</summary>
    private static string NewOpenId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Redeems a gift code for an account, all or nothing: the code must exist, have uses left and not have been
    /// used by this account; its effects then become the account's own switch values.
    /// </summary>
    public Task<(CdKeyOutcome Outcome, string Message)> UseCdKeyAsync(string openid, string code, CancellationToken ct = default) => _db.WriteAsync(async w =>
    {
        (CdKeyOutcome, string) Refuse(CdKeyOutcome o)
        {
            w.RollBack = true;
            return (o, "");
        }

        await using (var exists = w.Command("SELECT 1 FROM accounts WHERE openid = @o"))
        {
            AddParam(exists, "@o", openid);
            if (await exists.ExecuteScalarAsync(ct) == null) return Refuse(CdKeyOutcome.UnknownAccount);
        }
        string effects, message;
        await using (var find = w.Command("SELECT effects, message FROM cdkeys WHERE code = @c"))
        {
            AddParam(find, "@c", code);
            await using var r = await find.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return Refuse(CdKeyOutcome.UnknownCode);
            effects = r.GetString(0);
            message = r.GetString(1);
        }
        await using (var use = w.Command("INSERT INTO cdkey_uses (code, openid, used_at) VALUES (@c, @o, @now) ON CONFLICT (code, openid) DO NOTHING"))
        {
            AddParam(use, "@c", code);
            AddParam(use, "@o", openid);
            AddParam(use, "@now", Now);
            if (await use.ExecuteNonQueryAsync(ct) == 0) return Refuse(CdKeyOutcome.AlreadyUsed);
        }
        // The limit is checked in the same statement that counts the use, so two players cannot both take the last one.
        await using (var count = w.Command("UPDATE cdkeys SET used = used + 1 WHERE code = @c AND used < use_limit"))
        {
            AddParam(count, "@c", code);
            if (await count.ExecuteNonQueryAsync(ct) == 0) return Refuse(CdKeyOutcome.UsedUp);
        }
        foreach (var (name, value) in SwitchEffects.Parse(effects))
        {
            await using var set = w.Command("""
                INSERT INTO account_switches (openid, name, value) VALUES (@o, @n, @v)
                ON CONFLICT (openid, name) DO UPDATE SET value = excluded.value
                """);
            AddParam(set, "@o", openid);
            AddParam(set, "@n", name);
            AddParam(set, "@v", value ? 1 : 0);
            await set.ExecuteNonQueryAsync(ct);
        }
        return (CdKeyOutcome.Redeemed, message);
    }, ct);

    public async Task<List<BannerRow>> GetBannersAsync(CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, image_type, url FROM banners WHERE active = 1 ORDER BY id";
        var list = new List<BannerRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new BannerRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2)));
        return list;
    }

    public async Task<(byte[] Image, string ImageType)?> GetBannerImageAsync(long id, CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT image, image_type FROM banners WHERE id = @id AND active = 1";
        AddParam(cmd, "@id", id);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return ((byte[])r.GetValue(0), r.GetString(1));
    }

    // ---- the operator's commands ----------------------------------------------------------------------------

    /// <summary>Adds a gift code, or refuses when the code exists already.</summary>
    public Task<bool> AddCdKeyAsync(string code, string effects, int useLimit, string message, CancellationToken ct = default) => _db.WriteAsync(async w =>
    {
        await using var cmd = w.Command("""
            INSERT INTO cdkeys (code, effects, use_limit, used, message, created_at) VALUES (@c, @e, @l, 0, @m, @now)
            ON CONFLICT (code) DO NOTHING
            """);
        AddParam(cmd, "@c", code);
        AddParam(cmd, "@e", effects);
        AddParam(cmd, "@l", useLimit);
        AddParam(cmd, "@m", message);
        AddParam(cmd, "@now", Now);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }, ct);

    public Task<long> AddBannerAsync(byte[] image, string imageType, string url, CancellationToken ct = default) => _db.WriteAsync(async w =>
    {
        await using var cmd = w.Command("INSERT INTO banners (image, image_type, url, active) VALUES (@i, @t, @u, 1) RETURNING id");
        AddParam(cmd, "@i", image);
        AddParam(cmd, "@t", imageType);
        AddParam(cmd, "@u", url);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }, ct);

    public Task<bool> RemoveBannerAsync(long id, CancellationToken ct = default) => _db.WriteAsync(async w =>
    {
        await using var cmd = w.Command("UPDATE banners SET active = 0 WHERE id = @id AND active = 1");
        AddParam(cmd, "@id", id);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }, ct);

    public Task SetDefaultSwitchAsync(string name, bool value, CancellationToken ct = default) => _db.WriteAsync(async w =>
    {
        await using var cmd = w.Command("INSERT INTO switch_defaults (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value");
        AddParam(cmd, "@n", name);
        AddParam(cmd, "@v", value ? 1 : 0);
        return await cmd.ExecuteNonQueryAsync(ct);
    }, ct);

    /// <summary>Rows per table, for the operator's listing and for tests that check nothing was stored.</summary>
    public async Task<Dictionary<string, long>> CountRowsAsync(CancellationToken ct = default)
    {
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var c = await _db.OpenAsync(ct);
        foreach (var table in new[] { "accounts", "account_switches", "cdkeys", "cdkey_uses", "banners" })
        {
            await using var cmd = c.CreateCommand();
            // Table names come from the fixed list above, never from input.
            cmd.CommandText = "SELECT COUNT(*) FROM " + table;
            counts[table] = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        return counts;
    }
}
