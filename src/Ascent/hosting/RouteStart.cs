namespace Ascent.Hosting;

/// <summary>
/// Where a kept route starts. A route (docs/routes) is an input script for a new game whose header says so:
/// "# difficulty: classic" (or easy) and its goals ("# goal: floor 10"). Played with --input, it starts where it
/// was made, in the play scene with a new game of its difficulty, in a data folder of its own so the player's
/// saves are neither read nor touched; a script that looks like a route but does not say its difficulty is
/// refused with what is missing, never played from the title to a wrong end.
/// </summary>
public sealed record RouteStart(string Difficulty)
{
    public const string Scene = "MainScene";

    /// <summary>
    /// The start a script's header asks for: null when the script is no route (no "# difficulty:" or "# goal:"
    /// line, or a recording of play, which carries its own start); the reason when it is a route that cannot start.
    /// </summary>
    public static RouteStart? Of(string script, string fileName, out string? problem)
    {
        problem = null;
        if (script.StartsWith(RecordingHeader.Magic, StringComparison.Ordinal)) return null;
        string? difficulty = null;
        bool hasGoal = false;
        foreach (var (lineNo, key, value) in HeaderFields(script))
        {
            if (key == "goal") hasGoal = true;
            else if (key == "difficulty")
            {
                if (value is not ("classic" or "easy"))
                {
                    problem = $"{fileName}:{lineNo}: a route's difficulty is classic or easy, not '{value}'";
                    return null;
                }
                difficulty = value;
            }
        }
        if (difficulty != null) return new RouteStart(difficulty);
        if (hasGoal)
            problem = $"{fileName} is a route (it has a '# goal:' line) but does not say which game it starts: add '# difficulty: classic' or '# difficulty: easy' to its header";
        return null;
    }

    /// <summary>The "# key: value" comment lines of a script, with their line numbers and the key in lower case.</summary>
    public static IEnumerable<(int Line, string Key, string Value)> HeaderFields(string script)
    {
        var lines = script.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith('#')) continue;
            var body = line.TrimStart('#').Trim();
            int colon = body.IndexOf(':');
            if (colon < 0) continue;
            yield return (i + 1, body[..colon].Trim().ToLowerInvariant(), body[(colon + 1)..].Trim());
        }
    }

    /// <summary>Why a route cannot be played in the data folder the command line names (null when it can).</summary>
    public static string? DataDirProblem(string dataDir, string fileName)
    {
        if (!File.Exists(Path.Combine(dataDir, "CurrentGame"))) return null;
        return $"{fileName} is a route for a new game and {dataDir} holds a game (CurrentGame): name a new or empty folder with --data-dir, or leave --data-dir out to play it in a folder of its own";
    }
}
