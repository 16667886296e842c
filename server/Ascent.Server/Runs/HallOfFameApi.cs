/*
 * Takes uploaded runs, reports how they stand, ranks them and hands out the archives of verified
 * ones. An upload is checked field by field, parsed into a RunArchive, written to RunsDir under
 * its digest and then added to the RunStore; if nothing speaks against it yet, HallState is told
 * that work has arrived. The digest ties it together: it finds a run sent twice, names the file
 * and later leads Download back to it. StatusOf shapes the answer about a single run for the
 * upload, status and ranking endpoints, while Entry shapes a row of the ranking.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ascent.Server.Store;

namespace Ascent.Server.Runs;

/// <summary>
/// The hall of fame's endpoints: the game's upload (POST /api/submitRun), a run's state (GET /api/runStatus),
/// the ranking as JSON (GET /api/hallOfFame) and as a page (GET /halloffame), and the download of a verified run.
/// </summary>
public static partial class HallOfFameApi
{
    /// <summary>Reply codes of these endpoints, beside the account server's own.</summary>
    public const int BadRun = 20, TooManyRuns = 21, RunTooLarge = 22, UnknownRun = 23;

    /// <summary>
    /// How many rows the JSON ranking returns when the request names no limit; the web page uses
    /// its own HallOfFamePage.Shown.
    /// </summary>
    public const int TopCount = 20;

    [GeneratedRegex("^[0-9a-f]{8,64}$")]
    private static partial Regex RunIdPattern();

    /// <summary>
    /// The handlers receive RunStore, HallOptions and HallState from the service container, so
    /// HallOfFameSetup.AddAsync must have registered them before the application is built.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/submitRun", SubmitRun);
        app.MapGet("/api/runStatus", RunStatus);
        app.MapGet("/api/hallOfFame", HallOfFame);
        app.MapGet("/halloffame", HallOfFamePage.Render);
        app.MapGet("/runs/{name}", Download);
    }

    private static IResult Fail(int code, string msg, string detail, int status = StatusCodes.Status400BadRequest) =>
        Replies.Error(code, msg, detail, status);

    private static async Task<IResult> SubmitRun(HttpContext ctx, RunStore store, HallOptions options, HallState state)
    {
        var (upload, error, tooLarge) = await SubmitRunReader.ReadAsync(ctx.Request, options.MaxUploadBytes, ctx.RequestAborted);
        // The reader signals failure with a null upload and an error text; tooLarge only chooses
        // between 413 and 400.
        if (upload == null)
            return tooLarge
                ? Fail(RunTooLarge, "录像太大，服务器收不下", error!, StatusCodes.Status413PayloadTooLarge)
                : Fail(BadRun, "上传的数据有误", error!);
        var form = upload.Form;
        // An absent field reads as an empty string, so it fails the same checks as an empty one.
        string Field(string name) => form.GetValueOrDefault(name, "");
        var runId = Field("runId");
        // runId is only stored with the row; duplicates are found by the archive's digest instead.
        if (!RunIdPattern().IsMatch(runId)) return Fail(BadRun, "上传的数据有误", "runId must be 8 to 64 lower-case hexadecimal digits");
        var difficulty = Field("difficulty");
        if (difficulty is not ("classic" or "easy")) return Fail(BadRun, "上传的数据有误", "difficulty must be classic or easy");
        if (!Number(Field("hp"), out int hp) || !Number(Field("atk"), out int atk) || !Number(Field("def"), out int def))
            return Fail(BadRun, "上传的数据有误", "hp, atk and def must be whole numbers from 0");

        var openid = Field("openid");
        string name;
        string accountKey;
        if (openid.Length > 0)
        {
            name = await store.AccountNameAsync(openid, ctx.RequestAborted) ?? "";
            // An empty name can mean an unknown account or one without a name, so only then is a
            // second query made to tell them apart. A known account without a name falls back to
            // the name in the form.
            if (name.Length == 0 && !await AccountKnown(store, openid, ctx)) return Fail(Replies.UnknownAccount, "账号不存在，请重新登录", "no such account", StatusCodes.Status200OK);
            if (name.Length == 0) name = Field("name");
            // The prefixes keep accounts and guest addresses from sharing a daily count, even if
            // an openid looked like an address.
            accountKey = "account:" + openid;
        }
        else
        {
            name = Field("name").Trim();
            // A guest is counted by the address it sends from.
            accountKey = "address:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "");
        }
        // Trimming comes first, so a name made only of spaces also gets the default, and the cut
        // to 16 characters counts from the first visible one.
        name = name.Trim();
        if (name.Length == 0) name = "无名勇者";
        if (name.Length > 16) name = name[..16];

        RunArchive? archive;
        string? problem;
        using (var ms = new MemoryStream(upload.Archive)) archive = RunArchive.Read(ms, out problem);
        if (archive == null) return Fail(BadRun, "录像不完整或已损坏", problem!);

        // A run sent again (its answer was lost on the way) is answered with the first one, whatever today's count.
        if (await store.FindAsync(archive.Digest, ctx.RequestAborted) is { } known)
            return Results.Json(await StatusOf(known, store, ctx.RequestAborted, "这局已经上传过了"));
        // The run in hand is not in the store yet, so with a limit of 10 a count of 9 lets it
        // through and a count of 10 refuses it. A limit of 0 skips the query.
        if (options.RunsPerDay > 0 && await store.CountRecentAsync(accountKey, ctx.RequestAborted) >= options.RunsPerDay)
            return Fail(TooManyRuns, $"今天上传的次数已满（每天 {options.RunsPerDay} 次），明天再来吧", "runs per day used up", StatusCodes.Status429TooManyRequests);

        // Version and content are taken from the last link's header, whereas hp, atk and def are
        // the form's figures and remain claims.
        var last = archive.Links[^1].Header;
        var row = new NewRun(archive.Digest, runId, openid, name, accountKey, difficulty, last.Version, last.Content, hp, atk, def, archive.Links.Count);
        // What can be told without a replay is told at once: another version or other content is never this server's run.
        var refusal = difficulty != "classic" ? "only classic games enter the hall of fame"
            : RunVerifier.Unending(archive, options.MaxLinkFrames) ?? state.Verifier?.Mismatch(archive);

        // The archive is written before the row is added, so whoever finds the row finds its file
        // too. This also holds for a run already refused, which is stored with its reason.
        Directory.CreateDirectory(options.RunsDir);
        // Named by the server's own digest, never by anything the upload says.
        var file = Path.Combine(options.RunsDir, archive.Digest + ".zip");
        // Equal digests mean the same run, so a file left by an earlier attempt is reused.
        if (!File.Exists(file))
        {
            // The random part gives simultaneous uploads of one run separate temporary files.
            // Moving the finished file within the same directory means the .zip name never shows a
            // half-written archive, and overwrite lets the later upload finish without an error.
            var temp = file + "." + Guid.NewGuid().ToString("N") + ".partial";
            // The archive is packed anew from the parsed links; the uploaded bytes themselves are
            // not what lands on disk.
            await File.WriteAllBytesAsync(temp, RunArchive.Pack(archive.Links.Select(l => (l.Number, l.Recording, l.StartFiles))), ctx.RequestAborted);
            File.Move(temp, file, overwrite: true);
        }
        // fresh is false when the store already held the run, for instance because an equal upload
        // got in after the lookup above; the player then gets the stored row's state and no work
        // is announced.
        var (stored, fresh) = await store.AddAsync(row, refusal, ctx.RequestAborted);
        if (fresh && refusal == null) state.WorkArrived();
        return Results.Json(await StatusOf(stored, store, ctx.RequestAborted, fresh ? "已收到，等待验证" : "这局已经上传过了"));
    }

    private static async Task<bool> AccountKnown(RunStore store, string openid, HttpContext ctx) =>
        await ctx.RequestServices.GetRequiredService<AccountStore>().AccountExistsAsync(openid, ctx.RequestAborted);

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+5", " 7" and an empty text fail. 1000000001
    /// parses but exceeds the cap, and 3000000000 already overflows int.
    /// </summary>
    private static bool Number(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= 1_000_000_000;

    /// <summary>
    /// Shows the run's own hp, atk and def where they are set and the claimed ones until then. The
    /// player's wording comes from Words, which searches the English reason for fragments: "only
    /// classic games enter the hall of fame" matches "only classic". Rewording a reason, here or in
    /// GameProcess.Fault, can therefore drop it to the general message.
    /// </summary>
    private static async Task<object> StatusOf(RunRow run, RunStore store, CancellationToken ct, string? msg = null)
    {
        int? rank = run.State == RunStore.Verified ? await store.RankOfAsync(run.Id, ct) : null;
        return new
        {
            code = Replies.Ok,
            msg = msg ?? "",
            id = run.Id,
            state = run.State,
            reason = run.Reason,
            words = run.State == RunStore.Refused ? Words(run.Reason) : "",
            rank,
            hp = run.Hp ?? run.ClaimedHp,
            atk = run.Atk ?? run.ClaimedAtk,
            def = run.Def ?? run.ClaimedDef,
        };
    }

    /// <summary>A refusal as the player reads it; the reason itself stays in English for whoever looks into it.</summary>
    public static string Words(string reason) => reason switch
    {
        _ when reason.Contains("cheat mode", StringComparison.Ordinal) => "这一局开过作弊模式",
        _ when reason.Contains("does not start where", StringComparison.Ordinal) => "录像前后接不上（存档被改过，或少了一段录像）",
        _ when reason.Contains("claimed numbers", StringComparison.Ordinal) => "上报的生命、攻击、防御与服务器重放的结果不符",
        _ when reason.Contains("other content", StringComparison.Ordinal) || reason.Contains("played with Ascent", StringComparison.Ordinal) => "游戏版本或内容与服务器的不同",
        _ when reason.Contains("does not reach the victory", StringComparison.Ordinal) => "服务器重放时没有到达通关",
        _ when reason.Contains("never ends", StringComparison.Ordinal) || reason.Contains("frames, more than", StringComparison.Ordinal) => "录像没有结尾，或者太长",
        _ when reason.Contains("only classic", StringComparison.Ordinal) => "只有经典模式的通关能进入名人堂",
        _ when reason.Contains("took longer", StringComparison.Ordinal) || reason.Contains("more memory", StringComparison.Ordinal) => "重放超出了服务器的时间或内存限制",
        _ => "录像没有通过服务器的重放验证",
    };

    private static async Task<IResult> RunStatus(HttpContext ctx, RunStore store)
    {
        if (!long.TryParse(ctx.Request.Query["id"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Fail(Replies.BadForm, "请求格式有误", "id must be a run number");
        var run = await store.GetAsync(id, ctx.RequestAborted);
        // A removed run keeps its row but is answered like a number that never existed.
        if (run == null || run.State == RunStore.Removed) return Fail(UnknownRun, "没有这一局", "no such run", StatusCodes.Status404NotFound);
        return Results.Json(await StatusOf(run, store, ctx.RequestAborted));
    }

    private static async Task<IResult> HallOfFame(HttpContext ctx, RunStore store)
    {
        var difficulty = ctx.Request.Query["difficulty"].ToString();
        if (difficulty.Length == 0) difficulty = "classic";
        if (difficulty is not ("classic" or "easy")) return Fail(Replies.BadForm, "请求格式有误", "difficulty must be classic or easy");
        int limit = TopCount;
        // A missing limit leaves TopCount in place; 0, 101 or "abc" is refused rather than
        // clamped.
        if (ctx.Request.Query["limit"].ToString() is { Length: > 0 } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 100))
            return Fail(Replies.BadForm, "请求格式有误", "limit must be 1 to 100");
        var ranking = await store.RankingAsync(difficulty, limit, ctx.RequestAborted);
        var runs = ranking.Select(r => Entry(r.Rank, r.Run));
        // The player's own runs, by the numbers the game was given when it sent them.
        var mine = new List<object>();
        var ids = ctx.Request.Query["mine"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Take counts before parsing, so malformed numbers use up places among the 20. The cap
        // bounds the queries, as each run costs a lookup and a verified one a rank query too.
        // Unusable numbers are skipped, so mine may be shorter than the list sent.
        foreach (var text in ids.Take(20))
        {
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) continue;
            var run = await store.GetAsync(id, ctx.RequestAborted);
            if (run == null || run.State == RunStore.Removed) continue;
            mine.Add(await StatusOf(run, store, ctx.RequestAborted));
        }
        return Results.Json(new { code = Replies.Ok, msg = "", difficulty, runs, mine });
    }

    /// <summary>
    /// Play time is whole seconds at 60 frames each: 5430 frames give 90, and a run without a frame
    /// count gives 0.
    /// </summary>
    internal static object Entry(int rank, RunRow run) => new
    {
        rank,
        id = run.Id,
        name = run.Name,
        hp = run.Hp,
        atk = run.Atk,
        def = run.Def,
        playSeconds = (run.Frames ?? 0) / 60,
        date = DateTimeOffset.FromUnixTimeSeconds(run.SubmittedAt).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        download = DownloadPath(run.Id),
    };

    /// <summary>
    /// Download takes this format apart again, so the two must change together.
    /// </summary>
    public static string DownloadPath(long id) => "/runs/run-" + id.ToString(CultureInfo.InvariantCulture) + ".zip";

    private static async Task<IResult> Download(string name, HttpContext ctx, RunStore store, HallOptions options)
    {
        // The prefix and the suffix are four characters each and cannot overlap, so the length is
        // at least 8 here and the slice is never negative. "run-12.zip" gives "12"; "run-.zip"
        // gives an empty slice, which fails to parse.
        if (!name.StartsWith("run-", StringComparison.Ordinal) || !name.EndsWith(".zip", StringComparison.Ordinal) ||
            !long.TryParse(name.AsSpan(4, name.Length - 8), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Fail(Replies.NotFound, "没有这一局", "no such run", StatusCodes.Status404NotFound);
        var run = await store.GetAsync(id, ctx.RequestAborted);
        // Only a verified run gets as far as its digest, and the path is built from that digest,
        // not from the requested name.
        var digest = run is { State: RunStore.Verified } ? await store.DigestOfAsync(id, ctx.RequestAborted) : null;
        var file = digest == null ? null : Path.Combine(options.RunsDir, digest + ".zip");
        if (file == null || !File.Exists(file)) return Fail(Replies.NotFound, "没有这一局", "no verified run of that number", StatusCodes.Status404NotFound);
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        // Results.File looks up a relative path under the web root, and RunsDir is relative by
        // default, so the full path is needed to reach the file on disk.
        return Results.File(Path.GetFullPath(file), "application/zip", name);
    }
}
