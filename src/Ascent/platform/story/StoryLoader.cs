/*
 * Turns YAML story texts into one StoryDefinition, and records bad content as problems instead of
 * stopping at the first. A loader instance serves one load: Read walks the files in turn, and
 * ReadFile, ReadBlocks and the command readers build the blocks while _file and _block say where
 * the reading is. Checks that need a variable or block from elsewhere are queued through Later and
 * run after the last file, so names may be used before they are written. Problem also marks the
 * block it concerns as broken. A static table, guarded by a lock, lets a read begin on a worker
 * before its taker asks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform.Story;

/// <summary>
/// Reads story files (YAML: <c>variables</c> with their defaults, <c>blocks</c> of commands) and checks them whole:
/// every command is known, every invoke names a script command with the right number and kinds of arguments,
/// every block it names exists in some file, every variable it uses is declared with the kind it needs. Each
/// problem carries the file, the line and the reason.
/// </summary>
public sealed partial class StoryLoader
{
    /// <summary>
    /// Null when the scene offers no script commands; each invoke is then reported as a problem.
    /// </summary>
    private readonly CommandSurface? _surface;
    private readonly StoryDefinition _story = new();
    /// <summary>
    /// Declarations by name for the queued checks. The story's Variables list holds the same
    /// records in the order they were read.
    /// </summary>
    private readonly Dictionary<string, VariableDeclaration> _vars = new(StringComparer.Ordinal);
    /// <summary>
    /// Checks put off until the files are all read. Each keeps the block it was met in, because
    /// _block has moved on by the time the check runs.
    /// </summary>
    private readonly List<(string block, SourcePlace place, Func<string?> check)> _later = new();
    private string _file = "";
    /// <summary>
    /// Name of the block being read, or empty outside blocks. Problem uses it to decide which block
    /// to mark broken, so it must be set before a block's content is read and cleared afterwards.
    /// </summary>
    private string _block = "";

    /// <summary>
    /// Private because an instance gathers state and is good for a single Read; the static entry
    /// points create a new one for each load.
    /// </summary>
    private StoryLoader(CommandSurface? surface) => _surface = surface;

    /// <summary>
    /// Reads started and not yet taken. Touch it only under its lock, since callers may be on
    /// different threads. The surface is part of the key because the same files checked against
    /// other commands can give other problems.
    /// </summary>
    private static readonly Dictionary<(string Root, string Folder, CommandSurface? Surface), Task<StoryDefinition>> Ahead = new();

    /// <summary>
    /// Starts reading a story folder on a worker for a flowchart that will ask for it soon (the play scene's,
    /// while the session is still being set up): <see cref="ReadOnWorker"/> then hands over this read instead of
    /// starting another. The files are read once either way, and any problem in them is said when the story is
    /// taken in, as always.
    /// </summary>
    public static Task<StoryDefinition> ReadAhead(string contentRoot, string folder, CommandSurface? surface)
    {
        // The root is made a full path so that a relative and an absolute spelling of it meet
        // under one key. The folder is compared as written, so both callers must spell it alike.
        var key = (Path.GetFullPath(contentRoot), folder, surface);
        lock (Ahead)
        {
            // Asking twice for the same key before it is taken gives the same task, not a second
            // read.
            if (!Ahead.TryGetValue(key, out var reading)) Ahead[key] = reading = Task.Run(() => LoadFolder(contentRoot, folder, surface));
            return reading;
        }
    }

    /// <summary>The story folder being read on a worker: the read started ahead for exactly it (taken, so used once), else a new one.</summary>
    public static Task<StoryDefinition> ReadOnWorker(string contentRoot, string folder, CommandSurface? surface)
    {
        lock (Ahead)
        {
            // Looking up and removing is one step under the lock, so two callers can't both take
            // the same early read. A later request for this key reads the files again and sees
            // edits made since.
            if (Ahead.Remove((Path.GetFullPath(contentRoot), folder, surface), out var early)) return early;
        }
        return Task.Run(() => LoadFolder(contentRoot, folder, surface));
    }

    /// <summary>Drops reads started ahead that nothing took (a scene that did not ask for its story after all).</summary>
    public static void ForgetReadsAhead()
    {
        // This only lets go of the tasks; a read already running goes on to its end, and its
        // result is dropped.
        lock (Ahead) Ahead.Clear();
    }

    /// <summary>Reads every *.yaml below content/<paramref name="folder"/> in name order.</summary>
    public static StoryDefinition LoadFolder(string contentRoot, string folder, CommandSurface? surface)
    {
        var dir = Path.Combine(contentRoot, folder);
        // A missing folder gives an empty story without a problem. Ordinal order makes the outcome
        // the same on each machine, which matters because the first of two declarations of a
        // variable is the one kept.
        var files = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();
        // Names are made relative to the folder above the content root, so they begin with the
        // root's own name: with root /game/content, the file /game/content/story/a.yaml is called
        // content/story/a.yaml.
        var parent = Path.GetDirectoryName(Path.GetFullPath(contentRoot)) ?? contentRoot;
        var sources = new List<(string name, string text)>();
        var loader = new StoryLoader(surface);
        foreach (var f in files)
        {
            var name = Path.GetRelativePath(parent, f).Replace('\\', '/');
            try
            {
                sources.Add((name, File.ReadAllText(f)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                loader._story.Problems.Add(new StoryProblem(name, 0, "cannot be read: " + e.Message));
            }
        }
        return loader.Read(sources);
    }

    /// <summary>Reads story texts given as (file name, text) pairs.</summary>
    public static StoryDefinition Load(IEnumerable<(string file, string text)> sources, CommandSurface? surface) => new StoryLoader(surface).Read(sources);

    /// <summary>
    /// Runs the two passes: first the files, then the queued checks. Running a check earlier would
    /// report names that a later file declares.
    /// </summary>
    private StoryDefinition Read(IEnumerable<(string file, string text)> sources)
    {
        foreach (var (file, text) in sources) ReadFile(file, text);
        foreach (var (block, place, check) in _later)
        {
            var reason = check();
            // The block is passed explicitly because _block no longer tells where the check came
            // from.
            if (reason != null) Problem(place, reason, block);
        }
        // Problems were added in the order they were found, with the queued checks last; sorting
        // puts them in file and line order for the reader.
        _story.Problems.Sort((a, b) => a.File != b.File ? string.CompareOrdinal(a.File, b.File) : a.Line.CompareTo(b.Line));
        return _story;
    }

    /// <summary>
    /// Reads one file into the shared story. The two sections may stand in either order, since
    /// references between them are checked later.
    /// </summary>
    private void ReadFile(string file, string text)
    {
        _file = file;
        _block = "";
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            // The text is parsed whole before anything is taken from it, so a syntax error leaves
            // out the entire file. No block is marked broken here because _block is empty, but
            // blocks elsewhere that call one from this file will fail their own checks.
            Problem(new SourcePlace(file, (int)e.Start.Line), "not valid YAML: " + (e.InnerException?.Message ?? e.Message));
            return;
        }
        // An empty file holds no document and adds nothing, without a problem.
        if (stream.Documents.Count == 0) return;
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            Problem(At(stream.Documents[0].RootNode), "a story file is a map with 'variables' and 'blocks'");
            return;
        }
        foreach (var (k, v) in root.Children)
        {
            switch (Scalar(k))
            {
                case "variables": ReadVariables(v); break;
                case "blocks": ReadBlocks(v); break;
                default: Problem(At(k), $"unknown section '{Scalar(k)}' (a story file has 'variables' and 'blocks')"); break;
            }
        }
    }

    // ---- variables ---------------------------------------------------------------------------------------------

    private void ReadVariables(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Problem(At(node), "variables are a map of name: default value");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var name = Scalar(k) ?? "";
            if (!IsName(name))
            {
                Problem(At(k), $"'{name}' is not a variable name (letters, digits and _)");
                continue;
            }
            // Three tests in one: the node is a single value, it is not null or ~, and its type
            // has a variable kind. So 5, true and "5" pass, while a list or ~ is refused.
            if (v is not YamlScalarNode s || Literal(s) is not { } value || StoryVariable.KindOfValue(value) is not { } kind)
            {
                Problem(At(v), $"{name}: the default must be true/false, a whole number or a string");
                continue;
            }
            // The first declaration wins. Repeating a name with the same kind is accepted and its
            // default ignored; with another kind it is a problem that points at the first place.
            if (_vars.TryGetValue(name, out var earlier))
            {
                if (earlier.Kind != kind)
                    Problem(At(k), $"{name} is declared {kind} here but {earlier.Kind} at {earlier.Place}");
                continue;
            }
            var decl = new VariableDeclaration(name, kind, value, At(k));
            _vars[name] = decl;
            _story.Variables.Add(decl);
        }
    }

    // ---- blocks ------------------------------------------------------------------------------------------------

    private void ReadBlocks(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Problem(At(node), "blocks are a map of block name: list of commands");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var name = Scalar(k) ?? "";
            // Set before the checks below so that their problems count against this name. For a
            // name written twice this marks the block kept from the first place as broken too, so
            // neither version is used.
            _block = name;
            if (name == "" || name.Contains('|'))
            {
                Problem(At(k), $"'{name}' cannot name a block");
                continue;
            }
            if (_story.Blocks.TryGetValue(name, out var earlier))
            {
                Problem(At(k), $"block {name} is written twice (first at {earlier.Place})");
                continue;
            }
            // The block is stored even if its commands had problems; BrokenBlocks tells those
            // apart.
            _story.Blocks[name] = new Block(name, Commands(v), At(k));
        }
        // Without this, a problem in a variables section that follows would mark the last block
        // broken.
        _block = "";
    }

    /// <summary>
    /// Reads a list of commands, for a block or for a branch or loop body inside it. A command that
    /// comes back null has already been reported and is left out, so the list can be shorter than
    /// what was written, but its block is then marked broken.
    /// </summary>
    private List<StoryCommand> Commands(YamlNode node)
    {
        var list = new List<StoryCommand>();
        if (node is not YamlSequenceNode seq)
        {
            Problem(At(node), "a list of commands is expected here (each line starting with '- ')");
            return list;
        }
        foreach (var item in seq.Children)
        {
            var c = Command(item);
            if (c != null) list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Reads one command, or reports why it can't and returns null. Commands that nest others come
    /// back to this method through Commands.
    /// </summary>
    private StoryCommand? Command(YamlNode node)
    {
        var place = At(node);
        if (node is YamlScalarNode s)
        {
            if (s.Value == "stop") return new StopCommand { Place = place };
            Problem(place, $"unknown command '{s.Value}'");
            return null;
        }
        if (node is not YamlMappingNode map || map.Children.Count == 0)
        {
            Problem(place, "a command is a map such as 'say: ...' or 'invoke: ...'");
            return null;
        }
        // The first key written is the verb and the others are its parts, so order matters: "if"
        // must come before "then", or "then" would be taken for the command.
        var (firstKey, value) = map.Children.First();
        var verb = Scalar(firstKey) ?? "";
        var allowed = verb switch
        {
            "if" => new[] { "then", "elseif", "else" },
            "while" => new[] { "do" },
            "invoke" => new[] { "args", "into" },
            _ => Array.Empty<string>(),
        };
        // An unknown part is reported, but reading goes on, so that other mistakes in the same
        // command show up in the same load.
        foreach (var (k, _) in map.Children.Skip(1))
        {
            if (!allowed.Contains(Scalar(k)))
                Problem(At(k), allowed.Length == 0 ? $"{verb} takes nothing beside it, not '{Scalar(k)}'" : $"{verb}: unknown part '{Scalar(k)}' (it has {string.Join(", ", allowed)})");
        }
        switch (verb)
        {
            case "say": return Say(value, place);
            case "menu": return Menu(value, place);
            case "if": return If(map, place);
            case "while": return While(map, place);
            case "set": return Set(value, place);
            case "call":
                if (Scalar(value) is not { Length: > 0 } target)
                {
                    Problem(At(value), "call names a block");
                    return null;
                }
                // The target may stand further down or in another file, so its existence is
                // checked after reading.
                RequireBlock(target, At(value));
                return new CallCommand { Block = target, Place = place };
            case "wait":
                // The invariant culture makes 0.5 mean the same under any system language. A
                // number too large for a float, such as 1e99, parses as infinity and is refused; 0
                // is allowed.
                if (value is not YamlScalarNode ws || !float.TryParse(ws.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || float.IsInfinity(seconds))
                {
                    Problem(At(value), "wait takes a number of seconds (0 or more)");
                    return null;
                }
                return new WaitCommand { Seconds = seconds, Place = place };
            case "invoke": return Invoke(map, place);
            case "stop": return new StopCommand { Place = place };
            default:
                Problem(At(firstKey), $"unknown command '{verb}' (say, menu, if, while, set, call, wait, invoke, stop)");
                return null;
        }
    }

    /// <summary>
    /// Takes either a bare text, which becomes a line with no speaker and no portrait, or a map. A
    /// missing text is reported but still yields a command, which does no harm to the count of
    /// problems because the block is already broken.
    /// </summary>
    private StoryCommand? Say(YamlNode value, SourcePlace place)
    {
        if (value is YamlScalarNode s)
            return new SayCommand { Line = new SayLine("", null, s.Value ?? ""), Place = place };
        if (value is not YamlMappingNode m)
        {
            Problem(At(value), "say takes a text, or { who, portrait, text }");
            return null;
        }
        string who = "", text = "";
        string? portrait = null;
        // Kept apart from the text itself, so an empty text that was written is accepted while a
        // missing one is a problem.
        bool hasText = false;
        foreach (var (k, v) in m.Children)
        {
            var key = Scalar(k);
            var str = v is YamlScalarNode vs ? vs.Value ?? "" : null;
            if (str == null)
            {
                Problem(At(v), $"say: {key} is a single text");
                continue;
            }
            switch (key)
            {
                case "who": who = str; break;
                case "portrait": portrait = str == "" ? null : str; break;
                case "text": text = str; hasText = true; break;
                default: Problem(At(k), $"say: unknown part '{key}' (it has who, portrait, text)"); break;
            }
        }
        if (!hasText) Problem(place, "say needs a text");
        return new SayCommand { Line = new SayLine(who, portrait, text), Place = place };
    }

    /// <summary>
    /// Options keep the order they were written in. One that is not a map is reported and skipped.
    /// </summary>
    private StoryCommand? Menu(YamlNode value, SourcePlace place)
    {
        if (value is not YamlSequenceNode seq || seq.Children.Count == 0)
        {
            Problem(At(value), "menu takes a list of options, each { text, block }");
            return null;
        }
        var options = new List<StoryMenuOption>();
        foreach (var o in seq.Children)
        {
            var op = At(o);
            if (o is not YamlMappingNode om)
            {
                Problem(op, "a menu option is { text, block }");
                continue;
            }
            string? text = null, block = null;
            foreach (var (k, v) in om.Children)
            {
                switch (Scalar(k))
                {
                    case "text": text = Scalar(v); break;
                    case "block":
                        block = Scalar(v);
                        if (block is { Length: > 0 }) RequireBlock(block, At(v));
                        else block = null;
                        break;
                    default: Problem(At(k), $"menu option: unknown part '{Scalar(k)}' (it has text, block)"); break;
                }
            }
            if (string.IsNullOrEmpty(text)) Problem(op, "a menu option needs a text");
            options.Add(new StoryMenuOption(text ?? "", block, op));
        }
        return new MenuCommand { Options = options, Place = place };
    }

    /// <summary>
    /// Builds the branches in written order: the "if" itself, then each elseif. The else part stays
    /// null when it is not written.
    /// </summary>
    private StoryCommand? If(YamlMappingNode map, SourcePlace place)
    {
        var branches = new List<(Condition, IReadOnlyList<StoryCommand>)>();
        IReadOnlyList<StoryCommand>? otherwise = null;
        var first = Condition(map.Children.First().Value);
        var then = Get(map, "then");
        if (then == null) Problem(place, "if needs a 'then' list");
        // The commands are read even when the condition failed, so that problems inside them are
        // reported in the same load. The branch is added only if its condition could be read.
        var thenCommands = then == null ? new List<StoryCommand>() : Commands(then);
        if (first != null) branches.Add((first, thenCommands));
        if (Get(map, "elseif") is { } elseifs)
        {
            if (elseifs is not YamlSequenceNode seq)
            {
                Problem(At(elseifs), "elseif is a list of { if, then }");
            }
            else
            {
                foreach (var e in seq.Children)
                {
                    if (e is not YamlMappingNode em || Get(em, "if") is not { } cond || Get(em, "then") is not { } body)
                    {
                        Problem(At(e), "each elseif is { if: condition, then: commands }");
                        continue;
                    }
                    var c = Condition(cond);
                    var cmds = Commands(body);
                    if (c != null) branches.Add((c, cmds));
                }
            }
        }
        if (Get(map, "else") is { } els) otherwise = Commands(els);
        return new IfCommand { Branches = branches, Else = otherwise, Place = place };
    }

    /// <summary>
    /// Reads the body before giving up on a bad condition, so the problems of both are reported
    /// together.
    /// </summary>
    private StoryCommand? While(YamlMappingNode map, SourcePlace place)
    {
        var when = Condition(map.Children.First().Value);
        var body = Get(map, "do");
        if (body == null) Problem(place, "while needs a 'do' list");
        var commands = body == null ? new List<StoryCommand>() : Commands(body);
        return when == null ? null : new WhileCommand { When = when, Body = commands, Place = place };
    }

    /// <summary>
    /// Groups: 1 is "not", 2 the name, 3 the operator, 4 the value. "not GOLD &gt;= 10" gives "not
    /// ", GOLD, &gt;= and 10. The two-sign operators stand before the one-sign ones; otherwise
    /// &gt;= would be split into &gt; and the value "= 10". As "not" needs a space after it,
    /// "nothing" is an ordinary name.
    /// </summary>
    [GeneratedRegex(@"^\s*(not\s+)?([A-Za-z_][A-Za-z0-9_]*)\s*(?:(==|!=|<=|>=|<|>)\s*(.+?))?\s*$")]
    private static partial Regex ConditionText();

    /// <summary>
    /// Reads a condition from a text or from a map with an invoke. The text form tests a variable,
    /// whose kind is known only after reading; the map form tests a command's answer, whose kind
    /// the surface gives at once. Null means a problem was reported.
    /// </summary>
    private Condition? Condition(YamlNode node)
    {
        var place = At(node);
        if (node is YamlScalarNode s)
        {
            var m = ConditionText().Match(s.Value ?? "");
            if (!m.Success)
            {
                Problem(place, $"cannot read the condition '{s.Value}' (write NAME, not NAME, or NAME == value)");
                return null;
            }
            var name = m.Groups[2].Value;
            var op = m.Groups[3].Success ? m.Groups[3].Value : "";
            object? literal = null;
            // An empty operator stands for a bare NAME, which CheckCompare allows for booleans
            // only. With an operator the value must be a literal; another variable's name is
            // refused here.
            if (op != "")
            {
                literal = TextLiteral(m.Groups[4].Value);
                if (literal == null)
                {
                    Problem(place, $"'{m.Groups[4].Value}' is not a value (true/false, a whole number or a \"quoted\" text)");
                    return null;
                }
            }
            CheckCompare(name, op, literal, place);
            // "not" turns round the whole comparison, so it is kept beside the operator instead of
            // being worked into it.
            return new Condition { Variable = name, Op = op, Value = literal, Negate = m.Groups[1].Success };
        }
        if (node is YamlMappingNode map && Get(map, "invoke") != null)
        {
            // The cast holds because Invoke returns either an InvokeCommand or null.
            var invoke = (InvokeCommand?)Invoke(map, place, conditionParts: true);
            if (invoke == null) return null;
            var op = Scalar(Get(map, "op")) ?? "";
            object? literal = Get(map, "value") is YamlScalarNode lv ? Literal(lv) : null;
            bool negate = Scalar(Get(map, "not")) == "true";
            var result = invoke.Command.Result;
            // Without an operator the answer itself decides, so it must be true or false. With
            // one, the value must be of the answer's kind, and ordering needs whole numbers: an
            // Int answer with op < and value 3 passes, a Bool answer with op < does not.
            if (op == "" && result != ArgKind.Bool)
                Problem(place, $"{invoke.Command.Name} answers {(result is { } r ? CommandSignature.KindName(r) : "nothing")}, not true or false: compare it with op and value");
            else if (op != "" && (literal == null || !Fits(result, literal) || (IsOrdering(op) && result != ArgKind.Int)))
                Problem(place, $"{invoke.Command.Name} answers {(result is { } r ? CommandSignature.KindName(r) : "nothing")}; it cannot be compared {op} with that value");
            return new Condition { Invoke = invoke, Op = op, Value = literal, Negate = negate };
        }
        Problem(place, "a condition is 'NAME', 'not NAME', 'NAME op value' or { invoke, args, op, value }");
        return null;
    }

    /// <summary>
    /// Answers of other kinds, and a command that answers nothing, match no literal and so can't be
    /// compared.
    /// </summary>
    private static bool Fits(ArgKind? kind, object literal) => kind switch
    {
        ArgKind.Bool => literal is bool,
        ArgKind.Int => literal is int,
        ArgKind.String => literal is string,
        _ => false,
    };

    private static bool IsOrdering(string op) => op is "<" or "<=" or ">" or ">=";

    /// <summary>
    /// Queues the check of a variable test: declared, then of a fitting kind. With an Integer GOLD,
    /// "GOLD &gt;= 10" passes, a bare "GOLD" is refused for lack of a comparison, and "GOLD ==
    /// true" for its kind.
    /// </summary>
    private void CheckCompare(string name, string op, object? literal, SourcePlace place) =>
        Later(place, () =>
        {
            if (!_vars.TryGetValue(name, out var v)) return $"variable {name} is not declared";
            if (op == "") return v.Kind == VariableKind.Boolean ? null : $"{name} is {v.Kind}: compare it with a value";
            if (StoryVariable.KindOfValue(literal) != v.Kind) return $"{name} is {v.Kind}; it cannot be compared with {Describe(literal)}";
            if (IsOrdering(op) && v.Kind != VariableKind.Integer) return $"{name} is {v.Kind}; only numbers compare with {op}";
            return null;
        });

    /// <summary>
    /// Groups: 1 is the name, 2 the operator, 3 the value without spaces around it. "GOLD += 5"
    /// gives GOLD, += and 5. "GOLD == 5" also matches, as = with the value "= 5", and is refused
    /// later because that is neither a literal nor a name.
    /// </summary>
    [GeneratedRegex(@"^\s*([A-Za-z_][A-Za-z0-9_]*)\s*(=|\+=|-=)\s*(.+?)\s*$")]
    private static partial Regex SetText();

    /// <summary>
    /// Reads "NAME = value" or the map form. The right side ends up either in literal or, in the
    /// text form only, in from as a variable's name.
    /// </summary>
    private StoryCommand? Set(YamlNode value, SourcePlace place)
    {
        string name, op;
        object? literal;
        string? from = null;
        if (value is YamlScalarNode s)
        {
            var m = SetText().Match(s.Value ?? "");
            if (!m.Success)
            {
                Problem(place, $"cannot read '{s.Value}' (write NAME = value, NAME += number or NAME -= number)");
                return null;
            }
            name = m.Groups[1].Value;
            op = m.Groups[2].Value;
            literal = TextLiteral(m.Groups[3].Value);
            if (literal == null)
            {
                // Literals are tried first, so an unquoted word other than true or false is a
                // variable: NAME = "hero" stores the text, NAME = hero copies from the variable
                // hero.
                if (IsName(m.Groups[3].Value)) from = m.Groups[3].Value;
                else
                {
                    Problem(place, $"'{m.Groups[3].Value}' is neither a value nor a variable name");
                    return null;
                }
            }
        }
        else if (value is YamlMappingNode map && Scalar(Get(map, "var")) is { } v && Get(map, "value") is YamlScalarNode lv)
        {
            name = v;
            op = Scalar(Get(map, "op")) ?? "=";
            literal = lv.Style == ScalarStyle.Plain ? Literal(lv) : lv.Value ?? "";
            if (op is not ("=" or "+=" or "-="))
            {
                Problem(place, $"set: op is =, += or -=, not {op}");
                return null;
            }
        }
        else
        {
            Problem(place, "set takes 'NAME = value' or { var, value, op }");
            return null;
        }
        // Runs after reading. Since += and -= need an Integer target and the value must have the
        // target's kind, the int casts in SetCommand hold when this check passes.
        Later(place, () =>
        {
            if (!_vars.TryGetValue(name, out var target)) return $"variable {name} is not declared";
            if (op != "=" && target.Kind != VariableKind.Integer) return $"{name} is {target.Kind}; only numbers take {op}";
            if (from != null)
            {
                if (!_vars.TryGetValue(from, out var source)) return $"variable {from} is not declared";
                return source.Kind == target.Kind ? null : $"{name} is {target.Kind} but {from} is {source.Kind}";
            }
            // A text variable written in the map form takes the text even when it looks like a number.
            if (target.Kind == VariableKind.String && literal is not string && value is YamlMappingNode) return null;
            // In the text form there is no such allowance: NAME = 12 for a text variable is
            // refused, and NAME = "12" is right.
            return StoryVariable.KindOfValue(literal) == target.Kind ? null : $"{name} is {target.Kind}; {Describe(literal)} does not fit";
        });
        // The map form writes a text variable's value as YAML reads it: "12" for a text variable stays text.
        string? raw = value is YamlMappingNode vm ? ((YamlScalarNode)Get(vm, "value")!).Value : null;
        // For { var: NAME, value: 12 } with a text variable, Value is the number 12 and RawText is
        // "12"; SetCommand sees the kinds differ and stores RawText.
        return new SetCommand { Variable = name, Op = op, Value = literal, RawText = raw, FromVariable = from, Place = place };
    }

    /// <summary>
    /// Reads an invoke, either as a command of its own or inside a condition. The map must have an
    /// "invoke" key, which both callers make sure of, as First throws without one. With
    /// conditionParts set it also checks the allowed keys, which Command has done already for a
    /// plain command.
    /// </summary>
    private StoryCommand? Invoke(YamlMappingNode map, SourcePlace place, bool conditionParts = false)
    {
        var opNode = map.Children.First(kv => Scalar(kv.Key) == "invoke").Value;
        var name = Scalar(opNode) ?? "";
        if (conditionParts)
        {
            foreach (var (k, _) in map.Children)
                if (Scalar(k) is not ("invoke" or "args" or "op" or "value" or "not"))
                    Problem(At(k), $"a condition's invoke: unknown part '{Scalar(k)}' (it has args, op, value, not)");
        }
        if (_surface == null)
        {
            Problem(At(opNode), $"{name}: this scene has no script commands to invoke");
            return null;
        }
        var command = _surface.Find(name);
        if (command == null)
        {
            Problem(At(opNode), $"unknown script command '{name}'");
            return null;
        }
        var argsNode = Get(map, "args");
        // Missing args count as an empty list; null marks something that is not a list.
        var given = argsNode switch
        {
            null => new List<YamlNode>(),
            YamlSequenceNode seq => seq.Children.ToList(),
            _ => null,
        };
        if (given == null)
        {
            Problem(At(argsNode!), "args is a list: [first, second, ...]");
            return null;
        }
        // Checked before the loop, which uses one index for both the given values and the
        // command's parameters.
        if (given.Count != command.Args.Count)
        {
            Problem(argsNode == null ? place : At(argsNode), $"{command} takes {command.Args.Count} argument{(command.Args.Count == 1 ? "" : "s")}, not {given.Count}");
            return null;
        }
        var args = new object?[given.Count];
        // The loop goes on after a bad argument so that each one is reported; the command is given
        // up only at the end, after "into" has been checked as well.
        bool ok = true;
        for (int i = 0; i < given.Count; i++)
        {
            if (!TryArg(given[i], command.Args[i], out args[i]))
            {
                Problem(At(given[i]), $"{command.Name}: argument {i + 1} ({command.ArgNames[i]}) must be {CommandSignature.KindName(command.Args[i])}, not {Describe(given[i])}");
                ok = false;
                continue;
            }
            // A parameter that names a block has its target checked like that of a call. An empty
            // or null name is let through.
            if (command.BlockArgs[i] && args[i] is string { Length: > 0 } target) RequireBlock(target, At(given[i]));
        }
        string? into = null;
        if (Get(map, "into") is { } intoNode)
        {
            into = Scalar(intoNode);
            var intoPlace = At(intoNode);
            // Whether the command answers at all is known now, but the variable's kind may come
            // from a later file, so that part is queued. Float and Pair answers have no variable
            // kind to match and are refused there.
            if (command.Result == null) Problem(intoPlace, $"{command.Name} answers nothing to keep");
            else if (into == null || !IsName(into)) Problem(intoPlace, "into names a variable");
            else
            {
                var result = command.Result.Value;
                var keep = into;
                Later(intoPlace, () =>
                {
                    if (!_vars.TryGetValue(keep, out var v)) return $"variable {keep} is not declared";
                    var fits = result switch
                    {
                        ArgKind.Bool => v.Kind == VariableKind.Boolean,
                        ArgKind.Int => v.Kind == VariableKind.Integer,
                        ArgKind.String => v.Kind == VariableKind.String,
                        _ => false,
                    };
                    return fits ? null : $"{command.Name} answers {CommandSignature.KindName(result)}, which {keep} ({v.Kind}) cannot keep";
                });
            }
        }
        if (!ok) return null;
        return new InvokeCommand { Command = command, Args = args, Into = into, Place = place };
    }

    /// <summary>
    /// Converts one argument to the type its parameter needs, or returns false with value null. The
    /// style counts: 5 is a whole number, "5" in quotes is text and fails for Int.
    /// </summary>
    private static bool TryArg(YamlNode node, ArgKind kind, out object? value)
    {
        value = null;
        if (kind == ArgKind.Pair)
        {
            // A pair is a list of exactly two plain numbers: [3, 4.5] becomes a Vector2 of 3 and
            // 4.5.
            if (node is not YamlSequenceNode seq || seq.Children.Count != 2) return false;
            if (!TryFloat(seq.Children[0], out var x) || !TryFloat(seq.Children[1], out var y)) return false;
            value = new Vector2(x, y);
            return true;
        }
        if (node is not YamlScalarNode s) return false;
        bool plain = s.Style == ScalarStyle.Plain;
        var text = s.Value ?? "";
        switch (kind)
        {
            case ArgKind.Bool:
                if (!plain || text is not ("true" or "false")) return false;
                value = text == "true";
                return true;
            case ArgKind.Int:
                if (!plain || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return false;
                value = i;
                return true;
            case ArgKind.Float:
                if (!TryFloat(s, out var f)) return false;
                value = f;
                return true;
            default:
                // Unquoted null, ~ or nothing passes null to the command; in quotes they stay
                // text. Other plain values are passed as written, so 12 arrives as "12".
                value = plain && text is "null" or "~" or "" ? null : text;
                return true;
        }
    }

    /// <summary>
    /// Takes whole numbers too, but not quoted ones, and refuses infinity and NaN.
    /// </summary>
    private static bool TryFloat(YamlNode node, out float value)
    {
        value = 0;
        return node is YamlScalarNode { Style: ScalarStyle.Plain } s &&
               float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    /// <summary>A value written in YAML: plain true/false and whole numbers are themselves, everything else is text.</summary>
    private static object? Literal(YamlScalarNode s)
    {
        var text = s.Value ?? "";
        if (s.Style != ScalarStyle.Plain) return text;
        if (text is "true" or "false") return text == "true";
        // A plain value that is no whole number in the int range falls through to text: 1.5
        // becomes "1.5".
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        if (text is "null" or "~") return null;
        return text;
    }

    /// <summary>A value inside a condition or set text: true/false, a whole number or a "quoted" text; null otherwise.</summary>
    private static object? TextLiteral(string text)
    {
        text = text.Trim();
        if (text is "true" or "false") return text == "true";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        // The quotes must be a matching pair, and the length test keeps a lone quote sign from
        // counting as both ends. The inside is taken as it stands, without escapes: 'hi' gives hi,
        // while an unquoted hi gives null.
        if (text.Length >= 2 && (text[0] == '"' && text[^1] == '"' || text[0] == '\'' && text[^1] == '\'')) return text[1..^1];
        return null;
    }

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        bool b => b ? "true" : "false",
        int i => "the number " + i.ToString(CultureInfo.InvariantCulture),
        string s => "the text \"" + s + "\"",
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Puts quoted text and plain values in different words, so a message can show that "5" was
    /// refused because of its quotes.
    /// </summary>
    private static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when s.Style != ScalarStyle.Plain => "the text \"" + s.Value + "\"",
        YamlScalarNode s => "'" + s.Value + "'",
        YamlSequenceNode q => "a list of " + q.Children.Count,
        _ => "a map",
    };

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex NameText();

    private static bool IsName(string s) => NameText().IsMatch(s);

    /// <summary>
    /// Asks only whether a block of that name was read; one with problems of its own still counts
    /// as existing.
    /// </summary>
    private void RequireBlock(string name, SourcePlace place) =>
        Later(place, () => _story.Blocks.ContainsKey(name) ? null : $"block {name} does not exist");

    /// <summary>
    /// Call it while _block still names the block being read, since that is the block marked broken
    /// if the check fails.
    /// </summary>
    private void Later(SourcePlace place, Func<string?> check) => _later.Add((_block, place, check));

    /// <summary>
    /// Null stands for a missing node as well as for a list or map, so callers can test for a
    /// usable single value in one step.
    /// </summary>
    private static string? Scalar(YamlNode? node) => (node as YamlScalarNode)?.Value;

    /// <summary>
    /// YamlDotNet compares scalar nodes by content, so a newly made node finds the key.
    /// </summary>
    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private SourcePlace At(YamlNode node) => new(_file, (int)node.Start.Line);

    /// <summary>
    /// Records a problem and marks a block broken: the one given, or else the one being read. An
    /// empty name, as outside blocks, marks none. It does not stop the reading, so the caller must
    /// return or skip by itself.
    /// </summary>
    private void Problem(SourcePlace place, string reason, string? block = null)
    {
        _story.Problems.Add(new StoryProblem(place.File, place.Line, reason));
        block ??= _block;
        if (block != "") _story.BrokenBlocks.Add(block);
    }
}
