using Ascent.Core;
using Ascent.Entities;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The battle's hot paths on the real play scene: the cost formula, the badge refresh of a floor of 30 monsters,
/// and one instant fight from the bump to the result (the explosion and the payout included).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 40)]
public class BattleBenchmarks
{
    // A handful of fights per iteration, as in play: each leaves a tip that lives 2.5 s.
    private const int Fights = 8;

    private GameSession _session = null!;
    private Monster _monster = null!;
    private readonly List<Monster> _prey = new();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "ascent-bench-data-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, DataDir = data, Scene = "MainScene", ContentDir = WorldBenchmarks.FindContent() };
        _session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        _session.Step(EngineTime.FixedStep);
        // Thirty monsters on the six upper rows, the hero in the bottom corner.
        var yaml = new System.Text.StringBuilder("kind: floor\nmap: |\n");
        for (int i = 0; i < 11; i++) yaml.Append("  ...........\n");
        yaml.Append("Monsters:\n");
        for (int i = 0; i < 30; i++)
            yaml.Append($"  - {{ name: M{i}, template: Prefabs/Monsters/m{20002 + i % 10}, cell: [{i % 10}, {5 + i / 10}] }}\n");
        var engine = _session.Engine;
        engine.Templates.Override(MapManager.FloorTemplate(99), yaml.ToString());
        MapManager.Instance.LoadMap(99, new GridCoord(0, 0));
        for (int i = 0; i < 3; i++) _session.Step(EngineTime.FixedStep);
        (PlayerManager.Instance.HP, PlayerManager.Instance.ATK, PlayerManager.Instance.DEF) = (100000, 400, 50);
        _monster = MapManager.Instance.GetAllMonsters()[7];
        MapManager.Instance.ShowMonsterCost();
        BattleManager.Instance.showBattleUI = false;
    }

    [Benchmark(Description = "SimpleMonsterCost of one monster")]
    public int Cost() => BattleManager.Instance.SimpleMonsterCost(_monster, true);

    [Benchmark(Description = "ShowMonsterCost for a floor of 30 monsters")]
    public void Badges() => MapManager.Instance.ShowMonsterCost();

    [IterationSetup(Target = nameof(InstantFight))]
    public void MakePrey()
    {
        // Last iteration's explosions and corpses go, and a fresh herd waits off the board.
        for (int i = 0; i < 160; i++) _session.Step(EngineTime.FixedStep);
        var engine = _session.Engine;
        var herd = MapManager.Instance.Find("Monsters")!;
        _prey.Clear();
        for (int i = 0; i < Fights; i++)
        {
            var o = engine.Instantiate("Prefabs/Monsters/m20002", herd, new System.Numerics.Vector2(-50, -50));
            _prey.Add(o!.GetComponent<Monster>()!);
        }
        _next = 0;
    }

    [Benchmark(Description = "one instant fight: Go, then BattleFinish", OperationsPerInvoke = 1)]
    [InvocationCount(Fights)]
    public void InstantFight()
    {
        var battle = BattleManager.Instance;
        battle.SetEnemyData(_prey[_next++]);
        battle.Go(false);
        battle.CancelInvoke(nameof(BattleManager.BattleFinish));
        battle.BattleFinish();
    }
}
