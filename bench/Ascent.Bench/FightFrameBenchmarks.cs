using Ascent.Entities;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// One frame of the play scene while a fight runs in the battle view, with the damage badges of a floor of 30
/// monsters on, against one frame with no fight. The fight is endless (the hero's blows only scratch the monster,
/// whose own never get through), so "late" frames are deep into it: a frame must cost the same early and late,
/// and allocate nothing more as blows accumulate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
public class FightFrameBenchmarks
{
    private const int FramesPerIteration = 600;

    private GameSession _session = null!;
    private Monster _foe = null!;

    /// <summary>Frames of fighting before the ten seconds measured: 0 from the start, 3600 a minute in.</summary>
    [Params(0, 3600)]
    public int FramesIn;

    [GlobalSetup]
    public void Setup()
    {
        _session = MonsterFloor.Start(
            "  - { name: Foe, template: Prefabs/Monsters/m20002, cell: [1, 0], fields: { Monster: { HP: 1000000000, ATK: 1, DEF: 0 } } }\n", 29);
        (PlayerManager.Instance.HP, PlayerManager.Instance.ATK, PlayerManager.Instance.DEF) = (100000, 1, 50);
        MapManager.Instance.hasShowMonsterCost = true;
        MapManager.Instance.ShowMonsterCost();
        _foe = MapManager.Instance.Find("Monsters/Foe")!.GetComponent<Monster>()!;
        BattleManager.Instance.showBattleUI = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [IterationSetup(Target = nameof(FightFrame))]
    public void StartFight()
    {
        var battle = BattleManager.Instance;
        if (!battle.inBattle)
        {
            battle.SetEnemyData(_foe);
            battle.Go(false);
        }
        for (int i = 0; i < FramesIn; i++) _session.Step(EngineTime.FixedStep);
    }

    // The same kind of iteration for the frame with no fight, so the two compare.
    [IterationSetup(Target = nameof(IdleFrame))]
    public void Idle()
    {
        for (int i = 0; i < FramesIn; i++) _session.Step(EngineTime.FixedStep);
    }

    [IterationCleanup(Target = nameof(FightFrame))]
    public void EndFight()
    {
        // A fresh fight for the next iteration, so every one starts FramesIn frames from its first blow.
        var battle = BattleManager.Instance;
        battle.inBattle = false;
        battle.finalMonster = null; // nobody is beaten: only the view closes and the hero is let go
        battle.BattleFinish();
    }

    [Benchmark(Baseline = true, Description = "a frame with no fight", OperationsPerInvoke = FramesPerIteration)]
    public void IdleFrame()
    {
        for (int i = 0; i < FramesPerIteration; i++) _session.Step(EngineTime.FixedStep);
    }

    [Benchmark(Description = "a frame of a fight in the battle view", OperationsPerInvoke = FramesPerIteration)]
    public void FightFrame()
    {
        for (int i = 0; i < FramesPerIteration; i++) _session.Step(EngineTime.FixedStep);
    }
}
