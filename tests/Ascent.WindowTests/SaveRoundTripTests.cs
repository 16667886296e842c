using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>The real program quits and starts again on the same data directory, as a player's evening ends.</summary>
public class SaveRoundTripTests
{
    private static JsonObject Play(TempDir tmp, string name, string script, int frames)
    {
        var input = tmp.File(name + ".txt");
        File.WriteAllText(input, script);
        var dump = tmp.File(name + ".json");
        var run = HostProcess.Run(["--headless", "--scene", "MainScene", "--input", input, "--frames", frames.ToString(), "--dump-state", dump, "--data-dir", tmp.File("data")], window: false);
        Assert.True(run.ExitCode == 0, run.ToString());
        return JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
    }

    private static (int floor, int x, int y, int max) Where(JsonObject state) =>
        ((int)state["floor"]!, (int)state["hero"]!["cell"]![0]!, (int)state["hero"]!["cell"]![1]!, (int)state["maxFloor"]!);

    [Fact]
    public void A_restart_continues_from_the_last_automatic_save_and_quitting_writes_nothing()
    {
        using var tmp = new TempDir();
        // Answer the warden's opening at the gate with the confirm key, fight the slime behind it, climb to
        // floor 2 (two automatic saves), then walk on it and quit.
        var opening = string.Concat(Enumerable.Range(0, 40).Select(i => $"{20 + 12 * i} down Enter\n{21 + 12 * i} up Enter\n"));
        var first = Play(tmp, "climb", opening + "560 tapcell 5 10\n640 down Enter\n641 up Enter\n900 tapcell 5 10\n1150 tapcell 2 9\n", 1300);
        Assert.Equal(2, (int)first["floor"]!);
        Assert.NotEqual((1, 10), (Where(first).x, Where(first).y));
        Assert.True(File.Exists(tmp.File("data/save/autosave")));

        // The walk after the last save is not kept: the game resumes where the hero arrived.
        var second = Play(tmp, "resume", "", 10);
        Assert.Equal((2, 1, 10, 2), Where(second));
        Assert.Equal(0, (int)second["errors"]!);
    }
}
