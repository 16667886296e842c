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
        return w.ToString();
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
