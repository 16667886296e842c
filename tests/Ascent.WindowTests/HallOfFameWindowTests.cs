using System.Text.Json.Nodes;
using Ascent.Server;
using Ascent.Server.Runs;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>
/// A classic victory in the real window with the account server on loopback: the game uploads the run, the
/// server replays and verifies it with the same game, and the victory screen goes from uploading to verified
/// with its place in the hall of fame.
/// </summary>
public sealed class HallOfFameWindowTests
{
    /// <summary>The bundled content with its floors and story swapped for the one-floor tower where the lamp beside the start wins.</summary>
    private static string WinTower(TempDir dir) => TestShared.WinTowerContent.Build(Path.Combine(Path.GetDirectoryName(HostProcess.HostAssembly)!, "content"),
        Path.Combine(AppContext.BaseDirectory, "Fixtures", "WinTower"), dir.File("content"));

    [SkippableFact]
    public async Task A_classic_victory_in_the_window_is_uploaded_and_the_victory_screen_shows_its_verified_place()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var dir = new TempDir();
        var content = WinTower(dir);
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", SqlitePath = dir.File("server.db"), RatePerSecond = 0, Quiet = true };
        var hall = new HallOptions { GamePath = HostProcess.HostAssembly, ContentDir = content, RunsDir = dir.File("runs"), Poll = TimeSpan.FromMilliseconds(200) };
        await using var server = await ServerApp.BuildAsync(options, hall: hall);
        await server.StartAsync();
        var address = ServerApp.ListeningAddresses(server).First().TrimEnd('/');

        var data = dir.File("data");
        Directory.CreateDirectory(Path.Combine(data, "recordings"));
        File.WriteAllText(dir.File("win.txt"), TestShared.WinTowerContent.WinScript);
        var dump = dir.File("end.json");
        var run = await Task.Run(() => HostProcess.Run(
            ["--content", content, "--data-dir", data, "--scene", "MainScene", "--input", dir.File("win.txt"),
             "--record", Path.Combine(data, "recordings", "play-20270101-000000.txt"), "--frames", "900", "--dump-state", dump, "--screenshot", dir.File("end.png")],
            window: true, environment: new Dictionary<string, string> { ["ASCENT_SERVER_BASE_ADDRESS"] = address }));
        Assert.True(run.ExitCode == 0, run.ToString());

        var state = (JsonObject)JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("验证通过！名人堂第 1 名", state["texts"]?["GameEnd/Panel/HallStatus"]?.GetValue<string>());
        // The screen said each step on the way, in order: sent, taken and waiting, verified.
        var log = File.ReadAllText(Path.Combine(data, "ascent.log"));
        int uploading = log.IndexOf("uploading", StringComparison.Ordinal);
        int taken = log.IndexOf("the hall of fame has it as run 1 (queued)", StringComparison.Ordinal);
        int verified = log.IndexOf("verified rank 1", StringComparison.Ordinal);
        Assert.True(uploading >= 0 && taken > uploading && verified > taken, log);
        // Once the server has it, nothing is left waiting to be sent.
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "recordings", "runs.json")))!;
        Assert.Equal("sent", index["Uploads"]![0]!["State"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task A_victory_won_offline_is_queued_and_sent_at_the_next_start()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var dir = new TempDir();
        var content = WinTower(dir);
        var data = dir.File("data");
        Directory.CreateDirectory(Path.Combine(data, "recordings"));
        File.WriteAllText(dir.File("win.txt"), TestShared.WinTowerContent.WinScript);
        // No server: nothing listens on this port.
        var offline = await Task.Run(() => HostProcess.Run(
            ["--content", content, "--data-dir", data, "--scene", "MainScene", "--input", dir.File("win.txt"),
             "--record", Path.Combine(data, "recordings", "play-20270101-000000.txt"), "--frames", "300", "--dump-state", dir.File("offline.json")],
            window: true, environment: new Dictionary<string, string> { ["ASCENT_SERVER_BASE_ADDRESS"] = "http://127.0.0.1:9" }));
        Assert.True(offline.ExitCode == 0, offline.ToString());
        var state = JsonNode.Parse(File.ReadAllText(dir.File("offline.json")))!;
        Assert.Equal("网络不通，已存入队列，下次启动时上传", state["texts"]?["GameEnd/Panel/HallStatus"]?.GetValue<string>());

        var options = new ServerOptions { Urls = "http://127.0.0.1:0", SqlitePath = dir.File("server.db"), RatePerSecond = 0, Quiet = true };
        var hall = new HallOptions { GamePath = HostProcess.HostAssembly, ContentDir = content, RunsDir = dir.File("runs"), Poll = TimeSpan.FromMilliseconds(200) };
        await using var server = await ServerApp.BuildAsync(options, hall: hall);
        await server.StartAsync();
        var address = ServerApp.ListeningAddresses(server).First().TrimEnd('/');
        // The next start, at the title, as a player opens the game again (this play is recorded as every window play is).
        var next = await Task.Run(() => HostProcess.Run(["--content", content, "--data-dir", data, "--frames", "900"],
            window: true, environment: new Dictionary<string, string> { ["ASCENT_SERVER_BASE_ADDRESS"] = address }));
        Assert.True(next.ExitCode == 0, next.ToString());
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "recordings", "runs.json")))!;
        var upload = index["Uploads"]!.AsArray().Single()!;
        Assert.Equal("sent", upload["State"]!.GetValue<string>());
        Assert.Equal("verified", upload["ServerState"]!.GetValue<string>());
        Assert.Equal(1, upload["Rank"]!.GetValue<int>());
    }
}
