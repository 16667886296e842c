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
        // Thirty monsters on the six upper rows, the hero in the bottom corner.
        _session = MonsterFloor.Start("", 30);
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
