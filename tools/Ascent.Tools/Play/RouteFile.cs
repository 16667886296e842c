using System.Globalization;
using System.Text.Json.Nodes;

namespace Ascent.Tools.Play;

/// <summary>
/// A route: an input script for a new game (frames count from the first frame of the play scene) with a header of
/// comment lines that says what it is for. The header is read by "tools replay"; the game reads the lines as
/// comments.
/// <code>
/// # difficulty: classic          classic or easy; the game the route starts
/// # goal: floor 3                reach floor 3 (at any time; floors count as reached once stood on)
/// # goal: defeated Boss on floor 10   the entity Boss of floor 10 is gone (fought, or taken away by the story)
/// # goal: win                    the victory screen was shown
/// # goal: has 10022             the bag holds at least one of the item
/// # goal: hp >= 100              the hero ends with at least 100 hit points (also atk, def, gold, yellow, blue, red)
/// 12 tapcell 5 3                 the inputs, as --input reads them
/// </code>
/// Every goal must hold; a route whose hero was defeated meets none.
/// </summary>
public sealed class RouteFile
{
    public string Path { get; private init; } = "";
    public string? Difficulty { get; private set; }
    public List<Goal> Goals { get; } = new();

    public static RouteFile Read(string path) => Parse(File.ReadAllText(path), path);

    public static RouteFile Parse(string text, string path)
    {
        var route = new RouteFile { Path = path };
        foreach (var (line, key, value) in Hosting.RouteStart.HeaderFields(text))
        {
            string at = $"{path}:{line}";
            if (key == "difficulty")
            {
                if (value is not ("classic" or "easy")) throw new FormatException($"{at}: difficulty is classic or easy, not '{value}'");
                route.Difficulty = value;
            }
            else if (key == "goal")
            {
                route.Goals.Add(Goal.Parse(value, at));
            }
        }
        return route;
    }
}

/// <summary>One goal of a route's header, checked against the end of a replay.</summary>
public sealed record Goal(string Text, Func<Stats, JsonObject?, bool> Check)
{
    /// <summary>The goal reads the save record (which entities are gone), not only the hero's numbers.</summary>
    public bool NeedsRecord => Text.StartsWith("defeated ", StringComparison.Ordinal);

    public static Goal Parse(string text, string at)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int Number(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n
            : throw new FormatException($"{at}: '{s}' is not a whole number in goal '{text}'");
        switch (words)
        {
            case ["win"]:
                return new Goal(text, (s, _) => s.Won && !s.Lost);
            case ["floor", var n]:
            {
                int floor = Number(n);
                return new Goal(text, (s, _) => !s.Lost && (s.MaxFloor >= floor || s.Floor == floor));
            }
            case ["defeated", var name, "on", "floor", var n]:
            {
                int floor = Number(n);
                return new Goal(text, (s, record) => !s.Lost && Gone(record, floor, name));
            }
            case ["has", var n]:
            {
                int item = Number(n);
                return new Goal(text, (s, _) => !s.Lost && s.Keys(item) > 0);
            }
            case [var attr, ">=", var n] when Reader(attr) is { } read:
            {
                int least = Number(n);
                return new Goal(text, (s, _) => !s.Lost && read(s) >= least);
            }
            default:
                throw new FormatException($"{at}: unknown goal '{text}' (win; floor N; defeated NAME on floor N; has ITEMID; hp|atk|def|gold|yellow|blue|red >= N)");
        }
    }

    private static Func<Stats, int>? Reader(string attr) => attr.ToLowerInvariant() switch
    {
        "hp" => s => s.HP,
        "atk" => s => s.ATK,
        "def" => s => s.DEF,
        "gold" => s => s.GOLD,
        "yellow" => s => s.Keys(Rules.ItemIds.YellowKey),
        "blue" => s => s.Keys(Rules.ItemIds.BlueKey),
        "red" => s => s.Keys(Rules.ItemIds.RedKey),
        _ => null,
    };

    /// <summary>The save record inside the current-game file (the store keeps it under the key "save").</summary>
    public static JsonObject? Record(JsonObject? file) => file?[Persistence.SaveLoad.SaveKey] as JsonObject ?? file;

    /// <summary>The floor was visited (the record keeps its entities) and the named one is no longer among them.</summary>
    private static bool Gone(JsonObject? record, int floor, string name)
    {
        if (Record(record)?["Floors"] is not JsonObject floors) return false;
        if (floors[floor.ToString(CultureInfo.InvariantCulture)] is not JsonObject entities) return false;
        return !entities.ContainsKey(name);
    }
}
