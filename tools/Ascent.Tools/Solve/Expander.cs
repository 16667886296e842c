using Ascent.Tools.Play;

namespace Ascent.Tools.Solve;

/// <summary>
/// A game one act further on: the act, the save record it left, the hero's numbers, its key, what its numbers are
/// worth and what still lies ahead on the highest floor reached (<see cref="Board.MonsterCost"/> and
/// <see cref="Board.LeftOnTop"/>).
/// </summary>
/// <remarks>The record is packed (<see cref="LiveGame.Pack"/>).</remarks>
/// <param name="Fight">What the monsters of the highest floor reached alone would cost (without what is left standing there).</param>
/// <param name="Purse">The hit points the hero's gold would buy at the altars opened so far, offer by offer at rising prices.</param>
public sealed record Child(Act Act, byte[]? Record, Stats Stats, string Key, bool Won, double Worth, double MonsterCost, double Fight = 0, double Purse = 0);

/// <summary>
/// Tries every act from one game on a live engine: the game is put back from its save record before each try,
/// and every way of answering the questions an act raises (up to a few deep) is a try of its own.
/// </summary>
public sealed class Expander : IDisposable
{
    /// <summary>Questions answered in one act at most before the act is given up.</summary>
    public const int MaxAnswers = 4;

    /// <summary>Tries of one act (its answer variants) at most.</summary>
    public const int MaxVariants = 16;

    private readonly string? _content;
    private readonly string _difficulty;
    private readonly string _dataDir;
    private LiveGame _game;
    private bool _dirty;

    public Expander(string? content, string difficulty, string dataDir)
    {
        _content = content;
        _difficulty = difficulty;
        _dataDir = dataDir;
        _game = LiveGame.Start(content, difficulty, dataDir);
    }

    public LiveGame Game => _game;

    /// <summary>Every try is written to the error stream (ASCENT_SOLVE_TRACE=1).</summary>
    public static bool Trace { get; set; } = Environment.GetEnvironmentVariable("ASCENT_SOLVE_TRACE") == "1";

    /// <summary>Time spent putting games back from their records, in stopwatch ticks.</summary>
    public long RestoreTicks { get; private set; }

    /// <summary>Acts tried so far (each a restore and a play).</summary>
    public long Tries { get; private set; }

    /// <summary>
    /// The children of a new game: its opening, answered every way (each try a new game); or, for a search that
    /// goes on from where a kept route ends, the children of that game (<paramref name="start"/>, packed).
    /// </summary>
    public List<Child> Opening(byte[]? start = null)
    {
        if (start != null) return Expand(start);
        var children = new List<Child>();
        _dirty = true;
        Variants(new Act(ActKind.Start, -1, -1, Array.Empty<int>(), "opening"), () =>
        {
            _game.Dispose();
            _game = LiveGame.Start(_content, _difficulty, _dataDir);
            return true;
        }, children);
        return children;
    }

    /// <summary>The children of the game in <paramref name="record"/> (packed, as children carry theirs).</summary>
    public List<Child> Expand(byte[] record)
    {
        var children = new List<Child>();
        bool Reset()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _game.Restore(LiveGame.Unpack(record));
            bool idle = _game.Settle() == Settled.Idle;
            RestoreTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            return idle;
        }
        if (!Reset()) return children;
        _dirty = false;
        foreach (var target in Board.Targets()) Variants(target, Reset, children);
        return children;
    }

    private void Variants(Act act, Func<bool> reset, List<Child> children)
    {
        var pending = new Queue<int[]>();
        // An act may come with the answers it surely needs (a tool's "are you sure"): tried first, saving a try.
        pending.Enqueue(act.Answers);
        int tries = 0;
        while (pending.Count > 0 && tries < MaxVariants)
        {
            var answers = pending.Dequeue();
            if (_dirty && !reset()) return;
            _dirty = true;
            tries++;
            Tries++;
            var a = act.WithAnswers(answers);
            var end = Acts.Perform(_game, a, out var question);
            if (Trace) Console.Error.WriteLine($"  try {a}: {end}{(question != null ? $" at a {question.Kind} of {question.Options}" : "")}; {_game.Stats().Line()}");
            switch (end)
            {
                case ActEnd.Idle:
                {
                    var record = _game.Snapshot();
                    var stats = _game.Stats();
                    double fight = Board.MonsterCost();
                    children.Add(new Child(a, LiveGame.Pack(record), stats, Board.Key(record), false, Board.Worth(stats), fight + Board.LeftWeight * Board.LeftOnTop(), fight, Board.Purse(stats)));
                    break;
                }
                case ActEnd.Won:
                    children.Add(new Child(a, null, _game.Stats(), "won", true, double.MaxValue, 0));
                    break;
                case ActEnd.Question when question != null && answers.Length < MaxAnswers:
                    // A tool's "are you sure" is answered yes: no, it leaves the game as it was.
                    var ways = act.Kind == ActKind.Use && question.Kind == QuestionKind.Confirm ? new[] { new[] { 0 } } : Answers(question);
                    foreach (var more in ways) pending.Enqueue(answers.Concat(more).ToArray());
                    break;
            }
        }
    }

    /// <summary>The ways to answer a question: each option of a menu; each offer of a shop, then leaving; OK or cancel.</summary>
    private static IEnumerable<int[]> Answers(Question q) => q.Kind switch
    {
        QuestionKind.Shop => Enumerable.Range(0, q.Options - 1).Select(i => new[] { i, q.Options - 1 }),
        QuestionKind.Confirm => Enumerable.Range(0, q.Options).Select(i => new[] { i }),
        QuestionKind.QuickShop => Enumerable.Range(0, q.Options).Where(i => q.Open == null || (i < q.Open.Length && q.Open[i])).Select(i => new[] { i }),
        _ => Enumerable.Range(0, q.Options).Select(i => new[] { i }),
    };

    public void Dispose() => _game.Dispose();
}
