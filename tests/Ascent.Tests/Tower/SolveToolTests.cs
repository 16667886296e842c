using Xunit;

namespace Ascent.Tests.Tower;

/// <summary>
/// "tools solve" on a three-floor tower (Fixtures/SolveTower over a copy of the bundled content): floor 1's one key
/// opens either the door to the stairs or a door to a large potion in a dead end, and floor 2's stairs up are
/// walled in by bricks with a pickaxe lying in the open. The search must pass the decoy and use the pickaxe, the
/// route it writes must replay to its goal, and a search that cannot get there says so and fails.
/// </summary>
public sealed class SolveToolTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ascent-solve-test-" + Guid.NewGuid().ToString("N"));
    private readonly string _content;

    public SolveToolTests()
    {
        _content = Path.Combine(_root, "content");
        Copy(TestPaths.ContentDir, _content);
        foreach (var f in Directory.GetFiles(Path.Combine(_content, "Prefabs", "Floors"))) File.Delete(f);
        foreach (var f in Directory.GetFiles(Path.Combine(TestPaths.FixturesDir, "SolveTower"), "Floor_*.yaml"))
            File.Copy(f, Path.Combine(_content, "Prefabs", "Floors", Path.GetFileName(f)));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private Robustness.ToolProcess.Result Tools(params string[] args) => Robustness.ToolProcess.Tools(TimeSpan.FromMinutes(3), args);

    [Fact]
    public void The_search_passes_the_decoy_breaks_the_bricks_and_its_route_replays_to_the_goal()
    {
        var route = Path.Combine(_root, "route.txt");
        var solve = Tools("solve", "--to-floor", "3", "--goal", "defeated Slime on floor 1", "--workers", "2", "--beam", "4", "--content", _content, "--out", route);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        Assert.Contains("goal floor 3: met", solve.Stdout);
        Assert.Contains("goal defeated Slime on floor 1: met", solve.Stdout);
        var text = File.ReadAllText(route);
        Assert.Contains("# goal: floor 3", text);
        Assert.Contains("# goal: defeated Slime on floor 1", text);
        Assert.Contains("# use 锄头 (10015) from (", text);
        Assert.Contains("# difficulty: classic", text);
        Assert.Contains("door EastDoor at (6, 7)", text);
        Assert.DoesNotContain("WestDoor", text);
        // The route stands on its own: a replay from a new game gets there too.
        var replay = Tools("replay", route, "--content", _content);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("ends in MainScene on floor 3", replay.Stdout);
    }

    [Fact]
    public void A_character_who_fades_away_after_her_talk_is_gone_from_the_game_the_talk_leaves()
    {
        // Floor 2's landing is shut in by walls, the stairs down and 岚灵 of floor 7, who hands over the flyer and
        // fades out. An act saved before her fade ends keeps her there: the search talks to her again or goes down and back.
        File.WriteAllText(Path.Combine(_content, "Prefabs", "Floors", "Floor_2.yaml"), """
            kind: floor
            map: |
              ...........
              .....0.0...
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
            NPC:
              - { name: Guide7, template: Prefabs/NPC/guide, cell: [6, 8] }
            Stairs:
              - { name: StairsDown, template: Prefabs/Stairs/StairsDown, cell: [6, 10], fields: { Stairs: { toFloorNum: 1, toGrid: [6, 9] } } }
              - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [0, 0], fields: { Stairs: { toFloorNum: 3, toGrid: [1, 10] } } }
            """);
        var route = Path.Combine(_root, "route.txt");
        var solve = Tools("solve", "--to-floor", "3", "--workers", "2", "--beam", "4", "--max-depth", "12", "--content", _content, "--out", route);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        // Once she has gone the way up is open: no second talk, no trip down and back to wait for her to go.
        var acts = File.ReadAllLines(route).Where(l => l.StartsWith("# ", StringComparison.Ordinal)).ToList();
        int talk = acts.FindIndex(l => l.StartsWith("# talk Guide7", StringComparison.Ordinal));
        Assert.True(talk >= 0 && talk == acts.FindLastIndex(l => l.StartsWith("# talk Guide7", StringComparison.Ordinal)), string.Join('\n', acts));
        Assert.Equal("# stairs to floor 3 at (0, 0)", acts[talk + 1]);
    }

    [Fact]
    public void A_search_goes_on_from_a_kept_route_past_a_mage_and_through_a_trigger_to_a_sword()
    {
        var first = Path.Combine(_root, "first.txt");
        var solve = Tools("solve", "--to-floor", "2", "--workers", "2", "--beam", "4", "--content", _content, "--out", first);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        // Floor 2 again: the way on is a gap beside a mage (its blast stops the hero on the way), then a trigger
        // cell that is the only door into a pocket where a slime keeps the sword and the stairs up. The pocket adds
        // no cell that comes before the rest of the floor, so only the whole reach tells the hero on the trigger
        // from the hero before it.
        File.WriteAllText(Path.Combine(_content, "Prefabs", "Floors", "Floor_2.yaml"), """
            kind: floor
            map: |
              ...........
              ...........
              ...........
              ...........
              000000000.0
              ...........
              ...........
              000000000.0
              000000000.0
              000000000.0
              00000000...
            Monsters:
              - { name: Mage, template: Prefabs/Monsters/m20017, cell: [10, 5] }
              - { name: Slime, template: Prefabs/Monsters/m20002, cell: [9, 2] }
            Items:
              - { name: IronSword, template: Prefabs/Items/i10042, cell: [8, 0] }
            Stairs:
              - { name: StairsDown, template: Prefabs/Stairs/StairsDown, cell: [6, 10], fields: { Stairs: { toFloorNum: 1, toGrid: [6, 9] } } }
              - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [10, 0], fields: { Stairs: { toFloorNum: 3, toGrid: [1, 10] } } }
            GridTrigger:
              - { name: Act2_F16_Alcove, template: Prefabs/GridTrigger/GridTrigger, cell: [9, 3] }
            """);
        var whole = Path.Combine(_root, "whole.txt");
        solve = Tools("solve", "--from", first, "--to-floor", "3", "--goal", "has 10042", "--workers", "2", "--beam", "4", "--max-depth", "12", "--content", _content, "--out", whole);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        Assert.Contains("going on from", solve.Stderr);
        var text = File.ReadAllLines(whole);
        Assert.Contains("# goal: has 10042", text);
        Assert.Contains("# trigger cell at (9, 3)", text);
        // The kept route's inputs come first, unchanged, then the new acts.
        var kept = File.ReadAllLines(first).Where(l => !l.StartsWith("# ", StringComparison.Ordinal) || !l.Contains(':')).ToList();
        var inputs = text.Where(l => !l.StartsWith('#')).ToList();
        Assert.Equal(kept.Where(l => !l.StartsWith('#')), inputs.Take(kept.Count(l => !l.StartsWith('#'))));
        var replay = Tools("replay", whole, "--content", _content);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("铁剑(10042)", replay.Stdout);
        Assert.Contains("ends in MainScene on floor 3", replay.Stdout);
    }

    [Fact]
    public void A_search_bombs_the_knight_it_cannot_fight_to_reach_the_stairs()
    {
        var first = Path.Combine(_root, "first.txt");
        var solve = Tools("solve", "--to-floor", "2", "--workers", "2", "--beam", "4", "--content", _content, "--out", first);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        // Floor 2 again: the only way to the stairs up is the cell a dragon knight holds, far too strong for the
        // new hero; a bomb lies in the open hall.
        File.WriteAllText(Path.Combine(_content, "Prefabs", "Floors", "Floor_2.yaml"), """
            kind: floor
            map: |
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              0000000000.
              0000000000.
              0000000000.
              0000000000.
              0000000000.
            Monsters:
              - { name: Knight, template: Prefabs/Monsters/m20037, cell: [10, 4] }
            Items:
              - { name: Bomb, template: Prefabs/Items/i10023, cell: [2, 8] }
            Stairs:
              - { name: StairsDown, template: Prefabs/Stairs/StairsDown, cell: [6, 10], fields: { Stairs: { toFloorNum: 1, toGrid: [6, 9] } } }
              - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [10, 0], fields: { Stairs: { toFloorNum: 3, toGrid: [1, 10] } } }
            """);
        var whole = Path.Combine(_root, "whole.txt");
        solve = Tools("solve", "--from", first, "--to-floor", "3", "--workers", "2", "--beam", "4", "--max-depth", "12", "--content", _content, "--out", whole);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        Assert.Contains("# use 炸弹 (10023) from (10, 5), answers 0", File.ReadAllLines(whole));
        var replay = Tools("replay", whole, "--content", _content);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("ends in MainScene on floor 3", replay.Stdout);
    }

    [Fact]
    public void A_narrow_search_fights_a_boss_whose_fall_brings_in_his_second_form_and_its_route_cuts_at_each_fall()
    {
        // Floor 2: the count of floor 30 (his story goes by his name) with his risen form hidden behind him until
        // his first fall, the seal on the way up that only the second fall opens, and a potion that pays for both,
        // taken on arrival. The risen form costs far more than the first: priced only once he shows, the first
        // fall looks like a loss and a one-game beam walks back down instead, to a floor with nothing left.
        File.WriteAllText(Path.Combine(_content, "Prefabs", "Floors", "Floor_2.yaml"), """
            kind: floor
            map: |
              ...........
              ...........
              ...........
              ...........
              0000.000000
              0000.000000
              0000.000000
              ...........
              ...........
              ...........
              ...........
            Doors:
              - { name: F30_MirrorSeal, template: Prefabs/Doors/Door_Story, cell: [4, 4] }
            Monsters:
              - { name: F30_Count, template: Prefabs/Monsters/m20049, cell: [4, 6], fields: { Monster: { TRIGGER_EVENT: true, HP: 20, ATK: 20, DEF: 0, DROP_GOLD: 0 } } }
              - { name: F30_CountRisen, template: Prefabs/Monsters/m20049, cell: [4, 5], active: false, fields: { Monster: { TRIGGER_EVENT: true, HP: 300, ATK: 40, DEF: 0, DROP_GOLD: 0 } } }
            Items:
              - { name: Potion, template: Prefabs/Items/Potion_Large, cell: [9, 9], fields: { Item: { HP: 2000 } } }
            Stairs:
              - { name: StairsDown, template: Prefabs/Stairs/StairsDown, cell: [6, 10], fields: { Stairs: { toFloorNum: 1, toGrid: [6, 9] } } }
              - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [0, 0], fields: { Stairs: { toFloorNum: 3, toGrid: [1, 10] } } }
            """);
        var first = Path.Combine(_root, "first.txt");
        var solve = Tools("solve", "--to-floor", "2", "--workers", "2", "--beam", "4", "--content", _content, "--out", first);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        var whole = Path.Combine(_root, "whole.txt");
        solve = Tools("solve", "--from", first, "--to-floor", "3", "--workers", "1", "--beam", "1", "--max-depth", "12", "--content", _content, "--out", whole);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        var acts = File.ReadAllLines(whole).Where(l => l.StartsWith("# fight F30_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "# fight F30_Count at (4, 6), answers 0", "# fight F30_CountRisen at (4, 5), answers 0" }, acts);

        // Cut at a boss's fall: the route ends with the act that fells him, and replays to it; cut at a floor it
        // never reaches, it says so.
        var cut = Path.Combine(_root, "cut.txt");
        var run = Tools("route-cut", whole, "--goal", "defeated F30_Count on floor 2", "--out", cut, "--content", _content);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("goal defeated F30_Count on floor 2: met", run.Stdout);
        var lines = File.ReadAllLines(cut);
        Assert.StartsWith("# A route for Ascent, cut from whole.txt", lines[0]);
        Assert.Contains("# goal: defeated F30_Count on floor 2", lines);
        Assert.Equal("# fight F30_Count at (4, 6), answers 0", lines.Last(l => l.StartsWith("# ", StringComparison.Ordinal) && !l.Contains(':')));
        var replay = Tools("replay", cut, "--content", _content);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("ends in MainScene on floor 2", replay.Stdout);
        run = Tools("route-cut", whole, "--goal", "floor 4", "--out", Path.Combine(_root, "never.txt"), "--content", _content);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("never reaches floor 4", run.Stderr);
        Assert.False(File.Exists(Path.Combine(_root, "never.txt")));
    }

    [Fact]
    public void The_ledger_counts_a_route_s_altar_purchases_and_the_gold_no_later_offer_could_take()
    {
        // Floor 1: the altar of floor 4 (its story goes by its name) and a pile of gold in the open: the search
        // buys hit points there, each offer dearer than the last, before it climbs.
        File.WriteAllText(Path.Combine(_content, "Prefabs", "Floors", "Floor_1.yaml"), """
            kind: floor
            map: |
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
              ...........
            Items:
              - { name: Gold_1, template: Prefabs/Items/Gold_Pouch, cell: [2, 2], fields: { Item: { GOLD: 300 } } }
            NPC:
              - { name: Altar4, template: Prefabs/NPC/altar, cell: [5, 5] }
            Stairs:
              - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [6, 10], fields: { Stairs: { toFloorNum: 2, toGrid: [6, 9] } } }
            """);
        var route = Path.Combine(_root, "altar.txt");
        var solve = Tools("solve", "--to-floor", "3", "--workers", "2", "--beam", "4", "--max-depth", "12", "--content", _content, "--out", route);
        Assert.True(solve.ExitCode == 0, solve.ToString());
        var ledger = Tools("ledger", route, "--content", _content);
        Assert.True(ledger.ExitCode == 0, ledger.ToString());
        var lines = ledger.Stdout.Split('\n');
        var bought = System.Text.RegularExpressions.Regex.Match(ledger.Stdout, @"altar purchases: 4 ×(\d+), 12 ×0, 32 ×0, 46 ×0\r?\n");
        Assert.True(bought.Success, ledger.Stdout);
        int n = int.Parse(bought.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(n, 1, 5);
        // The classic altars ask 10·n·(n+1) + 20 after n purchases: what is left is spent offer by offer, dearer each time.
        var gold = System.Text.RegularExpressions.Regex.Match(ledger.Stdout, @"gold: (\d+) unspent at the end; (\d+) more altar offers? \(from (\d+) gold, rising\) could have taken (\d+) of it, so (\d+) gold no offer");
        Assert.True(gold.Success, ledger.Stdout);
        int left = int.Parse(gold.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), more = 0;
        Assert.Equal(10 * n * (n + 1) + 20, int.Parse(gold.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        for (int k = n; 10 * k * (k + 1) + 20 <= left; k++, more++) left -= 10 * k * (k + 1) + 20;
        Assert.Equal(more.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Groups[2].Value);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Groups[5].Value);
        Assert.Contains(lines, l => l.StartsWith("| 雾门 | 0–10 | 400 / 10 / 10 |", StringComparison.Ordinal));
    }

    [Fact]
    public void A_search_too_narrow_to_get_there_says_so_and_fails()
    {
        // One game per step: the potion looks better than the stairs door, and the key is gone.
        var solve = Tools("solve", "--to-floor", "3", "--workers", "1", "--beam", "1", "--content", _content, "--out", Path.Combine(_root, "none.txt"));
        Assert.True(solve.ExitCode == 1, solve.ToString());
        Assert.Contains("no route to floor 3 found", solve.Stderr);
        Assert.False(File.Exists(Path.Combine(_root, "none.txt")));
    }

    [Theory]
    [InlineData(new[] { "--difficulty", "hard" }, "--difficulty is classic or easy")]
    [InlineData(new[] { "--to-floor", "x" }, "--to-floor needs a floor number")]
    [InlineData(new[] { "--beam", "0" }, "--beam needs a width of at least 1")]
    [InlineData(new[] { "--wobble" }, "unknown argument '--wobble'")]
    [InlineData(new[] { "--goal", "fly away" }, "unknown goal 'fly away'")]
    public void Bad_arguments_are_refused(string[] args, string reason)
    {
        var run = Tools(["solve", .. args]);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(reason, run.Stderr);
    }
}
