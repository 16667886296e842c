using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Platform.Http;

namespace Ascent.Services.HallOfFame;

/// <summary>
/// The game's side of the hall of fame: sends a won classic run to the account server, follows it until the
/// server has verified or refused it, sends what was queued offline at the next start, and reads the ranking.
/// These requests stand outside the recorded play (they change no rule of the game, only what a screen says),
/// so a replay makes none of them and the server's own replays never upload anything.
/// </summary>
public sealed class HallOfFameClient : IEngineSystem
{
    public const string SubmitRun = "/api/submitRun", RunStatus = "/api/runStatus", Ranking = "/api/hallOfFame";

    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(90);
    public static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan PollFor = TimeSpan.FromMinutes(30);

    private readonly Engine _engine;
    private readonly HashSet<string> _sending = new(StringComparer.Ordinal);

    private HallOfFameClient(Engine engine) => _engine = engine;

    public static HallOfFameClient Of(Engine engine)
    {
        var c = engine.GetSystem<HallOfFameClient>();
        if (c != null) return c;
        c = new HallOfFameClient(engine);
        engine.AddSystem(c);
        return c;
    }

    /// <summary>What the victory screen says of the run just won; null when nothing is being sent.</summary>
    public string? Status { get; private set; }

    /// <summary>Raised on the main thread whenever <see cref="Status"/> changes.</summary>
    public event Action<string>? StatusChanged;

    /// <summary>Nothing is sent or asked while replaying a recording: the server verifies with replays.</summary>
    private bool Quiet => OutsideAnswers.AttachedReplaying(_engine) || ServerApi.NoServer;

    private RunChain? _detached;

    /// <summary>The recording's chain, or the data directory's list of runs when this play is not recorded.</summary>
    private RunChain Chain => _engine.GetSystem<RunChain>() ?? (_detached ??= RunChain.Detached(_engine.App.DataDir));

    /// <summary>The run <see cref="Status"/> speaks of.</summary>
    public string StatusRun { get; private set; } = "";

    private void Say(string text, string run)
    {
        Status = text;
        StatusRun = run;
        StatusChanged?.Invoke(text);
    }

    /// <summary>The victory's own line, when the run could not even be queued (its recordings are incomplete).</summary>
    public void CannotSend(string run, string why) => Say(why, run);

    /// <summary>Sends every run still waiting (the start menu does this at each start).</summary>
    public void SendQueued()
    {
        var chain = Chain;
        if (Quiet) return;
        foreach (var u in chain.Pending()) Send(u);
    }

    public void Send(Upload upload)
    {
        var chain = Chain;
        if (Quiet)
        {
            Say("没有连接名人堂服务器，这局已存入队列", upload.Run);
            return;
        }
        if (!_sending.Add(upload.Run)) return;
        Say("正在上传到名人堂……", upload.Run);
        byte[] archive;
        try
        {
            archive = chain.Archive(upload);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _sending.Remove(upload.Run);
            Log.Warning($"run {upload.Run}: its recordings cannot be read for the upload: {e.Message}");
            Say("这局的录像读不出来，不能上传", upload.Run);
            return;
        }
        var g = GlobalData.Instance;
        var form = new List<KeyValuePair<string, object>>();
        ServerApi.AddVersion(form);
        form.Add(new("openid", g.openid));
        form.Add(new("name", g.loginName));
        form.Add(new("runId", upload.Run));
        form.Add(new("difficulty", "classic"));
        form.Add(new("hp", upload.Hp.ToString(CultureInfo.InvariantCulture)));
        form.Add(new("atk", upload.Atk.ToString(CultureInfo.InvariantCulture)));
        form.Add(new("def", upload.Def.ToString(CultureInfo.InvariantCulture)));
        form.Add(new("contentHash", chain.ContentOf(upload)));
        form.Add(new("run", archive));
        var url = ServerApi.Url(SubmitRun);
        Log.Info($"run {upload.Run}: uploading {archive.Length} bytes to the hall of fame");
        _ = Task.Run(async () =>
        {
            var answer = await WebClient.SendAsync(url, form, UploadTimeout, WebClient.MaxTextBytes);
            MainThreadQueue.Of(_engine).Post(() => Sent(upload, answer));
        });
    }

    private void Sent(Upload upload, WebResponse answer)
    {
        _sending.Remove(upload.Run);
        var reply = Parse(answer);
        int code = reply?["code"]?.GetValue<int>() ?? -1;
        if (reply == null || answer.Status == 0 || answer.Status >= 500 || code == 21 || code == 429)
        {
            // Offline, the server away, or today's uploads used up: it waits for the next start.
            Log.Warning($"run {upload.Run}: not uploaded ({answer.Error ?? "code " + code}); it stays queued");
            Say(code == 21 && reply?["msg"]?.GetValue<string>() is { Length: > 0 } msg ? msg + "，已存入队列" : "网络不通，已存入队列，下次启动时上传", upload.Run);
            return;
        }
        if (code != 0)
        {
            upload.State = Upload.SentState;
            upload.ServerState = "refused";
            upload.Reason = reply["msg"]?.GetValue<string>() ?? "";
            Chain.Update(upload);
            Say("名人堂没有收下这一局：" + upload.Reason, upload.Run);
            return;
        }
        upload.State = Upload.SentState;
        upload.ServerId = reply["id"]?.GetValue<long>() ?? 0;
        Apply(upload, reply);
        Log.Info($"run {upload.Run}: the hall of fame has it as run {upload.ServerId} ({upload.ServerState})");
        if (upload.ServerState is "queued" or "verifying") Follow(upload, DateTime.UtcNow + PollFor);
    }

    private void Apply(Upload upload, JsonObject reply)
    {
        upload.ServerState = reply["state"]?.GetValue<string>() ?? "";
        // The server's words for the player when it refused the run (its reason is for developers).
        upload.Reason = reply["words"]?.GetValue<string>() is { Length: > 0 } words ? words : reply["reason"]?.GetValue<string>() ?? "";
        upload.Rank = reply["rank"]?.GetValue<int?>();
        Chain.Update(upload);
        Say(Describe(upload), upload.Run);
    }

    /// <summary>What a run's state reads as on the victory screen and in the hall of fame.</summary>
    public static string Describe(Upload u) => u.ServerState switch
    {
        "queued" => "已上传，等待服务器验证……",
        "verifying" => "服务器正在重放验证这一局……",
        "verified" => u.Rank is int r ? $"验证通过！名人堂第 {r} 名" : "验证通过！",
        "refused" => "未通过验证：" + u.Reason,
        "removed" => "已被移出名人堂",
        _ => u.State == Upload.QueuedState ? "等待上传" : "已上传",
    };

    private void Follow(Upload upload, DateTime until)
    {
        if (Quiet) return;
        var url = ServerApi.Url(RunStatus) + "?id=" + upload.ServerId.ToString(CultureInfo.InvariantCulture);
        _ = Task.Run(async () =>
        {
            await Task.Delay(PollEvery);
            var answer = await WebClient.SendAsync(url, null, TimeSpan.FromSeconds(15), WebClient.MaxTextBytes);
            MainThreadQueue.Of(_engine).Post(() =>
            {
                var reply = Parse(answer);
                if (reply != null && reply["code"]?.GetValue<int>() == 0) Apply(upload, reply);
                if (upload.ServerState is "queued" or "verifying" && DateTime.UtcNow < until) Follow(upload, until);
                else Log.Info($"run {upload.Run}: {upload.ServerState} {(upload.Rank is int r ? "rank " + r : upload.Reason)}");
            });
        });
    }

    /// <summary>The ranking and the player's own runs, as the hall of fame screen shows them.</summary>
    public sealed record Hall(IReadOnlyList<Entry> Top, IReadOnlyList<Upload> Mine);

    public sealed record Entry(int Rank, string Name, int Hp, int Atk, int Def, int PlaySeconds, string Date);

    /// <summary>Asks for the top <paramref name="count"/>; <paramref name="done"/> gets the ranking, or null with the reason.</summary>
    public void FetchHall(int count, Action<Hall?, string?> done)
    {
        if (ServerApi.NoServer)
        {
            done(null, "没有设置名人堂服务器");
            return;
        }
        var mine = Chain.Sent();
        var url = ServerApi.Url(Ranking) + "?difficulty=classic&limit=" + count.ToString(CultureInfo.InvariantCulture) +
                  (mine.Count > 0 ? "&mine=" + string.Join(',', mine.Take(20).Select(u => u.ServerId.ToString(CultureInfo.InvariantCulture))) : "");
        _ = Task.Run(async () =>
        {
            var answer = await WebClient.SendAsync(url, null, TimeSpan.FromSeconds(15), WebClient.MaxTextBytes);
            MainThreadQueue.Of(_engine).Post(() =>
            {
                var reply = Parse(answer);
                if (reply == null || reply["code"]?.GetValue<int>() != 0)
                {
                    done(null, reply == null ? "离线：连不上名人堂服务器" : "名人堂暂时打不开：" + (reply["msg"]?.GetValue<string>() ?? ""));
                    return;
                }
                try
                {
                    var top = (reply["runs"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().Select(r => new Entry(
                        r["rank"]!.GetValue<int>(), r["name"]?.GetValue<string>() ?? "", r["hp"]?.GetValue<int>() ?? 0, r["atk"]?.GetValue<int>() ?? 0,
                        r["def"]?.GetValue<int>() ?? 0, r["playSeconds"]?.GetValue<int>() ?? 0, r["date"]?.GetValue<string>() ?? "")).ToList();
                    foreach (var m in (reply["mine"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
                    {
                        var u = mine.FirstOrDefault(x => x.ServerId == m["id"]?.GetValue<long>());
                        if (u == null) continue;
                        u.ServerState = m["state"]?.GetValue<string>() ?? u.ServerState;
                        u.Reason = m["words"]?.GetValue<string>() is { Length: > 0 } w ? w : m["reason"]?.GetValue<string>() ?? u.Reason;
                        u.Rank = m["rank"]?.GetValue<int?>();
                        Chain.Update(u);
                    }
                    done(new Hall(top, mine.Concat(Chain.Pending()).ToList()), null);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
                {
                    done(null, "名人堂的回答读不懂");
                }
            });
        });
    }

    private static JsonObject? Parse(WebResponse answer)
    {
        if (answer.Body.Length == 0) return null;
        try
        {
            return JsonNode.Parse(Encoding.UTF8.GetString(answer.Body)) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public void Update(float deltaTime)
    {
    }
}
