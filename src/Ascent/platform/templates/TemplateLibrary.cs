using System.Numerics;
using YamlDotNet.Core;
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
/// </summary>
public sealed class TemplateLibrary
{
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "scale", "order", "components", "children", "template", "fields",
    };

    private readonly Engine _engine;
    private readonly Dictionary<string, TemplateNode?> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<YamlMappingNode, string, YamlMappingNode>> _converters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _shorthands = new(StringComparer.Ordinal);

    internal TemplateLibrary(Engine engine) => _engine = engine;

    /// <summary>Lets a document with "kind: NAME" be rewritten into the plain template form (floors use this).</summary>
    public void RegisterKind(string kind, Func<YamlMappingNode, string, YamlMappingNode> converter) => _converters[kind] = converter;

    /// <summary>Lets a node key stand for a component ("rect: {...}" for a layout component).</summary>
    public void RegisterShorthand(string key, Type componentType) => _shorthands[key] = componentType;

    /// <summary>Forgets parsed templates (content was edited on disk).</summary>
    public void ClearCache() => _cache.Clear();

    public bool Exists(string resourcePath) =>
        (_cache.TryGetValue(resourcePath, out var cached) && cached != null) || File.Exists(_engine.Content.TemplateFile(resourcePath));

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
        if (_cache.TryGetValue(resourcePath, out var cached)) return cached;
        TemplateNode? node = null;
        var file = _engine.Content.TemplateFile(resourcePath);
        var shown = _engine.Content.Relative(file);
        if (!_loading.Add(resourcePath))
        {
            Log.Error($"{shown}: template {resourcePath} includes itself");
            return null;
        }
        try
        {
            if (!File.Exists(file))
            {
                Log.Error($"{shown}: template {resourcePath} not found");
            }
            else
            {
                node = Parse(File.ReadAllText(file), shown, Path.GetFileNameWithoutExtension(file));
            }
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            node = null;
        }
        catch (IOException e)
        {
            Log.Error($"{shown}: cannot read: {e.Message}");
        }
        finally
        {
            _loading.Remove(resourcePath);
        }
        _cache[resourcePath] = node;
        return node;
    }

    /// <summary>Parses template text; <paramref name="file"/> is the name used in messages.</summary>
    public TemplateNode Parse(string yaml, string file, string defaultName)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (YamlException e)
        {
            throw new TemplateException(file, e.Start.Line, "malformed YAML: " + InnerMessage(e));
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new TemplateException(file, 1, "a template must be a map of an object's name, components and children");
        if (root.Children.TryGetValue(new YamlScalarNode("kind"), out var kindNode))
        {
            var kind = (kindNode as YamlScalarNode)?.Value ?? "";
            if (!_converters.TryGetValue(kind, out var convert))
                throw new TemplateException(file, kindNode.Start.Line, $"unknown kind '{kind}'");
            root = convert(root, file);
        }
        var node = ParseNode(root, new ValueConverter(_engine, file), file, defaultName);
        return node;
    }

    private static string InnerMessage(YamlException e)
    {
        var msg = e.InnerException?.Message ?? e.Message;
        int i = msg.IndexOf("): ", StringComparison.Ordinal);
        return i >= 0 && msg.StartsWith('(') ? msg[(i + 3)..] : msg;
    }

    private TemplateNode ParseNode(YamlMappingNode map, ValueConverter conv, string file, string defaultName)
    {
        TemplateNode node;
        var include = Get(map, "template");
        if (include != null)
        {
            var path = Text(include, conv) ?? "";
            var inner = Get(path);
            if (inner == null) throw conv.Fail(include, $"template {path} cannot be used (see the error above)");
            node = CloneForInclude(inner);
        }
        else
        {
            node = new TemplateNode { Name = defaultName };
        }
        node.File = file;
        node.Line = map.Start.Line;

        foreach (var (keyNode, value) in map.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value ?? "";
            switch (key)
            {
                case "template": break;
                case "name": node.Name = Text(value, conv) ?? node.Name; break;
                case "tag": node.Tag = Text(value, conv); break;
                case "active": node.Active = (bool)conv.Convert(value, typeof(bool))!; break;
                case "position": node.Position = conv.ParseVector(value); break;
                case "scale": node.Scale = conv.ParseVector(value); break;
                case "order": node.SortingOrder = (int)conv.Convert(value, typeof(int))!; break;
                case "components":
                    if (value is not YamlSequenceNode comps) throw conv.Fail(value, "components must be a list");
                    foreach (var c in comps.Children) node.Components.Add(ParseComponent(c, conv));
                    break;
                case "children":
                    if (value is not YamlSequenceNode kids) throw conv.Fail(value, "children must be a list");
                    foreach (var k in kids.Children)
                    {
                        if (k is not YamlMappingNode km) throw conv.Fail(k, "each child must be a map");
                        node.Children.Add(ParseNode(km, conv, file, "GameObject"));
                    }
                    break;
                case "fields":
                    if (include == null) throw conv.Fail(keyNode, "'fields' overrides only go with 'template'");
                    ApplyOverrides(node, value, conv);
                    break;
                default:
                    if (_shorthands.TryGetValue(key, out var shortType) || TemplateShorthandAttribute.TryResolve(key, out shortType))
                    {
                        var existing = node.Components.FindIndex(c => c.Type == shortType);
                        var def = BuildComponent(shortType, value, conv, keyNode.Start.Line);
                        if (existing >= 0) node.Components[existing] = Merge(node.Components[existing], def);
                        else node.Components.Insert(0, def);
                        break;
                    }
                    throw conv.Fail(keyNode, $"unknown key '{key}' (expected one of {string.Join(", ", NodeKeys.Concat(_shorthands.Keys).Concat(TemplateShorthandAttribute.Keys).Distinct())})");
            }
        }
        return node;
    }

    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static string? Text(YamlNode node, ValueConverter conv) =>
        node is YamlScalarNode s ? s.Value : throw conv.Fail(node, "expected a single value");

    private ComponentDef ParseComponent(YamlNode node, ValueConverter conv)
    {
        switch (node)
        {
            case YamlScalarNode s:
                return new ComponentDef(ComponentTypes.Resolve(s.Value ?? "") ?? throw conv.Fail(s, $"unknown component '{s.Value}'")) { Line = s.Start.Line };
            case YamlMappingNode m when m.Children.Count == 1:
                var (k, v) = m.Children.First();
                var typeName = ((YamlScalarNode)k).Value ?? "";
                var type = ComponentTypes.Resolve(typeName) ?? throw conv.Fail(k, $"unknown component '{typeName}'");
                return BuildComponent(type, v, conv, k.Start.Line);
            default:
                throw conv.Fail(node, "a component is written as 'TypeName' or 'TypeName: { field: value }'");
        }
    }

    private static ComponentDef BuildComponent(Type type, YamlNode fields, ValueConverter conv, long line)
    {
        var def = new ComponentDef(type) { Line = line };
        if (fields is YamlScalarNode { Value: null or "" or "~" }) return def;
        if (fields is not YamlMappingNode map) throw conv.Fail(fields, $"the fields of {type.Name} must be a map");
        foreach (var (k, v) in map.Children)
        {
            var name = ((YamlScalarNode)k).Value ?? "";
            var member = MemberLookup.Find(type, name) ?? throw conv.Fail(k, $"{type.Name} has no field '{name}'");
            var mt = MemberLookup.TypeOf(member);
            var element = ValueConverter.ListElementType(mt);
            if (ValueConverter.IsReferenceType(mt))
            {
                def.Fields.Add(new FieldValue { Member = member, MemberType = mt, References = new[] { RefPath(v, conv) }, Line = k.Start.Line });
            }
            else if (element != null && ValueConverter.IsReferenceType(element))
            {
                if (v is not YamlSequenceNode seq) throw conv.Fail(v, $"{name} is a list of references such as [\"@A\", \"@B\"]");
                def.Fields.Add(new FieldValue
                {
                    Member = member, MemberType = mt, IsReferenceList = true,
                    References = seq.Children.Select(c => RefPath(c, conv)).ToArray(), Line = k.Start.Line,
                });
            }
            else
            {
                // Converted once to find mistakes now; values an instance could change (lists, objects of the
                // component's own classes) are made afresh for every instance, so no two instances share them.
                var value = conv.Convert(v, mt);
                Func<object?>? factory = ValueConverter.IsShareable(mt) ? null : () => conv.Convert(v, mt);
                def.Fields.Add(new FieldValue { Member = member, MemberType = mt, Value = value, Factory = factory, Line = k.Start.Line });
            }
        }
        return def;
    }

    private static string RefPath(YamlNode node, ValueConverter conv)
    {
        var s = node is YamlScalarNode sc ? sc.Value ?? "" : throw conv.Fail(node, "a reference is a string such as \"@Bg/Ok\"");
        if (!s.StartsWith('@')) throw conv.Fail(node, $"a reference starts with '@' (\"@Bg/Ok\", or \"@\" for the template's root); found '{s}'");
        return s[1..];
    }

    private static ComponentDef Merge(ComponentDef baseDef, ComponentDef overrides)
    {
        var merged = new ComponentDef(baseDef.Type) { Line = overrides.Line };
        var names = overrides.Fields.Select(f => f.Member.Name).ToHashSet();
        merged.Fields.AddRange(baseDef.Fields.Where(f => !names.Contains(f.Member.Name)));
        merged.Fields.AddRange(overrides.Fields);
        return merged;
    }

    private void ApplyOverrides(TemplateNode node, YamlNode value, ValueConverter conv)
    {
        if (value is not YamlMappingNode map) throw conv.Fail(value, "'fields' maps component names to field values");
        foreach (var (k, v) in map.Children)
        {
            // "Text" overrides the included root's component; "Label/Text" the component of a child below it.
            var key = ((YamlScalarNode)k).Value ?? "";
            int slash = key.LastIndexOf('/');
            var typeName = slash < 0 ? key : key[(slash + 1)..];
            var target = node;
            if (slash >= 0)
            {
                foreach (var part in key[..slash].Split('/'))
                {
                    int ci = target.Children.FindIndex(c => c.Name == part);
                    if (ci < 0) throw conv.Fail(k, $"the template has no child '{key[..slash]}' to override");
                    // Copy the path down, so the included template itself stays as it was.
                    var copy = CloneForInclude(target.Children[ci]);
                    copy.IsScopeRoot = target.Children[ci].IsScopeRoot;
                    target.Children[ci] = copy;
                    target = copy;
                }
            }
            var type = ComponentTypes.Resolve(typeName) ?? throw conv.Fail(k, $"unknown component '{typeName}'");
            int index = target.Components.FindIndex(c => c.Type == type);
            if (index < 0) throw conv.Fail(k, $"the template has no {typeName} component to override");
            target.Components[index] = Merge(target.Components[index], BuildComponent(type, v, conv, k.Start.Line));
        }
    }

    /// <summary>A copy of an included template's root whose lists can be changed without touching the original.</summary>
    private static TemplateNode CloneForInclude(TemplateNode inner)
    {
        var copy = new TemplateNode
        {
            Name = inner.Name, Tag = inner.Tag, Active = inner.Active, Position = inner.Position, Scale = inner.Scale,
            SortingOrder = inner.SortingOrder, File = inner.File, Line = inner.Line, IsScopeRoot = true,
        };
        copy.Components.AddRange(inner.Components);
        copy.Children.AddRange(inner.Children);
        return copy;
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

    public GameObject Instantiate(TemplateNode node, GameObject? parent = null, Vector2? worldPosition = null)
    {
        var binds = new List<(Component c, ComponentDef def, GameObject scope)>();
        var root = Build(node, parent, null, binds);
        if (worldPosition is Vector2 wp) root.Position = wp;
        foreach (var (c, def, scope) in binds) Bind(c, def, scope, node.File);
        Wake(root);
        return root;
    }

    /// <summary>Builds content/Scenes/NAME.yaml: a map with "objects", a list of template nodes or includes.</summary>
    internal void InstantiateScene(string sceneName)
    {
        var file = _engine.Content.SceneFile(sceneName);
        var shown = _engine.Content.Relative(file);
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(File.ReadAllText(file)));
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root ||
                Get(root, "objects") is not YamlSequenceNode objects)
                throw new TemplateException(shown, 1, "a scene is a map with a list 'objects'");
            var conv = new ValueConverter(_engine, shown);
            foreach (var o in objects.Children)
            {
                if (o is not YamlMappingNode m) throw conv.Fail(o, "each scene object must be a map");
                try
                {
                    Instantiate(ParseNode(m, conv, shown, "GameObject"), null);
                }
                catch (TemplateException e)
                {
                    // One broken object must not take the whole scene down.
                    Log.Error(e.Message);
                }
            }
        }
        catch (YamlException e)
        {
            Log.Error($"{shown}:{e.Start.Line}: malformed YAML: {InnerMessage(e)}");
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
        }
    }

    private GameObject Build(TemplateNode node, GameObject? parent, GameObject? scope, List<(Component, ComponentDef, GameObject)> binds)
    {
        var o = _engine.CreateObject(node.Name, parent);
        if (node.Tag != null) o.Tag = node.Tag;
        o.LocalPosition = node.Position;
        o.LocalScale = node.Scale;
        o.SortingOrder = node.SortingOrder;
        if (!node.Active) o.SetActive(false);
        var myScope = scope == null || node.IsScopeRoot ? o : scope;
        foreach (var def in node.Components)
        {
            var c = (Component)Activator.CreateInstance(def.Type)!;
            o.Attach(c, awaken: false);
            binds.Add((c, def, myScope));
        }
        foreach (var child in node.Children) Build(child, o, myScope, binds);
        return o;
    }

    private void Bind(Component c, ComponentDef def, GameObject scope, string file)
    {
        foreach (var f in def.Fields)
        {
            try
            {
                if (f.References == null)
                {
                    f.Assign(c, f.Factory != null ? f.Factory() : f.Value);
                }
                else if (!f.IsReferenceList)
                {
                    f.Assign(c, ResolveRef(scope, f.References[0], f.MemberType, file, f.Line));
                }
                else
                {
                    var element = ValueConverter.ListElementType(f.MemberType)!;
                    var list = (System.Collections.IList)(f.MemberType.IsArray
                        ? Array.CreateInstance(element, f.References.Length)
                        : Activator.CreateInstance(f.MemberType)!);
                    for (int i = 0; i < f.References.Length; i++)
                    {
                        var r = ResolveRef(scope, f.References[i], element, file, f.Line);
                        if (f.MemberType.IsArray) list[i] = r;
                        else list.Add(r);
                    }
                    f.Assign(c, list);
                }
            }
            catch (ArgumentException e)
            {
                Log.Error($"{file}:{f.Line}: cannot set {def.Type.Name}.{f.Member.Name}: {e.Message}");
            }
        }
    }

    private static object? ResolveRef(GameObject scope, string path, Type type, string file, long line)
    {
        var target = scope.Find(path);
        if (target == null)
        {
            Log.Error($"{file}:{line}: no object '{path}' below {scope.Name}");
            return null;
        }
        if (type == typeof(GameObject)) return target;
        var comp = target.GetComponent(type);
        if (comp == null) Log.Error($"{file}:{line}: object '{path}' has no {type.Name}");
        return comp;
    }

    private static void Wake(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        foreach (var c in o.Components.ToArray())
            if (!c.Awoken) c.HandleBecameActive();
        foreach (var child in o.Children.ToArray()) Wake(child);
    }
}

/// <summary>
/// Lets a node key of a template stand for a component of the marked class: with <c>[TemplateShorthand("rect")]</c>
/// on a layout component, <c>rect: { size: [600, 120] }</c> on a node means that component with those fields.
/// Keys registered through <see cref="TemplateLibrary.RegisterShorthand"/> win over marked classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateShorthandAttribute : Attribute
{
    private static readonly Dictionary<string, Type> ByKey = new(StringComparer.Ordinal);
    private static readonly HashSet<System.Reflection.Assembly> Scanned = new();

    public TemplateShorthandAttribute(string key) => Key = key;

    public string Key { get; }

    /// <summary>Every key a marked component class claims, in no particular order.</summary>
    internal static IEnumerable<string> Keys
    {
        get
        {
            lock (ByKey)
            {
                ScanNewAssemblies();
                return ByKey.Keys.ToArray();
            }
        }
    }

    internal static bool TryResolve(string key, out Type type)
    {
        lock (ByKey)
        {
            if (!ByKey.TryGetValue(key, out var hit))
            {
                ScanNewAssemblies();
                ByKey.TryGetValue(key, out hit);
            }
            type = hit!;
            return hit != null;
        }
    }

    private static void ScanNewAssemblies()
    {
        var engineAssembly = typeof(Component).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm)) continue;
            if (asm != engineAssembly && !asm.GetReferencedAssemblies().Any(a => a.Name == engineAssembly.GetName().Name)) continue;
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                foreach (TemplateShorthandAttribute a in t.GetCustomAttributes(typeof(TemplateShorthandAttribute), false))
                    ByKey.TryAdd(a.Key, t);
            }
        }
    }
}
