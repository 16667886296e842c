using System.Text.Json.Nodes;
using Ascent.Server.Runs;
using Xunit;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>
/// Real verifications of the kept classic route, played in three links as a player who quits and continues
/// would: the server replays every link with the game itself and ranks the run, and refuses every way of
/// bending it, each with its reason.
/// </summary>
public sealed class RunVerificationTests
{
    internal static HallOptions Hall(string? content = null) => new()
    {
        GamePath = GameRuns.GameAssembly,
        ContentDir = content ?? GameRuns.GameContent,
        RunsDir = GameRuns.NewTempDir("runs"),
        Poll = TimeSpan.FromMilliseconds(200),
        RunsPerDay = 0,
    };

    [Fact]
    public async Task The_route_in_three_links_is_verified_ranked_and_downloadable_and_a_second_upload_is_not_ranked_again()
    {
        var (chain, _) = await KeptChains.ClassicAsync();
        Assert.Equal(KeptChains.ClassicLinks, chain.Links.Count);
        await using var server = await TestServer.StartAsync(hall: Hall());
        var client = new HallClient(server.BaseAddress);

        var sent = await client.SubmitAsync(chain, "岚阙<第一人>");
        long id = sent["id"]!.GetValue<long>();
        Assert.Equal("queued", sent["state"]!.GetValue<string>());
        var verdict = await client.VerdictAsync(id);
        Assert.True(verdict["state"]!.GetValue<string>() == "verified", verdict.ToJsonString());
        Assert.Equal(1, verdict["rank"]!.GetValue<int>());

        // The same run again (a queued upload sent twice): answered with the first one, not a second entry.
        var again = await client.SubmitAsync(chain, "岚阙<第一人>");
        Assert.Equal(id, again["id"]!.GetValue<long>());
        Assert.Equal("verified", again["state"]!.GetValue<string>());

        var hall = await client.GetAsync($"/api/hallOfFame?difficulty=classic&mine={id}");
        var entry = Assert.Single(hall["runs"]!.AsArray())!;
        Assert.Equal("岚阙<第一人>", entry["name"]!.GetValue<string>());
        Assert.Equal((chain.Hp, chain.Atk, chain.Def), (entry["hp"]!.GetValue<int>(), entry["atk"]!.GetValue<int>(), entry["def"]!.GetValue<int>()));
        // The three links' frames: the route's own play (its header says how long) and the two continues.
        int routeSeconds = KeptRouteSeconds();
        Assert.InRange(entry["playSeconds"]!.GetValue<int>(), routeSeconds, routeSeconds + 100);
        Assert.Equal(1, hall["mine"]!.AsArray()[0]!["rank"]!.GetValue<int>());

        var download = await client.DownloadAsync(entry["download"]!.GetValue<string>());
        using var ms = new MemoryStream(download);
        var archive = RunArchive.Read(ms, out var problem);
        Assert.True(archive != null, problem);
        using var sentArchive = new MemoryStream(chain.Archive());
        Assert.Equal(RunArchive.Read(sentArchive, out _)!.Digest, archive.Digest);

        // What a player downloads plays in the game: --replay of the archive plays its last link to the victory.
        var dir = GameRuns.NewTempDir("download");
        var file = Path.Combine(dir, "run-1.zip");
        await File.WriteAllBytesAsync(file, download);
        var dump = Path.Combine(dir, "end.json");
        var played = await new GameProcess(GameRuns.GameAssembly).RunAsync(["--headless", "--replay", file, "--content", GameRuns.GameContent, "--dump-state", dump],
            TimeSpan.FromMinutes(3), 2L << 30, CancellationToken.None);
        Assert.True(played.Fault() == null, played.Fault() + played.Stderr);
        var won = JsonNode.Parse(await File.ReadAllTextAsync(dump))!["run"]!["won"]!;
        Assert.Equal(chain.Hp, won["hp"]!.GetValue<int>());
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_bent_run_is_refused_with_its_reason()
    {
        var (chain, cheat) = await KeptChains.ClassicAsync();
        var l = chain.Links;
        var stronger = GameRuns.EditStartFile(l[2].StartFiles, "CurrentGame", text =>
        {
            var node = JsonNode.Parse(text)!;
            var record = node["save"] ?? node;
            record["PlayerAttr"]![0] = record["PlayerAttr"]![0]!.GetValue<int>() + 1000;
            return node.ToJsonString();
        });
        var cases = new (string What, GameRuns.Chain Chain, int? Hp, string Reason)[]
        {
            ("claimed hit points one higher", chain, chain.Hp + 1, "are not the replay's"),
            ("link 3's current game edited", chain.With([l[0], l[1], l[2] with { StartFiles = stronger }]), null, "link 3 does not start where link 2 ended: its CurrentGame"),
            ("another content", chain.With(l.Select(x => x with { Recording = GameRuns.EditHeader(x.Recording, "content", "sha256:" + new string('0', 64)) }).ToList()), null, "other content"),
            ("cheat mode switched on in link 2", cheat, null, "cheat mode was on in link 2"),
            ("link 2 missing", chain.With([l[0], l[2]]), null, "link 2 does not start where link 1 ended"),
        };
        await using var server = await TestServer.StartAsync(hall: Hall());
        var client = new HallClient(server.BaseAddress);
        var ids = new List<long>();
        foreach (var c in cases) ids.Add((await client.SubmitAsync(c.Chain, c.What, c.Hp))["id"]!.GetValue<long>());
        for (int i = 0; i < cases.Length; i++)
        {
            var verdict = await client.VerdictAsync(ids[i]);
            Assert.True(verdict["state"]!.GetValue<string>() == "refused", $"{cases[i].What}: {verdict.ToJsonString()}");
            Assert.True(verdict["reason"]!.GetValue<string>().Contains(cases[i].Reason, StringComparison.Ordinal), $"{cases[i].What}: {verdict["reason"]}");
            // The player reads it in the game's own language.
            Assert.NotEqual("录像没有通过服务器的重放验证", verdict["words"]!.GetValue<string>());
        }
        Assert.Empty((await client.GetAsync("/api/hallOfFame?difficulty=classic"))["runs"]!.AsArray());
    }

    /// <summary>The seconds of play the kept classic route's header gives ("… frames (N s of play) …").</summary>
    private static int KeptRouteSeconds()
    {
        var header = File.ReadLines(Path.Combine(GameRuns.RepositoryRoot, "docs", "routes", "classic-win.txt")).Take(3).First(l => l.Contains(" s of play"));
        var m = System.Text.RegularExpressions.Regex.Match(header, @"\((\d+) s of play\)");
        Assert.True(m.Success, header);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
