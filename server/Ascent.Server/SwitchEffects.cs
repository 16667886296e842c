namespace Ascent.Server;

/// <summary>
/// A gift code's effect on an account's switches, written "showAd=false,inReview=false": switch names are a
/// letter then letters, digits or underscores (at most 32), values true or false.
/// </summary>
public static class SwitchEffects
{
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 32 && char.IsAsciiLetter(name[0]) && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_');

    public static List<(string Name, bool Value)> Parse(string text)
    {
        var list = new List<(string, bool)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) throw new FormatException($"'{part}' is not name=true or name=false");
            var name = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            if (!IsValidName(name)) throw new FormatException($"'{name}' is not a switch name");
            if (!bool.TryParse(value, out var b)) throw new FormatException($"'{value}' is neither true nor false");
            list.Add((name, b));
        }
        return list;
    }

    public static string Format(IEnumerable<(string Name, bool Value)> effects) =>
        string.Join(",", effects.Select(e => e.Name + "=" + (e.Value ? "true" : "false")));
}
