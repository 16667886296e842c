using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Tower;

/// <summary>
/// The tower check over a small tower with one fault of each kind (Fixtures/FaultyTower): every fault is named
/// with its floor file and line, nothing sound is reported, and a missing story hook only warns.
/// </summary>
public sealed class TowerCheckTests
{
    private static readonly string Root = Path.Combine(TestPaths.FixturesDir, "FaultyTower");

    private static (List<string> Problems, List<string> Warnings) Check()
    {
        Log.ToConsole = false;
        var warnings = new List<string>();
        var problems = ContentCheck.Run(Root, warnings);
        return (problems, warnings);
    }

    [Fact]
    public void Each_fault_of_the_tower_is_named_with_its_file_and_line()
    {
        var (problems, _) = Check();
        string F(int n) => $"FaultyTower/Prefabs/Floors/Floor_{n}.yaml";
        string[] expected =
        {
            $"{F(1)}:21: StairsDown lands on cell (5, 5) of floor 0, not next to the stairs back (StairsUp at (9, 9))",
            $"{F(2)}:26: StairsUp lands on cell (3, 3) of floor 3, which is a wall",
            $"{F(5)}:16: StairsDown leads to floor 3, which has no stairs back to floor 5",
            $"{F(5)}:1: floor 5 cannot be reached by stairs from floor 1",
            $"{F(1)}:16: Slime stands on cell (5, 2), which is a wall (terrain 0)",
            $"{F(2)}:23: Crack goes into HIDDEN_WALLS, and so does Crack of floor 1 ({F(1)}:18)",
            $"{F(3)}:16: Guard goes into DIE_MONSTERS, and so does Guard of floor 2 ({F(2)}:20)",
            $"{F(2)}:17: OddDoor needs item id 10999, which the item catalogue does not know",
            $"{F(2)}:21: Weird has ATK -3; a monster's numbers are never negative",
            $"{F(3)}:17: Stranger has monster id 29999, which no monster template under Prefabs/Monsters has",
            $"{F(6)}:17: Giant is drawn 1.25 × 1.25 cells and covers cell (4, 6), which is a wall (terrain 0)",
            $"{F(6)}:17: Giant is drawn 1.25 × 1.25 cells and covers cell (6, 4), where Sage (NPC) stands",
            "FaultyTower/Story/story.yaml:4: AddItem names item id 10998, which the item catalogue does not know",
            "FaultyTower/Story/story.yaml:6: Battle names the monster Nobody, which no floor has",
        };
        foreach (var e in expected)
            Assert.True(problems.Any(p => p.StartsWith(e, StringComparison.Ordinal)), $"missing '{e}' in:\n{string.Join('\n', problems)}");
        // Sound things stay quiet: the basement is reached through floor 1, the slime's name is kept on no list,
        // the boss's hook exists under its story name.
        Assert.DoesNotContain(problems, p => p.Contains("floor 0 cannot be reached", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("floor 6 cannot be reached", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("Slime goes into", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("Boss", StringComparison.Ordinal));
        // A block that runs off the board is cut there, and the giant's own cell is no clash with itself.
        Assert.DoesNotContain(problems, p => p.Contains("Cornered", StringComparison.Ordinal));
        Assert.Equal(2, problems.Count(p => p.Contains("Giant is drawn", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_story_hook_is_a_warning_and_not_a_problem()
    {
        var (problems, warnings) = Check();
        Assert.Contains("FaultyTower/Prefabs/Floors/Floor_2.yaml:16: Gate sets TRIGGER_EVENT, and the story has no block Gate_OPEN", warnings);
        Assert.Contains(warnings, w => w.StartsWith("FaultyTower/Prefabs/Floors/Floor_3.yaml:20: the character Hermit has no story block", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("Boss", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("Gate_OPEN", StringComparison.Ordinal) || p.Contains("Hermit", StringComparison.Ordinal));
    }

    /// <summary>
    /// The region pass over Fixtures/SealedTower: of four walled-in pockets that a teleport lands in, the one with
    /// no way out and the one whose lever waits for a crack on another floor are sealed; the lever and the gate
    /// guard inside open theirs, and --explain says so; a landing behind the boss skips him.
    /// </summary>
    [Fact]
    public void Sealed_pockets_and_a_skipped_boss_are_found_and_what_opens_a_pocket_is_named()
    {
        Log.ToConsole = false;
        var explained = new List<string>();
        var problems = ContentCheck.Run(Path.Combine(TestPaths.FixturesDir, "SealedTower"), new List<string>(), explained);
        const string F1 = "SealedTower/Prefabs/Floors/Floor_1.yaml:13: floor 1's cells ";
        var regions = problems.Where(p => p.Contains("floor 1's cells", StringComparison.Ordinal) || p.Contains("skipped", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, regions.Count);
        Assert.Contains(regions, p => p.StartsWith(F1 + "(0, 0), (1, 0) have no stairs and nothing inside opens a way out, yet the hero lands there: (0, 0) by the down teleporter from floor 2 at (0, 0)", StringComparison.Ordinal));
        Assert.Contains(regions, p => p.StartsWith(F1 + "(3, 0), (4, 0) have no stairs", StringComparison.Ordinal));
        Assert.Contains("SealedTower/Prefabs/Floors/Floor_2.yaml:4: floor 2's cell (5, 9) lies past Lord on the way to StairsUp, and the hero lands there by the up teleporter from floor 1 at (5, 9): the boss is skipped", regions);
        Assert.Contains(regions, p => p.Contains("by the symmetric flyer from (5, 1): the boss is skipped", StringComparison.Ordinal));
        Assert.Contains(explained, e => e.StartsWith(F1 + "(6, 0), (7, 0) are left by the iron gate GuardGate at (6, 1), which rises when GateGuard inside fall; then StairsUp at (10, 10)", StringComparison.Ordinal));
        Assert.Contains(explained, e => e.StartsWith(F1 + "(9, 0), (10, 0) are left by the story door LeverDoor at (10, 1), opened by the story of the trigger Lever at (9, 0)", StringComparison.Ordinal));
        Assert.Equal(2, explained.Count);
    }
}
