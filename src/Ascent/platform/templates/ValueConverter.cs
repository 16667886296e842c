/*
 * Convert chooses a reader by the declared type of the target, not by how the YAML looks, and
 * calls itself for list items, dictionary values and members of nested objects. Bad input ends in
 * a TemplateException built by Fail with the file and line, whereas an unknown picture is logged
 * and becomes null. The static type tests tell the parser which fields are references, lists or
 * values that instances may share. An instance keeps no state between conversions, so factories
 * can call it again after parsing to make fresh values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform;

/// <summary>Turns YAML values into the field types that components declare.</summary>
internal sealed class ValueConverter
{
    /// <summary>
    /// Assets is read from it at each conversion, not stored, so a later call sees what is loaded
    /// by then.
    /// </summary>
    private readonly Engine _engine;
    private readonly string _file;

    public ValueConverter(Engine engine, string file)
    {
        _engine = engine;
        _file = file;
    }

    /// <summary>Values no instance can change in place: numbers, strings, enums, colours, vectors, pictures.</summary>
    public static bool IsShareable(Type t) =>
        t.IsValueType || t == typeof(string) || t == typeof(Sprite) || t == typeof(SpriteSheet) || t == typeof(object);

    /// <summary>
    /// Covers GameObject, Component itself and every class derived from it.
    /// </summary>
    public static bool IsReferenceType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Recognises arrays and exactly List&lt;T&gt;. Other types, including classes derived from
    /// List&lt;T&gt; and interfaces such as IList&lt;T&gt;, give null and are not treated as lists.
    /// </summary>
    public static Type? ListElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// an expression. A start line of 0 is reported as 1.
    /// </summary>
    public TemplateException Fail(YamlNode node, string problem) => new(_file, Math.Max(1, node.Start.Line), problem);

    private string KeyText(YamlNode key) => key is YamlScalarNode s ? s.Value ?? "" : throw Fail(key, "a key must be plain text");

    /// <summary>
    /// The order of tests matters: special types come before the general class and struct case at
    /// the end, which would otherwise try to read them as plain objects. Numbers come back boxed as
    /// exactly the requested type, so a caller must unbox to that type.
    /// </summary>
    public object? Convert(YamlNode node, Type type)
    {
        // An "int?" given "~" yields null; given "5" it goes on as a plain int.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (node is YamlScalarNode { Value: null or "~" or "null" }) return null;
            type = nullable;
        }
        if (type == typeof(string)) return Scalar(node, type);
        // Parsing uses the invariant culture, so results do not depend on the player's system
        // settings. "1.5" for an int and "40000" for a short, whose maximum is 32767, are both
        // refused.
        if (type == typeof(int)) return ParseNumber(node, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (type == typeof(long)) return ParseNumber(node, s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (type == typeof(short)) return ParseNumber(node, s => short.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (type == typeof(float)) return ParseNumber(node, s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
        if (type == typeof(double)) return ParseNumber(node, s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
        if (type == typeof(bool)) return ParseBool(node);
        if (type.IsEnum)
        {
            var s = Scalar(node, type) ?? "";
            // TryParse also accepts numeric text, so "99" would pass for an enum without such a
            // value. IsDefined refuses it.
            if (Enum.TryParse(type, s, ignoreCase: true, out var e) && Enum.IsDefined(type, e!)) return e;
            throw Fail(node, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) return ParseVector(node);
        if (type == typeof(Color)) return ParseColor(node);
        if (type == typeof(Sprite)) return ResolveSprite(node);
        if (type == typeof(SpriteSheet)) return ResolveSheet(node);
        // Without a declared type the text is kept as it is: 5 becomes the string "5", not a
        // number.
        if (type == typeof(object)) return Scalar(node, type);
        var element = ListElementType(type);
        if (element != null) return ConvertList(node, type, element);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return ConvertDictionary(node, type);
        // The parser handles reference fields and lists of references itself. This catches
        // references nested deeper, such as inside an object or a dictionary, before the next line
        // could try to create a component from a map.
        if (IsReferenceType(type)) throw Fail(node, $"a {type.Name} is given as a reference such as \"@Child/Path\"");
        if ((type.IsClass || type.IsValueType) && node is YamlMappingNode map) return ConvertObject(map, type);
        throw Fail(node, $"cannot read a {type.Name} from this value");
    }

    private string? Scalar(YamlNode node, Type type)
    {
        if (node is not YamlScalarNode s) throw Fail(node, $"expected a single value for a {type.Name}, found a {(node is YamlSequenceNode ? "list" : "map")}");
        // Quotes make the difference: a plain null or ~ is null, while "null" in quotes stays
        // text. An empty value is not turned into null here.
        if (s.Style == YamlDotNet.Core.ScalarStyle.Plain && s.Value is "~" or "null") return null;
        return s.Value;
    }

    private object ParseNumber(YamlNode node, Func<string, object> parse)
    {
        // A null value becomes empty text, which no number parser accepts, so null is refused
        // instead of turning into 0.
        var s = Scalar(node, typeof(double)) ?? "";
        try
        {
            return parse(s.Trim());
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw Fail(node, $"'{s}' is not a number of the right kind");
        }
    }

    /// <summary>
    /// Takes true, yes and on, or false, no and off, in any letter case and with spaces around
    /// them. Null or empty text is an error, not false.
    /// </summary>
    private bool ParseBool(YamlNode node)
    {
        var s = (Scalar(node, typeof(bool)) ?? "").Trim().ToLowerInvariant();
        return s switch
        {
            "true" or "yes" or "on" => true,
            "false" or "no" or "off" => false,
            _ => throw Fail(node, $"'{s}' is not true or false"),
        };
    }

    /// <summary>
    /// Needs exactly two items: [3, -1.5] gives x = 3 and y = -1.5, while a single number for both
    /// axes is refused.
    /// </summary>
    public Vector2 ParseVector(YamlNode node)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count == 2)
            return new Vector2((float)ParseNumber(seq.Children[0], s => float.Parse(s, CultureInfo.InvariantCulture)),
                (float)ParseNumber(seq.Children[1], s => float.Parse(s, CultureInfo.InvariantCulture)));
        throw Fail(node, "expected a pair [x, y]");
    }

    private Color ParseColor(YamlNode node)
    {
        // The hex form must be quoted in the file, because a bare # after a space starts a YAML
        // comment and the value would arrive empty.
        if (node is YamlScalarNode s && Color.TryParseHex(s.Value ?? "", out var c)) return c;
        if (node is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
        {
            var v = seq.Children.Select(n => (float)ParseNumber(n, x => float.Parse(x, CultureInfo.InvariantCulture))).ToArray();
            // Alpha is 1 when left out, so [1, 0.5, 0] gives the components 1, 0.5, 0 and 1.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw Fail(node, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
    }

    /// <summary>
    /// Null can mean that no path was given, that the engine has no assets, or that the sprite is
    /// unknown. The last case alone is logged.
    /// </summary>
    private Sprite? ResolveSprite(YamlNode node)
    {
        var path = Scalar(node, typeof(Sprite));
        if (string.IsNullOrEmpty(path)) return null;
        // A missing picture is reported but does not refuse the whole template: the object shows nothing.
        if (_engine.Assets == null) return null;
        var sprite = _engine.Assets.GetSprite(path);
        if (sprite == null) Log.Error($"{_file}:{node.Start.Line}: unknown sprite {path}");
        return sprite;
    }

    /// <summary>
    /// Follows the same rules as ResolveSprite: an unknown sheet is logged and gives null, without
    /// an exception.
    /// </summary>
    private SpriteSheet? ResolveSheet(YamlNode node)
    {
        var path = Scalar(node, typeof(SpriteSheet));
        if (string.IsNullOrEmpty(path)) return null;
        if (_engine.Assets == null) return null;
        var sheet = _engine.Assets.GetSheet(path);
        if (sheet == null) Log.Error($"{_file}:{node.Start.Line}: unknown sprite sheet {path}");
        return sheet;
    }

    private object ConvertList(YamlNode node, Type listType, Type element)
    {
        var items = new List<object?>();
        if (element == typeof(Sprite) && node is YamlScalarNode sheetPath)
        {
            // A sheet's path stands for all of its frames, in order.
            var sheet = ResolveSheet(sheetPath);
            // An unknown or empty sheet path leaves the list empty, so the field gets a list
            // without frames and not null.
            if (sheet != null) items.AddRange(sheet.Sprites);
        }
        else if (node is YamlSequenceNode seq)
        {
            // Each item goes through Convert with the element type, so lists of objects or of
            // lists work, and an error names the item's own line.
            foreach (var child in seq.Children) items.Add(Convert(child, element));
        }
        else if (node is YamlScalarNode { Value: null or "" or "~" })
        {
        }
        else
        {
            throw Fail(node, $"expected a list of {element.Name}");
        }
        if (listType.IsArray)
        {
            // An array cannot grow, so the items are gathered first and the array is made at its
            // final length.
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    private object ConvertDictionary(YamlNode node, Type type)
    {
        if (node is not YamlMappingNode map) throw Fail(node, "expected a map");
        var valueType = type.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        // Values are converted by the dictionary's value type, so they may themselves be lists or
        // objects. Keys are taken as plain text.
        foreach (var (k, v) in map.Children)
            dict[KeyText(k)] = Convert(v, valueType);
        return dict;
    }

    /// <summary>
    /// Members the map does not name keep what the type's constructor gave them. A struct stays
    /// boxed in obj while its members are set by reflection; unboxing it earlier would put the
    /// changes into a copy.
    /// </summary>
    private object ConvertObject(YamlMappingNode map, Type type)
    {
        object? obj;
        try
        {
            // Needs a parameterless constructor. A type that cannot be created this way, or whose
            // constructor throws, is reported below as a mistake at the map's line.
            obj = Activator.CreateInstance(type);
        }
        catch (Exception e) when (e is MissingMethodException or ArgumentException or NotSupportedException or MemberAccessException
            or System.Reflection.TargetInvocationException or TypeLoadException)
        {
            obj = null;
        }
        if (obj == null) throw Fail(map, $"a {type.Name} is not written as a map here");
        foreach (var (k, v) in map.Children)
        {
            var name = KeyText(k);
            var member = MemberLookup.Find(type, name) ?? throw Fail(k, $"{type.Name} has no field {name}");
            var value = Convert(v, MemberLookup.TypeOf(member));
            MemberLookup.Set(member, obj, value);
        }
        return obj;
    }
}
