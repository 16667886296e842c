/*
 * Parsing starts at ParseNode, which builds one node, calls itself for each child and hands
 * component entries, shorthand keys and field overrides to BuildComponent. A node that includes a
 * template starts as a copy of that template's root, and its own keys are then applied to the copy
 * in the order they are written. BuildComponent looks up each field's member and stores either
 * reference paths, left for later binding, or a value converted at once. Conversion and error
 * creation go through the shared ValueConverter, while included templates and shorthand types come
 * from the library. A bad entry throws and ends the parse, except below a child tagged to be
 * skipped on error.
 */
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform;

/// <summary>
/// Turns the YAML of one template file into its <see cref="TemplateNode"/> tree: node keys, components and
/// their field values, included templates with their overrides. Every mistake is a <see cref="TemplateException"/>
/// naming the file and line.
/// </summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// Used for the list of accepted keys in the "unknown key" message; the switch in ParseNode
    /// decides what is really accepted. A new key has to be added in both places.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "scale", "order", "components", "children", "template", "fields",
    };

    private readonly TemplateLibrary _library;
    /// <summary>
    /// Also builds this parser's exceptions through Fail.
    /// </summary>
    private readonly ValueConverter _conv;
    private readonly string _file;

    /// <summary>
    /// The converter reports errors under the file name it was made with, so it must be made for
    /// the same file as the one given here, or errors and FieldValue.File would name different
    /// files.
    /// </summary>
    public TemplateParser(TemplateLibrary library, ValueConverter conv, string file)
    {
        _library = library;
        _conv = conv;
        _file = file;
    }

    /// <summary>
    /// The default name holds until a "name" key with a value replaces it. For an include the
    /// default is not used: the copied root keeps its own name.
    /// </summary>
    public TemplateNode ParseNode(YamlMappingNode map, string defaultName)
    {
        TemplateNode node;
        // Looked up before the loop because the include supplies the starting node. The other keys
        // can then change it wherever "template" stands in the map, and the loop just passes over
        // that key.
        var include = Get(map, "template");
        if (include != null)
        {
            var path = Text(include) ?? "";
            var inner = _library.GetIncluded(path, _file, include.Start.Line);
            // The copy has its own component and child lists, but the entries in them are still
            // the included template's objects. Code below may add or replace entries, and must not
            // change an entry in place.
            node = TemplateMerge.CloneForInclude(inner);
        }
        else
        {
            node = new TemplateNode { Name = defaultName };
        }
        // An included root now reports the place of the include. Field values taken over from it
        // keep the File they were parsed with.
        node.File = _file;
        node.Line = map.Start.Line;

        // File order matters. "fields" can only override components and children the node already
        // has at that point, and "components" and "children" add to what an include brought
        // instead of replacing it.
        foreach (var (keyNode, value) in map.Children)
        {
            var key = Key(keyNode);
            switch (key)
            {
                case "template": break;
                case "name": node.Name = Text(value) ?? node.Name; break;
                case "tag": node.Tag = Text(value); break;
                case "active": node.Active = (bool)_conv.Convert(value, typeof(bool))!; break;
                case "position": node.Position = _conv.ParseVector(value); break;
                case "scale": node.Scale = _conv.ParseVector(value); break;
                case "order": node.SortingOrder = (int)_conv.Convert(value, typeof(int))!; break;
                case "components":
                    if (value is not YamlSequenceNode comps) throw _conv.Fail(value, "components must be a list");
                    foreach (var c in comps.Children) node.Components.Add(ParseComponent(c));
                    break;
                case "children":
                    if (value is not YamlSequenceNode kids) throw _conv.Fail(value, "children must be a list");
                    foreach (var k in kids.Children)
                    {
                        if (k is not YamlMappingNode km) throw _conv.Fail(k, "each child must be a map");
                        if (km.Tag == TemplateLibrary.SkipOnErrorTag)
                        {
                            // A child a converter marked as standing alone (an entity of a floor): a mistake in it
                            // leaves that one object out, not the whole template.
                            try
                            {
                                // The child is added after its whole subtree has parsed, so
                                // nothing half built stays in the list. An error in an untagged
                                // grandchild climbs to the nearest tagged ancestor, and that whole
                                // object is dropped.
                                node.Children.Add(ParseNode(km, "GameObject"));
                            }
                            catch (TemplateException e)
                            {
                                Log.Error(e.Message + " (this object is left out)");
                            }
                            continue;
                        }
                        node.Children.Add(ParseNode(km, "GameObject"));
                    }
                    break;
                case "fields":
                    if (include == null) throw _conv.Fail(keyNode, "'fields' overrides only go with 'template'");
                    ApplyOverrides(node, value);
                    break;
                default:
                    // Any other key may be shorthand for a component type. If the node already has
                    // that type, for example from an include, the new fields are merged over it
                    // and its place in the list is kept.
                    if (_library.TryShorthand(key, out var shortType))
                    {
                        var existing = node.Components.FindIndex(c => c.Type == shortType);
                        var def = BuildComponent(shortType, value, keyNode.Start.Line);
                        if (existing >= 0) node.Components[existing] = TemplateMerge.Merge(node.Components[existing], def);
                        else node.Components.Insert(0, def);
                        break;
                    }
                    // Distinct is needed because a registered shorthand may have the same name as
                    // a built-in key.
                    throw _conv.Fail(keyNode, $"unknown key '{key}' (expected one of {string.Join(", ", NodeKeys.Concat(_library.ShorthandKeys).Distinct())})");
            }
        }
        return node;
    }

    /// <summary>
    /// A fresh scalar node works as the lookup key because YAML scalar nodes compare by content,
    /// not by identity. Returns null when the key is absent.
    /// </summary>
    internal static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private string? Text(YamlNode node) =>
        node is YamlScalarNode s ? s.Value : throw _conv.Fail(node, "expected a single value");

    private string Key(YamlNode node) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw _conv.Fail(node, "a key must be plain text");

    /// <summary>
    /// Accepts a bare type name, which gives a component with no field values, or a map with
    /// exactly one entry, the type name and its fields. A map with two entries falls to the error,
    /// so a second component needs its own list item.
    /// </summary>
    private ComponentDef ParseComponent(YamlNode node)
    {
        switch (node)
        {
            case YamlScalarNode s:
                return new ComponentDef(ComponentTypes.Resolve(s.Value ?? "") ?? throw _conv.Fail(s, $"unknown component '{s.Value}'")) { Line = s.Start.Line };
            case YamlMappingNode m when m.Children.Count == 1:
                var (k, v) = m.Children.First();
                var typeName = Key(k);
                var type = ComponentTypes.Resolve(typeName) ?? throw _conv.Fail(k, $"unknown component '{typeName}'");
                return BuildComponent(type, v, k.Start.Line);
            default:
                throw _conv.Fail(node, "a component is written as 'TypeName' or 'TypeName: { field: value }'");
        }
    }

    /// <summary>
    /// Serves component lists, shorthand keys and overrides alike. The result holds just the fields
    /// that were written, which is what lets Merge keep the base's values for the rest.
    /// </summary>
    private ComponentDef BuildComponent(Type type, YamlNode fields, long line)
    {
        var def = new ComponentDef(type) { Line = line };
        // "Name:" with nothing after it is valid and means a component without field values.
        if (fields is YamlScalarNode { Value: null or "" or "~" }) return def;
        if (fields is not YamlMappingNode map) throw _conv.Fail(fields, $"the fields of {type.Name} must be a map");
        foreach (var (k, v) in map.Children)
        {
            var name = Key(k);
            var member = MemberLookup.Find(type, name) ?? throw _conv.Fail(k, $"{type.Name} has no field '{name}'");
            var mt = MemberLookup.TypeOf(member);
            var element = ValueConverter.ListElementType(mt);
            // References are tested first because their targets are objects of an instance, which
            // do not exist while parsing. The path is stored and Value stays null.
            if (ValueConverter.IsReferenceType(mt))
            {
                def.Fields.Add(new FieldValue { Member = member, MemberType = mt, References = new[] { RefPath(v) }, Line = k.Start.Line, File = _file });
            }
            else if (element != null && ValueConverter.IsReferenceType(element))
            {
                if (v is not YamlSequenceNode seq) throw _conv.Fail(v, $"{name} is a list of references such as [\"@A\", \"@B\"]");
                def.Fields.Add(new FieldValue
                {
                    Member = member, MemberType = mt, IsReferenceList = true,
                    References = seq.Children.Select(RefPath).ToArray(), Line = k.Start.Line, File = _file,
                });
            }
            else
            {
                // Converted once to find mistakes now; values an instance could change (lists, objects of the
                // component's own classes) are made afresh for every instance, so no two instances share them.
                var value = ConvertField(v, mt, type, member);
                // The local copy lets the factory capture the converter without keeping this
                // parser alive. The factory also holds the YAML node, which therefore lives as
                // long as the field value does.
                var conv = _conv;
                Func<object?>? factory = ValueConverter.IsShareable(mt) ? null : () => conv.Convert(v, mt);
                def.Fields.Add(new FieldValue { Member = member, MemberType = mt, Value = value, Factory = factory, Line = k.Start.Line, File = _file });
            }
        }
        return def;
    }

    /// <summary>
    /// Does the load-time conversion and then the range check. A factory later calls the converter
    /// directly on the same node, so the range is tested here once and not per instance.
    /// </summary>
    private object? ConvertField(YamlNode v, Type mt, Type owner, MemberInfo member)
    {
        object? value;
        try
        {
            // A TemplateException passes through unchanged, since it already names the exact spot.
            // Other failures are wrapped with their innermost message, while running out of memory
            // or stack is let through.
            value = _conv.Convert(v, mt);
        }
        catch (Exception e) when (e is not TemplateException && e is not OutOfMemoryException && e is not InsufficientExecutionStackException)
        {
            // Whatever a field's type cannot take is a mistake in the file, never a crash of the game.
            throw _conv.Fail(v, $"{owner.Name}.{member.Name} cannot take this value ({e.GetBaseException().Message})");
        }
        // With a range of 0.1 to 60, a value of 0 is refused and 60 is accepted. Problem returns
        // null for values that are not numbers, so the attribute has no effect on those.
        if (member.GetCustomAttribute<TemplateRangeAttribute>() is { } range && range.Problem(value) is { } problem)
            throw _conv.Fail(v, $"{owner.Name}.{member.Name}: {problem}");
        return value;
    }

    private string RefPath(YamlNode node)
    {
        var s = node is YamlScalarNode sc ? sc.Value ?? "" : throw _conv.Fail(node, "a reference is a string such as \"@Bg/Ok\"");
        if (!s.StartsWith('@')) throw _conv.Fail(node, $"a reference starts with '@' (\"@Bg/Ok\", or \"@\" for the template's root); found '{s}'");
        return s[1..];
    }

    /// <summary>
    /// The node must already be a copy made for this include, because its lists are changed here.
    /// ParseNode ensures that by refusing "fields" without "template".
    /// </summary>
    private void ApplyOverrides(TemplateNode node, YamlNode value)
    {
        if (value is not YamlMappingNode map) throw _conv.Fail(value, "'fields' maps component names to field values");
        foreach (var (k, v) in map.Children)
        {
            // "Text" overrides the included root's component; "Label/Text" the component of a child below it.
            var key = Key(k);
            // The last slash splits path from type: "Panel/Label/Text" gives the type "Text" and
            // the path "Panel/Label", walked as "Panel" and then "Label".
            int slash = key.LastIndexOf('/');
            var typeName = slash < 0 ? key : key[(slash + 1)..];
            var target = node;
            if (slash >= 0)
            {
                foreach (var part in key[..slash].Split('/'))
                {
                    // Child names need not be unique; the first match is the one overridden.
                    int ci = target.Children.FindIndex(c => c.Name == part);
                    if (ci < 0) throw _conv.Fail(k, $"the template has no child '{key[..slash]}' to override");
                    // Copy the path down, so the included template itself stays as it was.
                    var copy = TemplateMerge.CloneForInclude(target.Children[ci]);
                    // CloneForInclude marks its copy as a scope root. An inner child must get its
                    // former flag back, or "@" references below it would resolve against that
                    // child instead of the template's root.
                    copy.IsScopeRoot = target.Children[ci].IsScopeRoot;
                    target.Children[ci] = copy;
                    target = copy;
                }
            }
            var type = ComponentTypes.Resolve(typeName) ?? throw _conv.Fail(k, $"unknown component '{typeName}'");
            // The type must match exactly, so naming a base class does not find a derived
            // component. With several of the same type, the first is overridden.
            int index = target.Components.FindIndex(c => c.Type == type);
            if (index < 0) throw _conv.Fail(k, $"the template has no {typeName} component to override");
            // Merge returns a new definition, so replacing the list entry leaves the one shared
            // with the included template untouched.
            target.Components[index] = TemplateMerge.Merge(target.Components[index], BuildComponent(type, v, k.Start.Line));
        }
    }
}
