using System.Globalization;
using System.Text;
using Ascent.Rules;
using Ascent.Tools.Play;

namespace Ascent.Tools;

/// <summary>
/// "ledger": replays routes and writes, per act, what the hero brings in and takes out (hit points, attack,
/// defence, gold, keys), what the route leaves on the act's floors (potions, gems, holy water) and the gold left
/// unspent at the end, as markdown tables; with --doc FILE they replace the ledger section of that file (the tower
/// notes keep it between two marker lines), so the numbers there are always a replay's, never typed by hand.
/// </summary>
public sealed class LedgerCommand : IToolCommand
{
    public const string Begin = "<!-- ledger: written by `tools ledger`, not by hand -->";
    public const string End = "<!-- ledger end -->";

    /// <summary>The acts by their floors: the basement belongs to the first.</summary>
    public static readonly (string Name, int First, int Last)[] Acts =
    {
        ("雾门", 0, 10), ("石阶", 11, 20), ("镜庭", 21, 30), ("风塔", 31, 40), ("岚阙之巅", 41, 50),
    };

    public string Name => "ledger";

    public string Help => "per act, what routes bring in, take out and leave behind: ledger ROUTE... [--doc FILE] [--content DIR]";

    public int Run(string[] args)
    {
        var files = new List<string>();
        string? doc = null, content = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--doc" && i + 1 < args.Length) doc = args[++i];
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"ledger: unknown option '{args[i]}' (ledger ROUTE... [--doc FILE] [--content DIR])");
                return 2;
            }
            else files.Add(args[i]);
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("ledger: which routes? (ledger ROUTE... [--doc FILE])");
            return 2;
        }
        var text = new StringBuilder();
        foreach (var file in files)
        {
            RouteFile route;
            try
            {
                route = RouteFile.Read(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"ledger: {e.Message}");
                return 2;
            }
            Console.Error.WriteLine($"ledger: replaying {file}");
            var replay = Replay.Run(route, content, null, board: true);
            if (replay.Error != null || replay.End == null)
            {
                Console.Error.WriteLine($"ledger: {replay.Error ?? "the replay did not end"}");
                return 2;
            }
            text.Append(Write(Path.GetFileName(file), replay));
        }
        if (doc == null)
        {
            Console.Write(text);
            return 0;
        }
        string old = File.Exists(doc) ? File.ReadAllText(doc) : "";
        File.WriteAllText(doc, Splice(old, text.ToString()));
        Console.Error.WriteLine($"ledger: wrote the ledger into {doc}");
        return 0;
    }

    /// <summary>The ledger of one replayed route, as a heading, a table and a closing line.</summary>
    public static string Write(string name, Replay replay)
    {
        var end = replay.End!;
        var w = new StringBuilder();
        w.AppendLine(CultureInfo.InvariantCulture, $"`{name}` ({replay.Difficulty}):");
        w.AppendLine();
        w.AppendLine("| act | floors | arrives: 生命 / 攻击 / 防御 | gold | keys y/b/r | leaves: 生命 / 攻击 / 防御 | gold | keys y/b/r | left on its floors: 生命 / 攻击 / 防御, holy water |");
        w.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (act, first, last) in Acts)
        {
            var arrive = replay.Floors.FirstOrDefault(s => s.Floor >= first && s.Floor <= last && s.HP > 0);
            if (arrive == null) continue;
            var leave = replay.Floors.FirstOrDefault(s => s.Floor > last && s != end) ?? end;
            int hp = 0, atk = 0, def = 0, water = 0, unseen = 0;
            for (int f = first; f <= last; f++)
            {
                if (replay.Left.TryGetValue(f, out var l))
                {
                    hp += l.HP;
                    atk += l.ATK;
                    def += l.DEF;
                    water += l.HolyWater;
                }
                else unseen++;
            }
            string left = $"{hp} / {atk} / {def}, {water}" + (unseen > 0 ? $" ({unseen} floor{(unseen == 1 ? "" : "s")} never entered)" : "");
            w.AppendLine(CultureInfo.InvariantCulture,
                $"| {act} | {first}–{last} | {Numbers(arrive)} | {arrive.GOLD} | {Keys(arrive)} | {Numbers(leave)} | {leave.GOLD} | {Keys(leave)} | {left} |");
        }
        w.AppendLine();
        w.AppendLine(CultureInfo.InvariantCulture,
            $"Ends {(end.Won ? "with the victory" : $"on floor {end.Floor}")}: {Numbers(end)}, {end.GOLD} gold unspent, keys {Keys(end)}.");
        w.AppendLine();
        foreach (var line in Measures(replay)) w.AppendLine("- " + line);
        w.AppendLine();
        return w.ToString();
    }

    /// <summary>Hit points below which a floor first reached is a close call.</summary>
    public const int LowHp = 250;

    /// <summary>
    /// What the balance is judged by, measured on the replay: the gold no altar offer could have taken at the
    /// end (the offers' prices rising with every purchase, as the game's own), the purchases at each altar, the
    /// last fight's cost and what it left, and the floors first reached with few hit points.
    /// </summary>
    public static IEnumerable<string> Measures(Replay replay)
    {
        var end = replay.End!;
        int bought = replay.Purchases.Values.Sum(), gold = end.GOLD, more = 0;
        for (int n = bought; Script.DialogManager.ShopPrice(n, replay.Difficulty) <= gold; n++, more++) gold -= Script.DialogManager.ShopPrice(n, replay.Difficulty);
        yield return $"gold: {end.GOLD} unspent at the end; {more} more altar offer{(more == 1 ? "" : "s")} (from {Script.DialogManager.ShopPrice(bought, replay.Difficulty)} gold, rising) could have taken {end.GOLD - gold} of it, so {gold} gold no offer could turn into strength";
        var altars = Script.DialogManager.AltarIds.Select(a => $"{a} ×{replay.Purchases.GetValueOrDefault(a)}");
        var elsewhere = replay.Purchases.Where(kv => !Script.DialogManager.AltarIds.Contains(kv.Key)).Sum(kv => kv.Value);
        yield return $"altar purchases: {string.Join(", ", altars)}{(elsewhere > 0 ? $" (and {elsewhere} at a shop not told apart)" : "")}";
        if (replay.BeforeLastFight is { } before && end.Won)
        {
            int cost = before.HP - end.HP;
            yield return cost > 0
                ? $"the last fight (from floor {before.Floor}) cost {cost} 生命 and left {end.HP}: a margin of {100.0 * end.HP / cost:0.0} % of its cost"
                : $"the last fight (from floor {before.Floor}) cost nothing in 生命 ({before.HP} before, {end.HP} after)";
        }
        var low = replay.Floors.Where(f => f.Floor >= 1 && f.Floor <= 50 && f.HP < LowHp && f != end).GroupBy(f => f.Floor).Select(g => g.First()).ToList();
        yield return low.Count == 0
            ? $"no floor first reached with less than {LowHp} 生命"
            : $"first reached with less than {LowHp} 生命: {string.Join(", ", low.Select(f => $"floor {f.Floor} ({f.HP})"))}";
    }

    private static string Numbers(Stats s) => $"{s.HP} / {s.ATK} / {s.DEF}";

    private static string Keys(Stats s) => $"{s.Keys(ItemIds.YellowKey)}/{s.Keys(ItemIds.BlueKey)}/{s.Keys(ItemIds.RedKey)}";

    /// <summary>Puts the ledger between the markers of the document, or, without them, before its "## Files" section (else at the end).</summary>
    public static string Splice(string doc, string ledger)
    {
        var block = Begin + "\n\n" + ledger.TrimEnd() + "\n\n" + End;
        int b = doc.IndexOf(Begin, StringComparison.Ordinal), e = doc.IndexOf(End, StringComparison.Ordinal);
        if (b >= 0 && e > b) return doc[..b] + block + doc[(e + End.Length)..];
        var section = "## The ledger\n\nWhat each kept route brings into every act and takes out of it, and what it leaves behind on the act's floors " +
                      "(`tools ledger docs/routes/classic-win.txt docs/routes/easy-win.txt --doc docs/tower.md`).\n\n" + block + "\n\n";
        int files = doc.IndexOf("## Files", StringComparison.Ordinal);
        return files >= 0 ? doc[..files] + section + doc[files..] : doc.TrimEnd() + "\n\n" + section;
    }
}
