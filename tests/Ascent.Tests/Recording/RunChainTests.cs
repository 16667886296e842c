using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Recording;

/// <summary>
/// Runs as the game keeps them for the hall of fame: a classic victory queues its recordings for upload, an easy
/// or a cheating one queues nothing and says so; and pruning old recordings leaves the run in play whole.
/// The plays are headless, recorded, on the one-floor tower whose lamp beside the start wins (tests/Ascent.Server.Tests/Fixtures/WinTower).
/// </summary>
public sealed class RunChainTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-run-chain-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string? _server = Environment.GetEnvironmentVariable("ASCENT_SERVER_BASE_ADDRESS");

    public RunChainTests()
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        Ascent.Core.EventManager.Instance.CleanUp();
        // Nothing listens there: an upload fails at once and the run stays queued.
        Environment.SetEnvironmentVariable("ASCENT_SERVER_BASE_ADDRESS", "http://127.0.0.1:9");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("ASCENT_SERVER_BASE_ADDRESS", _server);
        Ascent.Core.EventManager.Instance.CleanUp();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string WinTower() => Ascent.TestShared.WinTowerContent.Build(TestPaths.ContentDir,
        Path.Combine(TestPaths.RepoRoot, "tests", "Ascent.Server.Tests", "Fixtures", "WinTower"), Path.Combine(_dir, "content"));

    private static string Keys(long frame, string key) => $"{frame} down {key}\n{frame + 1} up {key}\n";

    [Theory]
    [InlineData("classic", false, 1, "通关数据将上传到名人堂\n生命：1000")]
    [InlineData("easy", false, 0, "简单模式，通关数据将不会上报到名人堂。")]
    [InlineData("classic", true, 0, "作弊模式，通关数据不会进入名人堂\n生命：11000")]
    public void Only_a_fair_classic_victory_is_queued_for_the_hall_of_fame(string difficulty, bool cheat, int queued, string victoryText)
    {
        var content = WinTower();
        var data = Path.Combine(_dir, "data");
        // From the title: 开始游戏, then the difficulty (easy is the second), then on the board.
        var script = Keys(20, "Enter") + (difficulty == "easy" ? Keys(40, "Down") : "") + Keys(60, "Enter");
        if (cheat)
        {
            // Ten taps on the floor label, then OK in the box that asks.
            script += string.Concat(Enumerable.Range(0, 10).Select(i => $"{100 + i * 4} tap 540 54\n")) + Keys(150, "Enter");
        }
        script += "200 down Up\n203 up Up\n" + Keys(260, "Enter");
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, script);
        var dump = Path.Combine(_dir, "end.json");
        var recording = Path.Combine(data, RecordingStore.Folder, "play-20270101-000000.txt");
        int exit = HeadlessHost.Run(LaunchOptions.Parse(["--headless", "--content", content, "--data-dir", data, "--input", input,
            "--record", recording, "--frames", "330", "--dump-state", dump], out var error) ?? throw new ArgumentException(error));
        Assert.Equal(0, exit);

        var state = JsonNode.Parse(File.ReadAllText(dump))!;
        var won = state["run"]!["won"]!;
        Assert.Equal(difficulty, won["difficulty"]!.GetValue<string>());
        Assert.Equal(cheat, won["cheat"]!.GetValue<bool>());
        Assert.StartsWith(victoryText, state["texts"]!["GameEnd/Panel/attr"]!.GetValue<string>());
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(data, RecordingStore.Folder, RunChain.IndexFile)))!;
        var uploads = index["Uploads"]!.AsArray();
        Assert.Equal(queued, uploads.Count);
        // The run was begun in this recording, which is its whole chain: the recording cut at the victory.
        Assert.Equal(won["id"]!.GetValue<string>(), index["Recordings"]![0]!["Created"]![0]!.GetValue<string>());
        if (queued == 0)
        {
            Assert.Equal("", state["texts"]?["GameEnd/Panel/HallStatus"]?.GetValue<string>() ?? "");
            return;
        }
        var link = uploads[0]!["Links"]!.AsArray().Single()!;
        var cut = File.ReadAllText(Path.Combine(data, RecordingStore.Folder, link["Recording"]!.GetValue<string>()));
        Assert.Equal(won["frame"]!.GetValue<long>(), RecordingHeader.EndFrames(cut));
        Assert.Equal("queued", uploads[0]!["State"]!.GetValue<string>());
    }

    [Fact]
    public void Pruning_keeps_every_recording_of_the_run_in_play()
    {
        var data = Path.Combine(_dir, "data");
        var folder = Path.Combine(data, RecordingStore.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(data, "CurrentGame"), """{"save":{"runId":"aaaa0000bbbb"}}""");
        // The run in play began in the oldest recording; twelve newer ones belong to a game left behind.
        var names = Enumerable.Range(0, 13).Select(i => $"play-2027010{(i < 1 ? 1 : 2)}-0000{i:00}.txt").ToList();
        foreach (var n in names)
        {
            File.WriteAllText(Path.Combine(folder, n), "# Ascent recording 1\n");
            File.WriteAllText(Path.Combine(folder, RecordingStore.StartFilesOf(n)), "");
        }
        var index = new JsonObject
        {
            ["Recordings"] = new JsonArray(names.Select((n, i) => (JsonNode?)new JsonObject
            {
                ["File"] = n,
                ["Start"] = Path.GetFileNameWithoutExtension(n) + RecordingStore.StartSuffix,
                ["Runs"] = new JsonArray(i == 0 ? "aaaa0000bbbb" : "cccc1111dddd"),
                ["Created"] = new JsonArray(i == 0 ? "aaaa0000bbbb" : "cccc1111dddd"),
            }).ToArray()),
            ["Uploads"] = new JsonArray(),
        };
        File.WriteAllText(Path.Combine(folder, RunChain.IndexFile), index.ToJsonString());

        RecordingStore.Prune(data, RecordingStore.Kept - 1, RunChain.Pinned(data));

        Assert.True(File.Exists(Path.Combine(folder, names[0])), "the recording that began the run in play was pruned");
        var left = Directory.GetFiles(folder, "play-*.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal([names[0], .. names.Skip(4)], left);
    }
}
