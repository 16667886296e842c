/*
 * Rewrites a floor's YAML tree into the tree the template library reads for ordinary objects.
 * Register hooks Convert to the kind "floor"; Convert checks the root keys, has ReadMap validate
 * the wall map, builds two tile layers with TileLayer and passes each listed entity to Entity. The
 * Entity calls share two dictionaries, so names and cells are unique across the whole floor. A
 * fault in the root or the map stops the conversion with a TemplateException, while a fault in one
 * entity is logged and costs that entity alone.
 */
using Ascent.Core;
using Ascent.Platform;
using YamlDotNet.RepresentationModel;

namespace Ascent.World;

/// <summary>
/// The floor files ("kind: floor"), written for people: an 11-line wall map and the entities of each container
/// by name, template, cell and field overrides. They are turned into the plain template form: the floor object
/// with its grid, the "Ground" and "Wall" tile maps and the containers with their entities placed on their cells.
/// <code>
/// kind: floor
/// map: |            # top row (y = 10) first; '.' floor, '0'…'5' wall terrain
///   00000000000
///   ...
/// Doors:
///   - { name: Door_1, template: Prefabs/Doors/Door_Yellow, cell: [5, 3], fields: { Door: { eventParams: ["10002"] } } }
/// Stairs:
///   - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [10, 10], fields: { Stairs: { toFloorNum: 2, toGrid: [10, 9] } } }
/// objects:          # anything else the story addresses by path, in the plain template form
///   - name: Marker
/// </code>
/// </summary>
public static class FloorFormat
{
    /// <summary>
    /// These names serve both as accepted root keys and as the names of the created containers, in
    /// this order. The array must stay above RootKeys, because static fields are initialised from
    /// top to bottom and RootKeys reads it.
    /// </summary>
    public static readonly string[] Containers = { "Doors", "Monsters", "Items", "NPC", "Stairs", "HiddenWall", "GridTrigger" };

    private static readonly HashSet<string> RootKeys = new(Containers.Concat(new[] { "kind", "name", "map", "objects", "ground" }), StringComparer.Ordinal);
    /// <summary>
    /// Keys outside this set reject the entity, so a misspelt "feilds" is reported and not silently
    /// ignored.
    /// </summary>
    private static readonly HashSet<string> EntityKeys = new(StringComparer.Ordinal) { "name", "template", "cell", "fields", "active" };

    public static void Register(Engine engine) => engine.Templates.RegisterKind("floor", (root, file) => Convert(engine, root, file));

    public static YamlMappingNode Convert(Engine engine, YamlMappingNode root, string file)
    {
        TemplateException Fail(YamlNode n, string problem) => new(file, Math.Max(1, n.Start.Line), problem);

        foreach (var key in root.Children.Keys)
        {
            // A key that is itself a list or a map becomes "", which is not in RootKeys, so it is
            // refused like any unknown key.
            var k = (key as YamlScalarNode)?.Value ?? "";
            if (!RootKeys.Contains(k)) throw Fail(key, $"unknown key '{k}' in a floor (expected map, {string.Join(", ", Containers)}, objects, name, ground)");
        }
        var rows = ReadMap(root, file);

        var floor = new YamlMappingNode();
        // The name is optional and is passed on as the same node, so it keeps its line in the
        // floor file.
        if (root.Children.TryGetValue(new YamlScalarNode("name"), out var nameNode)) floor.Add("name", nameNode);
        floor.Add("components", new YamlSequenceNode(new YamlScalarNode("TilemapManager")));

        var children = new YamlSequenceNode();
        var ground = GroundSprite;
        if (root.Children.TryGetValue(new YamlScalarNode("ground"), out var g))
            ground = g is YamlScalarNode gs ? gs.Value ?? GroundSprite : throw Fail(g, "ground names one sprite sheet");
        // The ground is generated, not read from the map, and gets the lower sorting order of the
        // two layers. In row 1 of GroundRows, x = 1 gives 7 + 13 + 1 = 21, remainder 0, so 'b'; x
        // = 4 gives 28 + 13 + 4 = 45, remainder 3, so 'c'.
        children.Add(TileLayer("Ground", GroundRows(), GroundLegend, -20, ground));
        // Maps '0' to "terrian_0" and so on up to '5'. The spelling must match the sprite names
        // TileLayer adds. '.' has no entry, so it names no wall sprite.
        var legend = Enumerable.Range(0, 6).ToDictionary(i => i.ToString(), i => "terrian_" + i);
        children.Add(TileLayer("Wall", rows, legend, -10, null));

        // Both live outside the loop so that a door and a monster cannot share a name or a cell,
        // even though they sit in different containers.
        var names = new Dictionary<string, long>(StringComparer.Ordinal);
        var cells = new Dictionary<(int, int), (string Name, long Line)>();
        foreach (var container in Containers)
        {
            // Each container is created even when the file does not mention it or all its entities
            // were left out; it then has no "children" key.
            var box = new YamlMappingNode { { "name", container } };
            var entities = new YamlSequenceNode();
            if (root.Children.TryGetValue(new YamlScalarNode(container), out var listNode))
            {
                // A key with nothing after it, such as "Doors:", or with "~" counts as an empty
                // list.
                if (listNode is YamlScalarNode { Value: null or "" or "~" })
                {
                }
                else if (listNode is not YamlSequenceNode list)
                {
                    throw Fail(listNode, $"{container} must be a list of entities");
                }
                else
                {
                    foreach (var item in list.Children)
                    {
                        // One broken entity is left out with its error; the rest of the floor still loads.
                        try
                        {
                            entities.Add(Entity(engine, item, container, names, cells, file));
                        }
                        catch (TemplateException e)
                        {
                            // When the template's own error has been logged already, the lost
                            // entity is worth just a warning; other faults are reported here for
                            // the first time, as errors.
                            if (e.AlreadyReported) Log.Warning(e.Message);
                            else Log.Error(e.Message);
                        }
                    }
                }
            }
            if (entities.Children.Count > 0) box.Add("children", entities);
            children.Add(box);
        }
        // These nodes go in unchanged after the containers. They are not checked against the names
        // and cells taken by the entities.
        if (root.Children.TryGetValue(new YamlScalarNode("objects"), out var objects))
        {
            if (objects is not YamlSequenceNode extra) throw Fail(objects, "objects must be a list");
            foreach (var o in extra.Children) children.Add(o);
        }
        floor.Add("children", children);
        return floor;
    }

    /// <summary>
    /// Returns the wall rows from top to bottom, exactly MaxY rows of MaxX characters, each '.' or
    /// '0' to '5'. Anything else throws, so Convert can use the result without checking it again.
    /// </summary>
    private static List<string> ReadMap(YamlMappingNode root, string file)
    {
        if (!root.Children.TryGetValue(new YamlScalarNode("map"), out var mapNode))
            throw new TemplateException(file, root.Start.Line, "a floor needs a 'map' of 11 rows of 11 characters");
        List<(string text, long line)> rows;
        if (mapNode is YamlScalarNode block)
        {
            long first = mapNode.Start.Line + (block.Style is YamlDotNet.Core.ScalarStyle.Literal or YamlDotNet.Core.ScalarStyle.Folded ? 1 : 0);
            // Empty pieces are dropped, so the line break that ends the block does not count as a
            // twelfth row. A trailing carriage return is cut off, as it would make the row one
            // character too long.
            rows = (block.Value ?? "").Split('\n').Select(r => r.TrimEnd('\r')).Where(r => r.Length > 0)
                .Select((r, i) => (r, first + i)).ToList();
        }
        else if (mapNode is YamlSequenceNode seq)
        {
            // In the list form each row knows its own line. An item that is not a scalar becomes
            // "" and fails the length check below.
            rows = seq.Children.Select(c => ((c as YamlScalarNode)?.Value ?? "", c.Start.Line)).ToList();
        }
        else
        {
            throw new TemplateException(file, mapNode.Start.Line, "the map is a block of 11 lines or a list of 11 strings");
        }
        // The row count is checked first and reported at the map itself, since a missing row has
        // no line of its own.
        if (rows.Count != GameDefine.MaxY)
            throw new TemplateException(file, mapNode.Start.Line, $"the map has {rows.Count} rows; a floor has {GameDefine.MaxY}");
        foreach (var (text, line) in rows)
        {
            if (text.Length != GameDefine.MaxX)
                throw new TemplateException(file, line, $"map row '{text}' has {text.Length} cells; a row has {GameDefine.MaxX}");
            for (int at = 0; at < text.Length; at++)
            {
                char ch = text[at];
                if (ch != '.' && (ch < '0' || ch > '5'))
                    throw new TemplateException(file, line, $"map cell '{ch}' in column {at} is neither '.' nor a terrain 0-5");
            }
        }
        return rows.Select(r => r.text).ToList();
    }

    /// <summary>
    /// Used when the floor has no "ground" key; TileLayer appends "#0", "#1" and "#2" to it.
    /// </summary>
    private const string GroundSprite = "Sprites/Terrain/floor";

    /// <summary>
    /// The letters GroundRows produces, and the sprite names TileLayer defines for them; a new
    /// letter needs an entry in both places.
    /// </summary>
    private static readonly Dictionary<string, string> GroundLegend = new() { ["a"] = "floor", ["b"] = "floor_1", ["c"] = "floor_2" };

    /// <summary>The ground's worn variants, scattered by a fixed pattern so every floor looks the same each visit.</summary>
    private static List<string> GroundRows() =>
        Enumerable.Range(0, GameDefine.MaxY)
            .Select(y => new string(Enumerable.Range(0, GameDefine.MaxX).Select(x => ((x * 7 + y * 13 + x * y) % 7) switch { 0 => 'b', 3 => 'c', _ => 'a' }).ToArray()))
            .ToList();

    /// <summary>
    /// Builds an object with one TileMap, where a map character leads to a sprite name through the
    /// legend and from there to a path through tileSprites. On the wall layer '3' gives "terrian_3"
    /// and then "Sprites/Terrain/terrian_3"; on the default ground 'b' gives "floor_1" and then
    /// "Sprites/Terrain/floor#1". A null groundSheet selects the six wall sprites.
    /// </summary>
    private static YamlMappingNode TileLayer(string name, List<string> rows, Dictionary<string, string> legend, int order, string? groundSheet)
    {
        var sprites = new YamlMappingNode();
        if (groundSheet != null)
        {
            sprites.Add("floor", groundSheet + "#0");
            sprites.Add("floor_1", groundSheet + "#1");
            sprites.Add("floor_2", groundSheet + "#2");
        }
        else for (int i = 0; i < 6; i++) sprites.Add("terrian_" + i, "Sprites/Terrain/terrian_" + i);
        var legendNode = new YamlMappingNode();
        foreach (var (k, v) in legend) legendNode.Add(k, v);
        // The quoted style marks each row as text; a plain 00000000000 could be taken for a number
        // and lose its zeros.
        var rowsNode = new YamlSequenceNode(rows.Select(r => (YamlNode)new YamlScalarNode(r) { Style = YamlDotNet.Core.ScalarStyle.DoubleQuoted }));
        var fields = new YamlMappingNode
        {
            { "tileSprites", sprites },
            { "legend", legendNode },
            { "rows", rowsNode },
            // Cell (x, y) of the board is tile (x - 5, y - 7): the bottom-left tile is (-5, -7).
            { "originX", "-5" },
            { "originY", "-7" },
            { "sortingOrder", order.ToString() },
        };
        return new YamlMappingNode
        {
            { "name", name },
            { "components", new YamlSequenceNode(new YamlMappingNode { { "TileMap", fields } }) },
        };
    }

    /// <summary>
    /// Turns one entry into a template node with a position, or throws so that Convert leaves it
    /// out. The checks run from shape to keys, name, template and cell, and the first that fails is
    /// the one reported.
    /// </summary>
    private static YamlMappingNode Entity(Engine engine, YamlNode item, string container, Dictionary<string, long> names,
        Dictionary<(int, int), (string Name, long Line)> cells, string file)
    {
        TemplateException Fail(YamlNode n, string problem) => new(file, Math.Max(1, n.Start.Line), problem + " (left out)");
        if (item is not YamlMappingNode m) throw Fail(item, $"each entry of {container} is a map with name, template and cell");
        foreach (var key in m.Children.Keys)
        {
            var k = (key as YamlScalarNode)?.Value ?? "";
            if (!EntityKeys.Contains(k)) throw Fail(key, $"unknown key '{k}' in an entity (expected name, template, cell, fields, active)");
        }
        // Returns the node and not just its text, so that later errors can point at its line. A
        // missing, empty or non-scalar value is a fault.
        YamlScalarNode Get(string key) =>
            m.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s && !string.IsNullOrEmpty(s.Value)
                ? s
                : throw Fail(m, $"an entity of {container} needs a '{key}'");
        var nameNode = Get("name");
        var templateNode = Get("template");
        var name = nameNode.Value!;
        var template = templateNode.Value!;
        if (names.TryGetValue(name, out var firstLine))
            throw Fail(m, $"the name '{name}' is used twice on this floor (first on line {firstLine})");
        // The path is judged before the lookup, so a badly written path gets its own reason and
        // not "unknown template".
        if (engine.Content.ProblemWith(template) is { } badPath)
            throw Fail(templateNode, $"template '{template}' of {name}: {badPath}");
        if (!engine.Templates.Exists(template))
            throw Fail(templateNode, $"unknown template '{template}' for {name}");
        // Read now, so a template that cannot be used leaves out this entity alone (its own error is logged first).
        if (engine.Templates.Get(template) == null)
            throw new TemplateException(file, Math.Max(1, templateNode.Start.Line), $"{name} is left out: its template {template} cannot be used") { AlreadyReported = true };
        // The cell must be a list of exactly two integers, x first: [5, 3] is column 5, row 3
        // counted from the bottom. An item that is not a scalar parses as null and fails here too.
        if (!m.Children.TryGetValue(new YamlScalarNode("cell"), out var cellNode) || cellNode is not YamlSequenceNode cs || cs.Children.Count != 2 ||
            !int.TryParse((cs.Children[0] as YamlScalarNode)?.Value, out int x) || !int.TryParse((cs.Children[1] as YamlScalarNode)?.Value, out int y))
            throw Fail(m, $"{name} needs a cell [x, y] of whole numbers");
        if (x < 0 || x >= GameDefine.MaxX || y < 0 || y >= GameDefine.MaxY)
            throw Fail(cellNode, $"{name} is on cell ({x}, {y}), off the board (0..10)");
        if (cells.TryGetValue((x, y), out var other))
            throw Fail(cellNode, $"{name} is on cell ({x}, {y}), where {other.Name} already stands (line {other.Line})");
        // Recorded only after every check has passed, so a rejected entity does not block its name
        // or cell for a later one.
        names[name] = m.Start.Line;
        cells[(x, y)] = (name, m.Start.Line);

        // An entity rests on its cell's centre: its local position in the container is GridToXY(cell) - (0, 3).
        var p = Utils.GridToXY(new GridCoord(x, y)) - new System.Numerics.Vector2(0, GameDefine.tileOffestY);
        // The entity's own nodes are kept, so later messages about it point at its line in the floor file.
        var node = new YamlMappingNode
        {
            { "template", templateNode },
            { "name", nameNode },
            { "position", new YamlSequenceNode(new YamlScalarNode(F(p.X)), new YamlScalarNode(F(p.Y))) },
        };
        node.Tag = TemplateLibrary.SkipOnErrorTag;
        // Both optional nodes are handed on as they are, without a check of their content here.
        if (m.Children.TryGetValue(new YamlScalarNode("active"), out var active)) node.Add("active", active);
        if (m.Children.TryGetValue(new YamlScalarNode("fields"), out var fields)) node.Add("fields", fields);
        return node;
    }

    /// <summary>
    /// Writes a decimal point under every system language; a comma, as in "0,5", would not read
    /// back as the same number.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
