/*
 * Turns a corpus text into a damaged one by applying a few random edits to a StringBuilder. Mutate
 * runs one to four rounds of Step, which draws a position, a span and one of twelve cases, and
 * leaves the larger edits to helpers that work on the same builder. Every choice comes from the
 * one seeded generator, so a result depends on the seed and on all calls made before it. Adding,
 * removing or reordering a draw changes the later inputs of a seed, and a noted failure index then
 * points at another text.
 */
using System.Text;

namespace Ascent.Fuzz;

/// <summary>
/// Makes broken inputs from good ones, the same ones for the same seed: cuts, copies, swaps and repeats of
/// ranges and lines, stray tokens of the formats we read (YAML punctuation, anchors and aliases, notes, keys,
/// paths that climb out), extreme numbers, deep nesting and alias bombs, and splices of two corpus files.
/// </summary>
public sealed class Mutator
{
    /// <summary>No input grows past this; the readers' own limits sit well below it.</summary>
    public const int MaxLength = 2 * 1024 * 1024;

    /// <summary>
    /// An entry is picked by an index drawn below the array's length, so adding or moving entries
    /// also changes what a given seed produces.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "[", "]", "{", "}", ": ", "- ", ",", "\n", "\n  ", "    ", "\t", "#", "&a ", "*a", "&b [*a, *a, *a, *a]", "? ", "? [x] : 1\n",
        "---\n", "...\n", "|\n", ">\n", "!!str ", "!!map ", "!x ", "\"", "'", "\\", "@", "@Bg/", "@/", "../", "/etc/passwd", "..\\..\\",
        "template: ", "template: ../../x", "template: /tmp/x", "kind: floor\n", "components:\n  - ", "children:\n  - ", "fields: ",
        "cell: [", "cell: [5, 5]", "name: ", "speed: -5", "speed: NaN", "onClick: { x: { y: 1 } }", "position: [1e39, 1]",
        "NaN", "-NaN", "Infinity", "-1", "0", "-0", "1e309", "4294967296", "99999999999999999999", "0x10", "2147483647",
        "C4", "C4+E4+G4", "q", "w~", "h.", "t3", "r", "v9", "|", "*256", "^-96", "x*999", "pixels\n", "size 4096 4096\n", "frames 4096\n",
        "rows 4096\n", "border 1 1 1 1\n", "tap", "tapcell", "down", "up", "text", "Left,Back", "None", "NaN NaN", "\0", "\uFEFF", "你好",
    };

    private readonly Random _rng;

    public Mutator(int seed) => _rng = new Random(seed);

    /// <summary>
    /// The corpus only supplies text for splices and may be empty. To get the N-th result again,
    /// replay the earlier calls with the same arguments on a new instance.
    /// </summary>
    public string Mutate(string input, IReadOnlyList<string> corpus)
    {
        var sb = new StringBuilder(input);
        int steps = 1 + _rng.Next(4);
        // The length is tested before a step, not after it, so the last step may overshoot and the
        // cut below enforces the limit. An input already at the limit gets no steps.
        for (int s = 0; s < steps && sb.Length < MaxLength; s++) Step(sb, corpus);
        if (sb.Length > MaxLength) sb.Length = MaxLength;
        return sb.ToString();
    }

    private void Step(StringBuilder sb, IReadOnlyList<string> corpus)
    {
        int len = sb.Length;
        // The position may equal the length, which lets insertions append at the end.
        int at = len == 0 ? 0 : _rng.Next(len + 1);
        // The span is 1 to 64 characters, capped by what follows the position: with length 10 and
        // position 8, a draw of 5 becomes 2. At the very end it is 0, and removing or copying does
        // nothing.
        int span = len == 0 ? 0 : Math.Min(len - Math.Min(at, len), 1 + _rng.Next(Math.Max(1, Math.Min(len, 64))));
        switch (_rng.Next(12))
        {
            case 0:
                sb.Remove(Math.Min(at, len), span);
                break;
            case 1:
                sb.Insert(Math.Min(at, len), sb.ToString(Math.Min(at, len), span));
                break;
            // Two of the twelve numbers lead here, so a stray token is twice as likely as any
            // other edit.
            case 2:
            case 3:
                sb.Insert(at, Tokens[_rng.Next(Tokens.Length)]);
                break;
            case 4:
                // One time in three the new character is printable ASCII; otherwise it is anything
                // below U+3000, control characters included. Surrogates lie above that range and
                // are not produced.
                if (len > 0) sb[Math.Min(at, len - 1)] = (char)(_rng.Next(3) == 0 ? _rng.Next(0x20, 0x7F) : _rng.Next(0, 0x3000));
                break;
            case 5:
                SwapLines(sb);
                break;
            case 6:
                RepeatLine(sb);
                break;
            case 7:
                if (corpus.Count > 0)
                {
                    var other = corpus[_rng.Next(corpus.Count)];
                    // The start may be the end of the other text, which splices in nothing; a
                    // splice has at most 2047 characters.
                    int from = _rng.Next(other.Length + 1);
                    sb.Insert(at, other.AsSpan(from, Math.Min(other.Length - from, _rng.Next(2048))));
                }
                break;
            case 8:
                ReplaceNumber(sb);
                break;
            // Only openers are inserted, so the nesting is left unclosed. At 30,000 levels the
            // longer opener adds 120,000 characters, still far below MaxLength.
            case 9:
                // Deep nesting, now and then far past any limit.
                int depth = _rng.Next(4) == 0 ? 30_000 : _rng.Next(1, 200);
                string open = _rng.Next(2) == 0 ? "[" : "{a: ";
                sb.Insert(at, string.Concat(Enumerable.Repeat(open, depth)));
                break;
            case 10:
                sb.Insert(at, AliasBomb(_rng.Next(2, 10), _rng.Next(2, 10)));
                break;
            default:
                // A line's worth of noise.
                var noise = new char[_rng.Next(1, 40)];
                for (int i = 0; i < noise.Length; i++) noise[i] = (char)_rng.Next(0x20, 0x7F);
                sb.Insert(at, noise);
                break;
        }
    }

    /// <summary>Anchors that each repeat the one before <paramref name="width"/> times, <paramref name="depth"/> deep.</summary>
    public static string AliasBomb(int width, int depth)
    {
        // The text stays small while its expansion grows as width to the power of depth: width 3
        // and depth 2 stand for 9 copies of b0, and 9 and 9 for 387,420,489. Levels are written in
        // ascending order because a YAML alias must follow its anchor.
        var sb = new StringBuilder("\nbomb0: &b0 [x]\n");
        for (int d = 1; d <= depth; d++)
            sb.Append($"bomb{d}: &b{d} [{string.Join(", ", Enumerable.Repeat($"*b{d - 1}", width))}]\n");
        return sb.ToString();
    }

    private void SwapLines(StringBuilder sb)
    {
        var lines = sb.ToString().Split('\n');
        if (lines.Length < 2) return;
        // Both draws may give the same line, which leaves the text as it was.
        int a = _rng.Next(lines.Length), b = _rng.Next(lines.Length);
        (lines[a], lines[b]) = (lines[b], lines[a]);
        sb.Clear().Append(string.Join('\n', lines));
    }

    private void RepeatLine(StringBuilder sb)
    {
        var lines = sb.ToString().Split('\n').ToList();
        if (lines.Count == 0) return;
        int i = _rng.Next(lines.Count);
        int times = _rng.Next(8) == 0 ? _rng.Next(100, 5000) : _rng.Next(1, 20);
        // The product is taken as long because a line near MaxLength times 4999 would overflow an
        // int. A repeat that would add too much is skipped rather than shortened.
        if ((long)lines[i].Length * times > MaxLength) return;
        lines.InsertRange(i, Enumerable.Repeat(lines[i], times));
        sb.Clear().AppendJoin('\n', lines);
    }

    private void ReplaceNumber(StringBuilder sb)
    {
        var text = sb.ToString();
        var starts = new List<int>();
        // Only the first digit of a run counts as a start, so "12.5" offers two. Choosing the
        // first replaces all of "12.5", as the end scan also takes dots; choosing the second
        // replaces just the "5". A minus sign in front stays in place.
        for (int i = 0; i < text.Length; i++)
            if (char.IsAsciiDigit(text[i]) && (i == 0 || !char.IsAsciiDigit(text[i - 1]))) starts.Add(i);
        if (starts.Count == 0) return;
        int start = starts[_rng.Next(starts.Count)], end = start;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.')) end++;
        string[] extremes = { "0", "-1", "-5", "NaN", "1e309", "-1e309", "2147483648", "4096", "65536", "999999999", "0.0000001", "1e-45" };
        sb.Remove(start, end - start).Insert(start, extremes[_rng.Next(extremes.Length)]);
    }
}
