using System.Diagnostics;
using Ascent.Tools.Play;

namespace Ascent.Tools.Solve;

/// <summary>A game the search reached: the act that led here from its parent and what it left.</summary>
public sealed class Node
{
    public required Node? Parent { get; init; }
    public required Child Child { get; init; }
    public required int Depth { get; init; }
    public double Value { get; init; }

    public IEnumerable<Act> Path()
    {
        var acts = new List<Act>();
        for (var n = this; n != null; n = n.Parent) acts.Add(n.Child.Act);
        acts.Reverse();
        return acts;
    }
}

/// <summary>The search's settings.</summary>
/// <param name="Stall">Steps without a new highest floor after which the search gives up (it keeps its furthest game).</param>
public sealed record SearchOptions(IReadOnlyList<Goal> Goals, int Beam, int MaxDepth, TextWriter Progress, byte[]? Start = null, int Stall = 250);

/// <summary>
/// A beam search over the game's own rules: every act (a fight, a door, a talk with each answer, a shop's offer,
/// stairs) is played on a real engine from the save record of its parent; children that differ from a game
/// already seen only by being no better in any number are dropped; of the rest the best are kept, spread over
/// the floors reached so that a hero who stays to collect competes with one who climbs on.
/// </summary>
public sealed class Search
{
    private readonly WorkerPool _pool;
    private readonly SearchOptions _options;
    private readonly Dictionary<string, List<Stats>> _seen = new(StringComparer.Ordinal);

    public Search(WorkerPool pool, SearchOptions options)
    {
        _pool = pool;
        _options = options;
    }

    public int Depth { get; private set; }

    /// <summary>The game that got furthest so far (the highest floor, then the best value): what a failed search leaves.</summary>
    public Node? Lead { get; private set; }

    private int _risen;
    public long Kept { get; private set; }

    /// <summary>Every goal holds for the game (a victory meets a route with no goal but "win" as well).</summary>
    private bool Reached(Child c)
    {
        if (c.Won) return _options.Goals.All(g => g.Text == "win" || g.Check(c.Stats, null));
        if (_options.Goals.Count == 0 || _options.Goals.Any(g => g.Text == "win")) return false;
        System.Text.Json.Nodes.JsonObject? record = null;
        bool Read()
        {
            if (record == null && c.Record != null) record = System.Text.Json.Nodes.JsonNode.Parse(LiveGame.Unpack(c.Record)) as System.Text.Json.Nodes.JsonObject;
            return true;
        }
        return _options.Goals.All(g => (!g.NeedsRecord || Read()) && g.Check(c.Stats, record));
    }

    /// <summary>The best game that meets the goal, or null when the search ran out of games or depth.</summary>
    public Node? Run()
    {
        var watch = Stopwatch.StartNew();
        var frontier = Admit(null, _pool.Opening(_options.Start), 0);
        var found = Best(frontier.Where(n => Reached(n.Child)));
        for (Depth = 1; found == null && frontier.Count > 0 && Depth <= _options.MaxDepth; Depth++)
        {
            var records = frontier.Select(n => n.Child.Record!).ToList();
            int depth = Depth;
            var results = _pool.ExpandAll(records, done =>
            {
                if (done % Math.Max(1, _pool.Count) == 0 || done == records.Count)
                    _options.Progress.Write($"\rdepth {depth}: {done}/{records.Count} games tried, {_pool.Tries} acts in {watch.Elapsed:mm\\:ss} ({_pool.Tries / Math.Max(1, watch.Elapsed.TotalSeconds):0}/s)   ");
            });
            var next = new List<Node>();
            for (int i = 0; i < frontier.Count; i++) next.AddRange(Admit(frontier[i], results[i], Depth));
            found = Best(next.Where(n => Reached(n.Child)));
            frontier = Select(next.Where(n => !n.Child.Won).ToList());
            var lead = frontier.OrderByDescending(n => n.Child.Stats.MaxFloor).ThenByDescending(n => n.Value).FirstOrDefault();
            if (lead != null)
            {
                bool higher = Lead == null || lead.Child.Stats.MaxFloor > Lead.Child.Stats.MaxFloor;
                if (higher) _risen = Depth;
                if (higher || (lead.Child.Stats.MaxFloor == Lead!.Child.Stats.MaxFloor && lead.Value > Lead.Value)) Lead = lead;
            }
            _options.Progress.WriteLine($"\rdepth {Depth}: {next.Count} new games, {frontier.Count} kept; ahead: {(lead == null ? "none" : $"highest floor {lead.Child.Stats.MaxFloor}, {lead.Child.Stats.Line()}")}; {_pool.Tries} acts, {watch.Elapsed:mm\\:ss}");
            if (found == null && Depth - _risen >= _options.Stall)
            {
                _options.Progress.WriteLine($"no new floor for {_options.Stall} steps: the search stops");
                break;
            }
        }
        return found;
    }

    private static Node? Best(IEnumerable<Node> nodes) => nodes.OrderByDescending(n => n.Value).FirstOrDefault();

    private List<Node> Admit(Node? parent, List<Child> children, int depth)
    {
        var admitted = new List<Node>();
        foreach (var c in children)
        {
            if (!c.Won && (c.Record == null || Dominated(c))) continue;
            Kept++;
            admitted.Add(new Node { Parent = parent, Child = c, Depth = depth, Value = c.Worth - c.MonsterCost - Climb(c) });
        }
        return admitted;
    }

    /// <summary>
    /// A hero who could already pay for what the highest floor reached asks (its boss, say) and stands floors below
    /// it still has those floors to climb: each counts against him, so the beam brings him back up to the fight
    /// instead of sweeping the floors below for potions he no longer needs. What he can pay with counts his gold as
    /// the hit points the altars would sell him for it, and the fights only, not what else is left standing there.
    /// </summary>
    public const double ClimbPerFloor = 200;

    private static double Climb(Child c) =>
        c.Stats.HP + c.Purse > c.Fight && c.Stats.MaxFloor > c.Stats.Floor && c.Stats.Floor >= 0 ? ClimbPerFloor * (c.Stats.MaxFloor - c.Stats.Floor) : 0;

    /// <summary>True when a game with the same key and no worse numbers was seen; otherwise it joins them.</summary>
    private bool Dominated(Child c)
    {
        if (!_seen.TryGetValue(c.Key, out var list)) _seen[c.Key] = list = new List<Stats>();
        if (list.Any(s => AtLeast(s, c.Stats))) return true;
        list.RemoveAll(s => AtLeast(c.Stats, s));
        list.Add(c.Stats);
        return false;
    }

    private static bool AtLeast(Stats a, Stats b) =>
        a.HP >= b.HP && a.ATK >= b.ATK && a.DEF >= b.DEF && a.GOLD >= b.GOLD &&
        b.Bag.All(kv => a.Bag.GetValueOrDefault(kv.Key) >= kv.Value);

    /// <summary>The beam: the best games of the highest floors reached, a share for each of the top few floors.</summary>
    private List<Node> Select(List<Node> nodes)
    {
        var levels = nodes.GroupBy(n => n.Child.Stats.MaxFloor).OrderByDescending(g => g.Key).Take(4)
            .Select(g => new Queue<Node>(g.OrderByDescending(n => n.Value))).ToList();
        var chosen = new List<Node>();
        int quota = Math.Max(1, _options.Beam / Math.Max(1, levels.Count));
        foreach (var level in levels)
            for (int i = 0; i < quota && level.Count > 0; i++) chosen.Add(level.Dequeue());
        // What a thin level leaves over goes to the others, highest floor first.
        foreach (var level in levels)
            while (chosen.Count < _options.Beam && level.Count > 0) chosen.Add(level.Dequeue());
        return chosen;
    }
}
