using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform;

/// <summary>
/// Object templates by resource path ("Prefabs/UI/Shop" is content/Prefabs/UI/Shop.yaml): each file is parsed once
/// into a <see cref="TemplateNode"/> tree and then instantiated as often as needed.
///
/// A template file is one object:
/// <code>
/// name: ConfirmBox          # object name (default: the file's name)
/// tag: Untagged
/// active: true
/// position: [0, 0]          # local position
/// scale: [1, 1]
/// order: 0                  # sorting order among siblings
/// components:
///   - UIConfirmBox:
///       contentText: "@Bg/Content"    # "@path" refers to an object of this template (its component of the field's type)
///   - SomeMarker                      # a component with no fields
/// children:
///   - name: Bg
///     ...
///   - template: Prefabs/UI/Button     # another template, with overrides
///     name: Ok
///     fields:
///       Button: { interactable: false }
/// </code>
/// Documents with a "kind" key are first turned into that form by the converter registered for the kind.
/// The library keeps the cache, follows includes (within the content folder, to a bounded depth, never round
/// in a circle) and loads scenes; <see cref="TemplateParser"/> reads a file and <see cref="TemplateBinder"/>
/// makes objects from it.
/// </summary>
public sealed class TemplateLibrary
{
    /// <summary>Templates included in templates included in ...; real content goes three or four deep.</summary>
    public const int MaxIncludeDepth = 16;

    /// <summary>A converter puts this tag on a child that stands alone: a mistake in it leaves out that child only.</summary>
    public const string SkipOnErrorTag = "!ascent-skip-on-error";

    private readonly Engine _engine;
    private readonly TemplateBinder _binder;
    private readonly Dictionary<string, TemplateNode?> _cache = new(StringComparer.Ordinal);
    private readonly List<(string Resource, string Shown, string FromFile, long FromLine)> _loading = new();
    private readonly Dictionary<string, Func<YamlMappingNode, string, YamlMappingNode>> _converters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _shorthands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<YamlNode?>> _prefetched = new(StringComparer.Ordinal);
    private bool _tooDeepReported;

    internal TemplateLibrary(Engine engine)
    {
        _engine = engine;
        _binder = new TemplateBinder(engine);
    }

    /// <summary>Lets a document with "kind: NAME" be rewritten into the plain template form (floors use this).</summary>
    public void RegisterKind(string kind, Func<YamlMappingNode, string, YamlMappingNode> converter) => _converters[kind] = converter;

    /// <summary>Lets a node key stand for a component ("rect: {...}" for a layout component).</summary>
    public void RegisterShorthand(string key, Type componentType) => _shorthands[key] = componentType;

    internal bool TryShorthand(string key, out Type type) =>
        _shorthands.TryGetValue(key, out type!) || TemplateShorthandAttribute.TryResolve(key, out type);

    internal IEnumerable<string> ShorthandKeys => _shorthands.Keys.Concat(TemplateShorthandAttribute.Keys);

    /// <summary>
    /// Starts reading and parsing the YAML of a template on a worker, for a template that will be wanted soon (the
    /// floor a saved game goes on with, while the window opens). The rest of its making, and any message about a
    /// mistake in it, happens on the main thread when it is first asked for, exactly as without this.
    /// </summary>
    public void Prefetch(string resourcePath)
    {
        if (_cache.ContainsKey(resourcePath) || _prefetched.ContainsKey(resourcePath) || _engine.Content.ProblemWith(resourcePath) != null) return;
        var file = _engine.Content.TemplateFile(resourcePath);
        var shown = _engine.Content.Relative(file);
        _prefetched[resourcePath] = Task.Run(() =>
        {
            try
            {
                return File.Exists(file) ? YamlReader.Load(YamlReader.ReadFile(file, shown), shown) : null;
            }
            catch (TemplateException)
            {
                // Read again on the main thread, where the mistake is reported as it always is.
                return null;
            }
        });
    }

    /// <summary>Forgets parsed templates (content was edited on disk).</summary>
    public void ClearCache()
    {
        _prefetched.Clear();
        _cache.Clear();
        _tooDeepReported = false;
    }

    public bool Exists(string resourcePath) =>
        (_cache.TryGetValue(resourcePath, out var cached) && cached != null) ||
        (_engine.Content.ProblemWith(resourcePath) == null && File.Exists(_engine.Content.TemplateFile(resourcePath)));

    /// <summary>
    /// Lays template text over a resource path for this engine only, as if the file said so (tests put their own
    /// small floors into a full content folder). Throws <see cref="TemplateException"/> for text that does not parse.
    /// </summary>
    public void Override(string resourcePath, string yaml)
    {
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        _cache[resourcePath] = Parse(yaml, resourcePath + " (override)", name);
    }

    /// <summary>The parsed template, or null after logging one error that names the file, the line and the problem.</summary>
    public TemplateNode? Get(string resourcePath)
    {
        try
        {
            return Load(resourcePath, null, 0);
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// An included template, for the parser: a template that cannot be used makes its includer fail too. The
    /// first cause was logged as an error where it was met; the includer adds a warning, so one mistake counts once.
    /// </summary>
    internal TemplateNode GetIncluded(string resourcePath, string fromFile, long fromLine)
    {
        var inner = Load(resourcePath, fromFile, fromLine);
        if (inner == null)
            throw new TemplateException(fromFile, fromLine, $"template {resourcePath} cannot be used (see the error above)") { AlreadyReported = true };
        return inner;
    }

    private TemplateNode? Load(string resourcePath, string? fromFile, long fromLine)
    {
        if (_engine.Content.ProblemWith(resourcePath) is { } badPath)
            throw new TemplateException(fromFile ?? resourcePath, Math.Max(1, fromLine), $"template '{resourcePath}': {badPath}");
        if (_cache.TryGetValue(resourcePath, out var cached)) return cached;
        var file = _engine.Content.TemplateFile(resourcePath);
        var shown = _engine.Content.Relative(file);

        int cycleAt = _loading.FindIndex(l => l.Resource == resourcePath);
        if (cycleAt >= 0)
        {
            // Named once, at the first file of the circle and the line where it includes the next one.
            var circle = _loading.Skip(cycleAt).Select(l => l.Resource).Append(resourcePath);
            long line = cycleAt + 1 < _loading.Count ? _loading[cycleAt + 1].FromLine : fromLine;
            throw new TemplateException(_loading[cycleAt].Shown, Math.Max(1, line), $"templates include each other in a circle: {string.Join(" → ", circle)}");
        }
        if (_loading.Count >= MaxIncludeDepth)
        {
            // A chain of thousands is one mistake: the first cut is the error, the cuts further down only warnings.
            bool first = !_tooDeepReported;
            _tooDeepReported = true;
            throw new TemplateException(_loading[0].Shown, Math.Max(1, _loading.Count > 1 ? _loading[1].FromLine : fromLine),
                $"templates include one another more than {MaxIncludeDepth} deep (from {_loading[0].Resource} down to {resourcePath})")
            { AlreadyReported = !first };
        }

        TemplateNode? node = null;
        _loading.Add((resourcePath, shown, fromFile ?? shown, fromLine));
        try
        {
            if (!File.Exists(file))
            {
                Log.Error($"{shown}: template {resourcePath} not found" + (fromFile != null ? $" (included from {fromFile}:{fromLine})" : ""));
            }
            else
            {
                var early = _prefetched.Remove(resourcePath, out var reading) ? reading.GetAwaiter().GetResult() : null;
                node = early != null
                    ? ParseRoot(early, shown, Path.GetFileNameWithoutExtension(file))
                    : Parse(YamlReader.ReadFile(file, shown), shown, Path.GetFileNameWithoutExtension(file));
            }
        }
        catch (TemplateException e)
        {
            if (e.AlreadyReported) Log.Warning(e.Message);
            else Log.Error(e.Message);
            node = null;
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
        _cache[resourcePath] = node;
        return node;
    }

    /// <summary>Parses template text; <paramref name="file"/> is the name used in messages.</summary>
    public TemplateNode Parse(string yaml, string file, string defaultName) => ParseRoot(YamlReader.Load(yaml, file), file, defaultName);

    private TemplateNode ParseRoot(YamlNode? document, string file, string defaultName)
    {
        if (document is not YamlMappingNode root)
            throw new TemplateException(file, 1, "a template must be a map of an object's name, components and children");
        if (root.Children.TryGetValue(new YamlScalarNode("kind"), out var kindNode))
        {
            var kind = (kindNode as YamlScalarNode)?.Value ?? "";
            if (!_converters.TryGetValue(kind, out var convert))
                throw new TemplateException(file, kindNode.Start.Line, $"unknown kind '{kind}'");
            root = convert(root, file);
        }
        return new TemplateParser(this, new ValueConverter(_engine, file), file).ParseNode(root, defaultName);
    }

    // ---- instantiation --------------------------------------------------------------------------------------

    /// <summary>Creates the template under a parent; null (with the error already logged) when it cannot be used.</summary>
    public GameObject? Instantiate(string resourcePath, GameObject? parent = null)
    {
        var node = Get(resourcePath);
        return node == null ? null : Instantiate(node, parent);
    }

    /// <summary>Creates the template with its root at a world position (set before anything wakes).</summary>
    public GameObject? Instantiate(string resourcePath, GameObject? parent, Vector2 worldPosition)
    {
        var node = Get(resourcePath);
        return node == null ? null : Instantiate(node, parent, worldPosition);
    }

    public GameObject Instantiate(TemplateNode node, GameObject? parent = null, Vector2? worldPosition = null) =>
        _binder.Instantiate(node, parent, worldPosition);

    /// <summary>Builds content/Scenes/NAME.yaml: a map with "objects", a list of template nodes or includes.</summary>
    internal void InstantiateScene(string sceneName)
    {
        foreach (var node in ParseScene(sceneName)) Instantiate(node, null);
    }

    /// <summary>
    /// The objects of a scene, parsed; a broken object is logged and left out (one must not take the whole scene
    /// down), a broken file logged and nothing returned. The content check reads scenes through here too.
    /// </summary>
    public List<TemplateNode> ParseScene(string sceneName)
    {
        var nodes = new List<TemplateNode>();
        var file = _engine.Content.SceneFile(sceneName);
        var shown = _engine.Content.Relative(file);
        try
        {
            if (_engine.Content.ProblemWith("Scenes/" + sceneName) is { } badName)
                throw new TemplateException(shown, 1, $"scene '{sceneName}': {badName}");
            if (YamlReader.Load(YamlReader.ReadFile(file, shown), shown) is not YamlMappingNode root ||
                TemplateParser.Get(root, "objects") is not YamlSequenceNode objects)
                throw new TemplateException(shown, 1, "a scene is a map with a list 'objects'");
            var conv = new ValueConverter(_engine, shown);
            var parser = new TemplateParser(this, conv, shown);
            foreach (var o in objects.Children)
            {
                try
                {
                    if (o is not YamlMappingNode m) throw conv.Fail(o, "each scene object must be a map");
                    nodes.Add(parser.ParseNode(m, "GameObject"));
                }
                catch (TemplateException e)
                {
                    if (e.AlreadyReported) Log.Warning(e.Message);
                    else Log.Error(e.Message);
                }
            }
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
        }
        return nodes;
    }
}
