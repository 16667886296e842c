using Ascent.Core;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.World;

namespace Ascent.Bench;

/// <summary>The real play scene on an open floor of monsters, the hero in the bottom-left corner: the fight benchmarks' board.</summary>
internal static class MonsterFloor
{
    /// <summary>
    /// Starts the game headless and puts it on floor 99: <paramref name="first"/> (YAML entries of the monster
    /// list, may be "") and then <paramref name="herd"/> ordinary monsters on the upper rows, ten to a row.
    /// </summary>
    public static GameSession Start(string first, int herd)
    {
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-data-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "MainScene", ContentDir = WorldBenchmarks.FindContent() };
        var session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        session.Step(EngineTime.FixedStep);
        var yaml = new System.Text.StringBuilder("kind: floor\nmap: |\n");
        for (int i = 0; i < 11; i++) yaml.Append("  ...........\n");
        yaml.Append("Monsters:\n").Append(first);
        for (int i = 0; i < herd; i++)
            yaml.Append($"  - {{ name: M{i}, template: Prefabs/Monsters/m{20002 + i % 10}, cell: [{i % 10}, {5 + i / 10}] }}\n");
        session.Engine.Templates.Override(MapManager.FloorTemplate(99), yaml.ToString());
        MapManager.Instance.LoadMap(99, new GridCoord(0, 0));
        for (int i = 0; i < 3; i++) session.Step(EngineTime.FixedStep);
        return session;
    }
}
