using System.Text;

namespace Ascent.Platform.UI;

/// <summary>
/// Reads the markup our texts use: <c>&lt;color=red&gt;</c>, <c>&lt;color=#rrggbb&gt;</c> (or #rrggbbaa),
/// <c>&lt;b&gt;</c>, nested and closed by <c>&lt;/color&gt;</c> and <c>&lt;/b&gt;</c>. Anything else that looks
/// like a tag — an unknown tag, a colour we cannot read, a closing tag that closes nothing, a tag left open — is
/// shown as written, so a typo in a story line shows up on screen instead of eating the line.
/// </summary>
public static class RichText
{
    private enum TagKind { OpenColor, CloseColor, OpenBold, CloseBold }

    private readonly record struct Tag(int Start, int Length, TagKind Kind, Color Color);

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Hex("#ff0000"),
        ["green"] = Hex("#008000"),
        ["lime"] = Hex("#00ff00"),
        ["blue"] = Hex("#0000ff"),
        ["white"] = Hex("#ffffff"),
        ["black"] = Hex("#000000"),
        ["yellow"] = Hex("#ffff00"),
        ["orange"] = Hex("#ffa500"),
        ["purple"] = Hex("#800080"),
        ["cyan"] = Hex("#00ffff"),
        ["aqua"] = Hex("#00ffff"),
        ["magenta"] = Hex("#ff00ff"),
        ["fuchsia"] = Hex("#ff00ff"),
        ["grey"] = Hex("#808080"),
        ["gray"] = Hex("#808080"),
        ["silver"] = Hex("#c0c0c0"),
        ["brown"] = Hex("#a52a2a"),
        ["maroon"] = Hex("#800000"),
        ["navy"] = Hex("#000080"),
        ["olive"] = Hex("#808000"),
        ["teal"] = Hex("#008080"),
        ["lightblue"] = Hex("#add8e6"),
        ["darkblue"] = Hex("#0000a0"),
    };

    /// <summary>The styled runs of a marked-up string; adjacent runs always differ in style.</summary>
    public static List<TextRun> Parse(string? text, bool bold = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var tags = MatchedTags(text);
        var sb = new StringBuilder();
        var colors = new Stack<Color>();
        int boldDepth = 0;
        int pos = 0;
        foreach (var tag in tags)
        {
            sb.Append(text, pos, tag.Start - pos);
            Flush(runs, sb, colors, bold || boldDepth > 0);
            switch (tag.Kind)
            {
                case TagKind.OpenColor: colors.Push(tag.Color); break;
                case TagKind.CloseColor: colors.Pop(); break;
                case TagKind.OpenBold: boldDepth++; break;
                case TagKind.CloseBold: boldDepth--; break;
            }
            pos = tag.Start + tag.Length;
        }
        sb.Append(text, pos, text.Length - pos);
        Flush(runs, sb, colors, bold || boldDepth > 0);
        return runs;
    }

    /// <summary>The text as shown, without the tags that take effect.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static void Flush(List<TextRun> runs, StringBuilder sb, Stack<Color> colors, bool bold)
    {
        if (sb.Length == 0) return;
        Color? color = colors.Count > 0 ? colors.Peek() : null;
        if (runs.Count > 0 && runs[^1].Color == color && runs[^1].Bold == bold)
            runs[^1] = runs[^1] with { Text = runs[^1].Text + sb };
        else
            runs.Add(new TextRun(sb.ToString(), color, bold));
        sb.Clear();
    }

    /// <summary>The tags that take effect, in order: each closing tag matches the innermost open one of its kind.</summary>
    private static List<Tag> MatchedTags(string text)
    {
        var found = new List<Tag>();
        var open = new List<int>();
        var keep = new List<bool>();
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            if (!TryReadTag(text, i, out var tag)) continue;
            found.Add(tag);
            keep.Add(false);
            int index = found.Count - 1;
            if (tag.Kind is TagKind.OpenColor or TagKind.OpenBold)
            {
                open.Add(index);
                continue;
            }
            // A closing tag closes the innermost open tag only when that one is of its kind; crossed tags
            // (<b><color=red>…</b>) stay literal rather than guessing what was meant.
            var wanted = tag.Kind == TagKind.CloseColor ? TagKind.OpenColor : TagKind.OpenBold;
            if (open.Count > 0 && found[open[^1]].Kind == wanted)
            {
                keep[open[^1]] = true;
                keep[index] = true;
                open.RemoveAt(open.Count - 1);
            }
            i = tag.Start + tag.Length - 1;
        }
        var result = new List<Tag>();
        for (int k = 0; k < found.Count; k++)
            if (keep[k]) result.Add(found[k]);
        return result;
    }

    private static bool TryReadTag(string text, int start, out Tag tag)
    {
        tag = default;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        int nextOpen = text.IndexOf('<', start + 1);
        if (nextOpen >= 0 && nextOpen < end) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        int length = end - start + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(start, length, TagKind.OpenBold, default);
            return true;
        }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(start, length, TagKind.CloseBold, default);
            return true;
        }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(start, length, TagKind.CloseColor, default);
            return true;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body["color=".Length..].Trim().Trim('"').Trim('\'');
            if (TryParseColor(value.ToString(), out var c))
            {
                tag = new Tag(start, length, TagKind.OpenColor, c);
                return true;
            }
        }
        return false;
    }

    /// <summary>A colour name (red, green, …) or #rrggbb / #rrggbbaa.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    private static Color Hex(string s)
    {
        Color.TryParseHex(s, out var c);
        return c;
    }
}
