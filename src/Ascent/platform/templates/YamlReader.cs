using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform;

/// <summary>
/// Reads one YAML document of content with limits, so a small file cannot take the game down: a first pass over
/// the parser's events (which needs no recursion) measures nesting, counts every value the aliases would expand
/// to, and refuses keys that are not plain text and second documents; only then is the document built.
/// Every refusal is a <see cref="TemplateException"/> naming the file and line.
/// </summary>
public static class YamlReader
{
    /// <summary>Lists and maps inside one another; real content stays under a dozen.</summary>
    public const int MaxDepth = 40;

    /// <summary>Values a document may hold once its aliases are expanded; a whole floor has a few thousand.</summary>
    public const long MaxExpandedValues = 200_000;

    /// <summary>Characters of one content file.</summary>
    public const int MaxChars = 4 * 1024 * 1024;

    /// <summary>The document's root, or null for an empty file.</summary>
    public static YamlNode? Load(string text, string file)
    {
        if (text.Length > MaxChars)
            throw new TemplateException(file, 1, $"the file has {text.Length} characters, more than the {MaxChars} a content file may have");
        long line = 1;
        try
        {
            // The measuring pass keeps the parser's events and the document is built from them: the text is
            // scanned once, not twice (scanning is most of what reading a file costs, in time and in garbage).
            var events = new List<ParsingEvent>();
            Measure(text, file, ref line, events);
            var stream = new YamlStream();
            stream.Load(new EventReplay(events));
            return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            throw new TemplateException(file, Math.Max(1, e.Start.Line), "malformed YAML: " + InnerMessage(e));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // The YAML library trips over some broken files with errors of its own state rather than a YAML error
            // (seen under fuzzing: an unclosed flow map running into plain text); still a mistake in the file.
            throw new TemplateException(file, Math.Max(1, line), "malformed YAML: cannot be read from here on");
        }
    }

    /// <summary>Reads a whole content file, refusing anything larger than <see cref="MaxChars"/>.</summary>
    public static string ReadFile(string path, string shown)
    {
        try
        {
            return ContentPaths.ReadTextCapped(path, MaxChars);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(shown, 1, "cannot read: " + e.Message);
        }
    }

    internal static string InnerMessage(YamlException e)
    {
        var msg = e.InnerException?.Message ?? e.Message;
        int i = msg.IndexOf("): ", StringComparison.Ordinal);
        return i >= 0 && msg.StartsWith('(') ? msg[(i + 3)..] : msg;
    }

    private sealed class Frame
    {
        public bool IsMap;
        public int Items;
        public long CountBefore;
        public AnchorName Anchor;
    }

    /// <summary>The events of one pass over a text, handed out again.</summary>
    private sealed class EventReplay(List<ParsingEvent> events) : IParser
    {
        private int _at = -1;

        public ParsingEvent? Current => _at >= 0 && _at < events.Count ? events[_at] : null;

        public bool MoveNext() => ++_at < events.Count;
    }

    private static void Measure(string text, string file, ref long line, List<ParsingEvent> events)
    {
        var parser = new Parser(new StringReader(text));
        var stack = new Stack<Frame>();
        var anchors = new Dictionary<AnchorName, long>();
        long count = 0;
        int documents = 0;

        TemplateException Fail(ParsingEvent ev, string problem) => new(file, Math.Max(1, ev.Start.Line), problem);

        void Value(ParsingEvent ev, long size)
        {
            if (stack.TryPeek(out var parent))
            {
                if (parent.IsMap && parent.Items % 2 == 0 && ev is not Scalar)
                    throw Fail(ev, "a key must be plain text, not a list, a map or an alias");
                parent.Items++;
            }
            count += size;
            if (count > MaxExpandedValues)
                throw Fail(ev, $"the document expands to more than {MaxExpandedValues} values (aliases repeating aliases?)");
        }

        while (parser.MoveNext())
        {
            var ev = parser.Current!;
            events.Add(ev);
            line = ev.Start.Line;
            switch (ev)
            {
                case DocumentStart:
                    if (++documents > 1) throw Fail(ev, "a second document starts here; a content file holds one");
                    break;
                case Scalar s:
                    Value(ev, 1);
                    if (!s.Anchor.IsEmpty) anchors[s.Anchor] = 1;
                    break;
                case AnchorAlias a:
                    // An unknown alias is left for the loader, which names it.
                    Value(ev, anchors.TryGetValue(a.Value, out var size) ? size : 1);
                    break;
                case NodeEvent start and (SequenceStart or MappingStart):
                    long before = count;
                    Value(ev, 1);
                    if (stack.Count >= MaxDepth) throw Fail(ev, $"lists and maps nest more than {MaxDepth} deep");
                    stack.Push(new Frame { IsMap = ev is MappingStart, CountBefore = before, Anchor = start.Anchor });
                    break;
                case SequenceEnd or MappingEnd:
                    var done = stack.Pop();
                    if (!done.Anchor.IsEmpty) anchors[done.Anchor] = count - done.CountBefore;
                    break;
            }
        }
    }
}
