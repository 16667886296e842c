using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Script;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>The wind tower (floors 31–40) as the content builds it: its stairs, its altar, merchant, cartographer and commander.</summary>
public class WindTowerTests : EntityFloorBase
{
    private const int First = 31, Last = 40;

    private Platform.Story.Flowchart Story => DialogManager.Instance.flowchart!;

    private (Stairs? up, Stairs? down) StairsOf(int floor, GridCoord at)
    {
        Assert.True(Map.LoadMap(floor, at), $"floor {floor} loads");
        Step();
        return (Entity("Stairs/StairsUp")?.GetComponent<Stairs>(), Entity("Stairs/StairsDown")?.GetComponent<Stairs>());
    }

    private static GridCoord CellOf(Component c) => Utils.XYtoGrid(c.GameObject.Position);

    private static GridCoord Target(Stairs s) => new((int)s.toGrid.X, (int)s.toGrid.Y);

    /// <summary>The cells a hero standing on <paramref name="from"/> can walk to once every door and monster is gone:
    /// walls and hidden walls block, and a staircase is a cell the walk ends on.</summary>
    private HashSet<GridCoord> Reachable(GridCoord from)
    {
        var grid = Map.tilemapManager!;
        var stairs = Map.Find("Stairs")!.Children.Select(c => Utils.XYtoGrid(c.Position)).ToHashSet();
        var hidden = (Map.Find("HiddenWall")?.Children ?? new List<GameObject>()).Select(c => Utils.XYtoGrid(c.Position)).ToHashSet();
        var seen = new HashSet<GridCoord> { from };
        var queue = new Queue<GridCoord>(seen);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (stairs.Contains(c) && c != from) continue;
            foreach (var n in new[] { new GridCoord(c.x + 1, c.y), new GridCoord(c.x - 1, c.y), new GridCoord(c.x, c.y + 1), new GridCoord(c.x, c.y - 1) })
            {
                if (n.x < 0 || n.y < 0 || n.x > 10 || n.y > 10 || grid.HasTile(n) || hidden.Contains(n) || !seen.Add(n)) continue;
                queue.Enqueue(n);
            }
        }
        return seen;
    }

    [Fact]
    public void Every_staircase_of_the_act_pairs_with_the_next_floor_and_no_arrival_is_shut_off_from_the_rest_of_its_floor()
    {
        // The act's edges meet the neighbouring acts on (5, 10), arriving on (5, 9).
        var (_, down31) = StairsOf(First, new GridCoord(5, 9));
        Assert.Equal((new GridCoord(5, 10), 30, new GridCoord(5, 9)), (CellOf(down31!), down31!.toFloorNum, Target(down31)));
        var (up40, _) = StairsOf(Last, new GridCoord(1, 0));
        Assert.Equal((new GridCoord(5, 10), 41, new GridCoord(5, 9)), (CellOf(up40!), up40!.toFloorNum, Target(up40)));

        for (int n = First; n <= Last; n++)
        {
            var arrivals = new List<GridCoord>();
            if (n > First)
            {
                var (below, _) = StairsOf(n - 1, new GridCoord(5, 9));
                Assert.Equal(n, below!.toFloorNum);
                arrivals.Add(Target(below));
            }
            else arrivals.Add(new GridCoord(5, 9));
            if (n < Last)
            {
                var (_, above) = StairsOf(n + 1, new GridCoord(5, 9));
                Assert.Equal(n, above!.toFloorNum);
                arrivals.Add(Target(above));
            }
            else arrivals.Add(new GridCoord(5, 9));

            var (up, down) = StairsOf(n, arrivals[0]);
            foreach (var arrival in arrivals)
            {
                if (n == Last && arrival == arrivals[1])
                {
                    // The throne's seal stands on the arrival from above: the hero only comes down once the
                    // commander's fall has opened it (so no teleport lands behind him).
                    var seal = Entity("Doors/ThroneSeal_40");
                    Assert.True(seal != null && Utils.XYtoGrid(seal.Position) == arrival, $"floor {n}: the seal does not stand on {arrival}");
                    seal!.GetComponent<Door>()!.Open(true);
                    StepSeconds(1);
                }
                Assert.False(Map.tilemapManager!.HasEntity(arrival), $"floor {n}: the arrival {arrival} is taken");
                Assert.False(Map.tilemapManager.HasTile(arrival), $"floor {n}: the arrival {arrival} is a wall");
                // Every floor cell can be walked to from where the hero lands, without passing over a staircase.
                var reach = Reachable(arrival);
                var shut = Enumerable.Range(0, 11).SelectMany(x => Enumerable.Range(0, 11).Select(y => new GridCoord(x, y)))
                    .Where(c => !Map.tilemapManager.HasTile(c) && !reach.Contains(c) && Entity(HiddenWallAt(c)) == null).ToList();
                Assert.True(shut.Count == 0, $"floor {n} from {arrival}: cut off {string.Join(" ", shut)}");
            }
            // Each arrival lies next to the staircase that leads back where the hero came from.
            Assert.Equal(1, Manhattan(arrivals[0], CellOf(down!)));
            Assert.Equal(1, Manhattan(arrivals[1], CellOf(up!)));
        }
    }

    private string HiddenWallAt(GridCoord c) =>
        "HiddenWall/" + ((Map.Find("HiddenWall")?.Children ?? new List<GameObject>()).FirstOrDefault(w => Utils.XYtoGrid(w.Position) == c)?.Name ?? "-");

    private static int Manhattan(GridCoord a, GridCoord b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    [Fact]
    public void No_two_floors_of_the_tower_share_a_wall_map()
    {
        var maps = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.ContentDir, "Prefabs", "Floors"), "Floor_*.yaml").Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            int at = Array.FindIndex(lines, l => l.StartsWith("map:", StringComparison.Ordinal));
            var map = string.Join("\n", lines.Skip(at + 1).Take(11).Select(l => l.Trim()));
            Assert.False(maps.TryGetValue(map, out var other), $"{Path.GetFileName(file)} has the wall map of {other}");
            maps[map] = Path.GetFileName(file);
        }
        Assert.True(maps.Count >= Last - First + 1);
    }

    [Fact]
    public void At_most_three_floors_of_the_act_are_their_own_mirror_images()
    {
        // A floor counts as mirrored when at most four cells of its walls differ from their left-right mirror.
        var mirrored = new List<int>();
        for (int n = First; n <= Last; n++)
        {
            var lines = File.ReadAllLines(Path.Combine(TestPaths.ContentDir, "Prefabs", "Floors", $"Floor_{n}.yaml"));
            int at = Array.FindIndex(lines, l => l.StartsWith("map:", StringComparison.Ordinal));
            var rows = lines.Skip(at + 1).Take(11).Select(l => l.Trim()).ToArray();
            int differing = rows.Sum(r => Enumerable.Range(0, r.Length).Count(x => r[x] != r[r.Length - 1 - x])) / 2;
            if (differing <= 4) mirrored.Add(n);
        }
        Assert.True(mirrored.Count <= 3, "mirrored floors: " + string.Join(", ", mirrored));
    }

    // ---- the story of the act, played through its dialogs --------------------------------------------------------

    /// <summary>Reads every line and answers the menus with <paramref name="choices"/> in turn, until the story is idle.</summary>
    private void Play(params int[] choices) => Play(false, choices);

    /// <summary>As <see cref="Play(int[])"/>; with <paramref name="untilAnswered"/> it stops right after the last answer.</summary>
    private void Play(bool untilAnswered, params int[] choices)
    {
        var answers = new Queue<int>(choices);
        for (int i = 0; i < 200; i++)
        {
            StepSeconds(0.3f);
            if (UI.GameObject.GetComponentInChildren<UIStoryMenu>() != null)
            {
                Assert.True(answers.Count > 0, "a menu the test did not expect");
                UiTestDriver.Click(engine, "StoryMenu/Column/Option_" + answers.Dequeue());
                if (untilAnswered && answers.Count == 0)
                {
                    Step(2);
                    return;
                }
            }
            else if (UI.GameObject.GetComponentInChildren<UISay>() != null) Press(Key.Enter);
            else if (Game.playerCanMove) break;
        }
        Assert.Empty(answers);
    }

    /// <summary>The clips, so the music the scenes ask for really plays (the play scene starts without them).</summary>
    private void LoadSounds() => GameBoot.SoundsLoading(engine).Wait();

    private UIShop? Shop => UI.GameObject.GetComponentsInChildren<UIShop>().LastOrDefault(s => s.Exists);

    [Fact]
    public void The_altar_of_floor_32_opens_shop_32_and_leaves_it_in_the_quick_shop()
    {
        Assert.True(Map.LoadMap(32, new GridCoord(5, 5)));
        Step();
        Bag.Increase(NotepadManager.NotepadItemId, 1);
        Assert.False(Story.GetBooleanVariable("Shop32"));
        TapCell(5, 6);
        Play();
        Assert.True(Story.GetBooleanVariable("Shop32"));
        // The altar's inscription goes into the notepad: what the altar is worth against the act's fights.
        Assert.Contains(100, NotepadManager.Instance.activeIndexes);
        Assert.NotNull(Shop);
        Assert.Equal(new[] { "攻击 + 8", "防御 + 16" }, new[] { 1, 2 }.Select(i => Shop!.buttons[i].GameObject.Find("Text")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void The_merchant_opens_the_way_up_once_and_sells_a_key_only_for_its_full_price()
    {
        Assert.True(Map.LoadMap(35, new GridCoord(5, 5)));
        Step();
        Assert.NotNull(Entity("Doors/MerchantGate_35"));
        Hero.GOLD = 150;
        int keys = Bag.GetItem(ItemIds.YellowKey);
        TapCell(5, 6);
        Play(0);
        StepSeconds(1);
        Assert.Null(Entity("Doors/MerchantGate_35"));
        Assert.Equal((50, keys + 1), (Hero.GOLD, Bag.GetItem(ItemIds.YellowKey)));

        // 50 gold is not enough for another: nothing is taken, nothing is given.
        TapCell(5, 6);
        Play(0);
        Assert.Equal((50, keys + 1), (Hero.GOLD, Bag.GetItem(ItemIds.YellowKey)));

        // He carries four: one more at 100, the last two at 150, and then he has none to sell at any price.
        Hero.GOLD = 1000;
        foreach (var (gold, bought) in new[] { (900, 2), (750, 3), (600, 4), (600, 4) })
        {
            TapCell(5, 6);
            Play(0);
            Assert.Equal((gold, keys + bought), (Hero.GOLD, Bag.GetItem(ItemIds.YellowKey)));
        }
    }

    [Fact]
    public void The_merchant_has_one_red_key_and_asks_more_for_his_second_blue()
    {
        Assert.True(Map.LoadMap(35, new GridCoord(5, 5)));
        Step();
        Story.SetBooleanVariable("A4_MERCHANT_MET", true);
        Hero.GOLD = 2000;
        int blue = Bag.GetItem(ItemIds.BlueKey), red = Bag.GetItem(ItemIds.RedKey);
        foreach (var (choice, gold, blues, reds) in new[] { (1, 1700, 1, 0), (1, 1300, 2, 0), (1, 1300, 2, 0), (2, 700, 2, 1), (2, 700, 2, 1) })
        {
            TapCell(5, 6);
            Play(choice);
            Assert.Equal((gold, blue + blues, red + reds), (Hero.GOLD, Bag.GetItem(ItemIds.BlueKey), Bag.GetItem(ItemIds.RedKey)));
        }
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 5)]
    public void The_cartographer_pays_a_fixed_prize_once_for_all_three_wind_seals(int seals, int gain)
    {
        LoadSounds();
        Assert.True(Map.LoadMap(39, new GridCoord(4, 9)));
        Step();
        SetHero(5000, 200, 200);
        int waters = Bag.GetItem(10041);
        Story.SetIntegerVariable("A4_WIND_SEALS", seals);
        for (int visit = 0; visit < 2; visit++)
        {
            TapCell(5, 9);
            Play(1);
            // His scenes have their own tune, and the floor's comes back when he is done.
            Assert.Equal("bgMusic", engine.Audio.CurrentMusic?.Name);
        }
        // A fixed prize, not holy water: what it is worth does not grow with the hero.
        Assert.Equal((200 + gain, 200 + gain, waters), (Hero.ATK, Hero.DEF, Bag.GetItem(10041)));
    }

    [Fact]
    public void The_wind_seals_are_three_hidden_walls_that_count_for_the_cartographer()
    {
        var seals = new List<string>();
        for (int n = First; n <= Last; n++)
        {
            Assert.True(Map.LoadMap(n, new GridCoord(5, 9)));
            Step();
            foreach (var wall in Map.Find("HiddenWall")?.Children ?? new List<GameObject>())
            {
                Assert.Equal("A4_WIND_SEALS", wall.GetComponent<HiddenWall>()!.countTo);
                seals.Add(wall.Name);
            }
        }
        Assert.Equal(3, seals.Distinct().Count());
    }

    [Theory]
    [InlineData(4, 5, false)] // down the middle passage, straight between two guards
    [InlineData(2, 4, true)]  // by the yellow side way: the first guard falls before the hero steps between
    public void The_pincer_row_of_floor_34_bites_only_a_hero_who_walks_in_between(int x, int y, bool sideWay)
    {
        Assert.True(Map.LoadMap(34, new GridCoord(x, y)));
        Step();
        SetHero(10000, 200, 200);
        int fight = 0;
        if (sideWay)
        {
            var guard = Get<Monster>("Monsters/DarkGuard_1");
            fight = BattleManager.Cost(guard.HP, guard.ATK, guard.DEF, 200, 200, 10000, true);
            TapCell(3, 4);
            StepSeconds(1);
            Assert.Null(Entity("Monsters/DarkGuard_1"));
            TapCell(3, 4);
            StepSeconds(0.5f);
        }
        TapCell(4, 4);
        StepSeconds(1);
        Assert.Equal(new GridCoord(4, 4), HeroCell);
        Assert.Equal(sideWay ? 10000 - fight : 10000 - 10000 * 35 / 100, Hero.HP);
    }

    [Fact]
    public void The_bomb_spares_the_commander_whose_forced_fight_opens_the_seal_to_the_stairs()
    {
        LoadSounds();
        Assert.True(Map.LoadMap(40, new GridCoord(5, 6)));
        Step();
        SetHero(20000, 260, 260);
        Bag.Increase(10023, 1);

        // The bomb takes the banner bearer beside the hero and leaves the commander standing.
        Bag.UseItem(10023, false);
        Step();
        Press(Key.Enter);
        Play();
        StepSeconds(1);
        Assert.Contains("大哥，暗骑士统领不能炸死", Tips);
        Assert.Null(Entity("Monsters/Banner_40"));
        var commander = Get<Monster>("Monsters/Commander_40");
        Assert.NotNull(Entity("Doors/ThroneSeal_40"));

        // Bumping him only talks; turning him down leaves everything as it was.
        TapCell(5, 7);
        Play(1);
        Assert.NotNull(Entity("Monsters/Commander_40"));
        Assert.Equal(20000, Hero.HP);

        int cost = BattleManager.Cost(commander.HP, commander.ATK, commander.DEF, 260, 260, 20000, true);
        TapCell(5, 7);
        Play(untilAnswered: true, 0);
        Assert.Equal("bossBgMusic", engine.Audio.CurrentMusic?.Name);
        StepSeconds(2);
        Play();
        Assert.Null(Entity("Monsters/Commander_40"));
        Assert.Equal(20000 - cost, Hero.HP);
        Assert.False(Entity("Doors/ThroneSeal_40")?.ActiveInHierarchy ?? false);
        Assert.True(Story.GetBooleanVariable("A4_COMMANDER_MET"));
        Assert.Equal("bgMusic", engine.Audio.CurrentMusic?.Name);
    }
}
