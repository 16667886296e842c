using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Ascent.Platform;

namespace Ascent.Services.HallOfFame;

/// <summary>
/// Which run the game is in, as the hall of fame needs to know it: the id each new game is given (kept in the
/// save record), the runs begun during this play, whether cheat mode was on at any moment, and the victory with
/// the hero's numbers at that moment. A replay keeps the same facts, which is how the server checks a run.
/// </summary>
public sealed class RunTracker : IEngineSystem
{
    private readonly List<string> _created = new();

    /// <summary>Something to make run ids from that a replay of this play has too; set by the host (null: a fresh random one).</summary>
    public string? Seed { get; set; }

    /// <summary>The run of the game last put on the board; "" for a game begun before runs were kept.</summary>
    public string CurrentRunId { get; private set; } = "";

    public IReadOnlyList<string> Created => _created;

    private readonly HashSet<string> _cheatRuns = new(StringComparer.Ordinal);

    /// <summary>Whether cheat mode was on at any moment of this play while the run was on the board.</summary>
    public bool CheatIn(string runId) => _cheatRuns.Contains(runId);

    public Victory? Win { get; private set; }

    /// <summary>Raised when a game is won (after <see cref="Win"/> is set).</summary>
    public event Action<Victory>? Won;

    /// <summary>Raised when a game is put on the board: its run id and whether it was just begun.</summary>
    public event Action<string, bool>? RunEntered;

    public sealed record Victory(string RunId, string Difficulty, int Hp, int Atk, int Def, long Frame, bool Cheat);

    public static RunTracker Of(Engine engine)
    {
        var t = engine.GetSystem<RunTracker>();
        if (t != null) return t;
        t = new RunTracker();
        engine.AddSystem(t);
        return t;
    }

    /// <summary>
    /// A fresh run id for a new game begun on <paramref name="frame"/>: from the seed and the frame, so that a
    /// replay of this play gives the new game the very same id.
    /// </summary>
    public string NewRunId(long frame)
    {
        Seed ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Our own SHA-256 (the same digest): the system's would load OpenSSL into a new game's first update.
        var bytes = Core.Sha256.HashData(Encoding.UTF8.GetBytes(Seed + "/" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return Convert.ToHexStringLower(bytes, 0, 12);
    }

    /// <summary>The play scene put a game on the board: a new one (its id just made) or one from the save.</summary>
    public void Entered(string runId, bool created)
    {
        CurrentRunId = runId ?? "";
        if (created && CurrentRunId.Length > 0) _created.Add(CurrentRunId);
        RunEntered?.Invoke(CurrentRunId, created);
    }

    public void Victorious(Victory v)
    {
        Win = v;
        Won?.Invoke(v);
    }

    public void Update(float deltaTime)
    {
        if (World.GameManager.DEBUG) _cheatRuns.Add(CurrentRunId);
    }

    /// <summary>The state dump's "run": what the server reads of a replay.</summary>
    public JsonObject ToJson() => new()
    {
        ["id"] = CurrentRunId,
        ["created"] = new JsonArray(_created.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray()),
        ["cheatRuns"] = new JsonArray(_cheatRuns.Order(StringComparer.Ordinal).Select(c => (JsonNode?)JsonValue.Create(c)).ToArray()),
        ["won"] = Win == null ? null : new JsonObject
        {
            ["id"] = Win.RunId,
            ["difficulty"] = Win.Difficulty,
            ["hp"] = Win.Hp,
            ["atk"] = Win.Atk,
            ["def"] = Win.Def,
            ["frame"] = Win.Frame,
            ["cheat"] = Win.Cheat,
        },
    };
}
