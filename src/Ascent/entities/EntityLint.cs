/*
 * Gathers configuration problems of the floor files as lines of text, without placing any entity
 * on a floor. Run pairs each floor's parsed template with a second, raw reading of the same file
 * that supplies line numbers. CheckFloor then passes items, doors and stairs to their own checks,
 * which build a detached component and test its values. One problem list is handed down and
 * appended to; it stays empty when the floors folder does not exist.
 */
using System.Globalization;
using Ascent.Platform;
using Ascent.World;
using YamlDotNet.RepresentationModel;

namespace Ascent.Entities;

/// <summary>
/// Checks what the floors say about their entities, the way the game would read it, before a player meets it:
/// items that give nothing, doors whose key is not a number, stairs that lead nowhere. Each problem names the
/// floor file and the line of the entity.
/// </summary>
public static class EntityLint
{
    public static List<string> Run(Engine engine)
    {
        var problems = new List<string>();
        var floors = Path.Combine(engine.Content.Root, "Prefabs", "Floors");
        if (!Directory.Exists(floors)) return problems;
        // The file system promises no order, so the names are sorted to keep reports comparable.
        // The order is ordinal: Floor_10 comes before Floor_2.
        foreach (var file in Directory.EnumerateFiles(floors, "Floor_*.yaml").OrderBy(f => f, StringComparer.Ordinal))
        {
            var resource = "Prefabs/Floors/" + Path.GetFileNameWithoutExtension(file);
            var floor = engine.Templates.Get(resource);
            if (floor == null) continue;
            CheckFloor(engine, floor, engine.Content.Relative(file), EntityLines(file), problems);
        }
        return problems;
    }

    private static void CheckFloor(Engine engine, TemplateNode floor, string shown, Dictionary<string, long> lines, List<string> problems)
    {
        foreach (var container in floor.Children)
        {
            // Children outside the known containers are not checked.
            if (Array.IndexOf(FloorFormat.Containers, container.Name) < 0) continue;
            foreach (var entity in container.Children)
            {
                // The line from the raw reading comes first; the template's own line serves when
                // the name was not found there.
                string at = $"{shown}:{lines.GetValueOrDefault(entity.Name, entity.Line)}";
                foreach (var def in entity.Components)
                {
                    if (def.Type == typeof(Item)) CheckItem(entity, def, at, problems);
                    else if (def.Type == typeof(Door)) CheckDoor(entity, def, at, problems);
                    else if (def.Type == typeof(Stairs)) CheckStairs(engine, entity, def, at, problems);
                }
            }
        }
    }

    private static void CheckItem(TemplateNode entity, ComponentDef def, string at, List<string> problems)
    {
        var item = Build<Item>(def);
        if (item.IsMisconfigured) problems.Add($"{at}: ITEM CONFIG ERROR. NAME: {entity.Name} (no itemName and nothing to give)");
    }

    private static void CheckDoor(TemplateNode entity, ComponentDef def, string at, List<string> problems)
    {
        var door = Build<Door>(def);
        // Only the first parameter counts: ["key", "5"] gives 0 and is reported, and so is a
        // literal "0".
        if (door.eventName == DoorEvents.NEED_ITEM && door.NeededItemId == 0)
        {
            string given = door.eventParams.Count == 0 ? "no eventParams" : $"eventParams [{string.Join(", ", door.eventParams)}]";
            problems.Add($"{at}: door {entity.Name} needs an item id in eventParams and has {given}; it would never open (没有配置道具 ID)");
        }
    }

    private static void CheckStairs(Engine engine, TemplateNode entity, ComponentDef def, string at, List<string> problems)
    {
        var stairs = Build<Stairs>(def);
        // Zero is a valid floor and a valid coordinate; one negative value, as in floor 3 with
        // cell (5, -1), makes the stairs unusable.
        bool usable = stairs.toFloorNum >= 0 && stairs.toGrid.X >= 0 && stairs.toGrid.Y >= 0;
        if (!usable)
        {
            // A marker the floor manager only places a flying hero on may have no target.
            if (entity.Name is "StairsUp" or "StairsDown" && stairs.toFloorNum == -1 && stairs.toGrid.X < 0 && stairs.toGrid.Y < 0) return;
            problems.Add($"{at}: Stairs Config Error. {entity.Name} toFloorNum: {stairs.toFloorNum.ToString(CultureInfo.InvariantCulture)} , toGrid: ({F(stairs.toGrid.X)}, {F(stairs.toGrid.Y)})");
            return;
        }
        // Negative values have already returned above, so only the upper edge is left to test: 10
        // passes, 11 is reported. The floor test below is separate, so one staircase can add two
        // problems.
        if (stairs.toGrid.X > 10 || stairs.toGrid.Y > 10)
            problems.Add($"{at}: {entity.Name} leads to cell ({F(stairs.toGrid.X)}, {F(stairs.toGrid.Y)}), off the board (0..10)");
        if (!engine.Templates.Exists(MapManager.FloorTemplate(stairs.toFloorNum)))
            problems.Add($"{at}: {entity.Name} leads to floor {stairs.toFloorNum.ToString(CultureInfo.InvariantCulture)}, which does not exist");
    }

    /// <summary>A detached component with the template's plain values, to read them as the game would.</summary>
    private static T Build<T>(ComponentDef def) where T : Component, new()
    {
        var c = new T();
        // Fields the template does not set keep their class defaults, such as NUM = 1 on an item.
        // References to other objects are skipped and stay at their defaults too, so a check must
        // not rely on them.
        foreach (var f in def.Fields)
            if (f.References == null) f.Assign(c, f.Factory != null ? f.Factory() : f.Value);
        return c;
    }

    /// <summary>The line of each entity entry of a floor file, by name.</summary>
    private static Dictionary<string, long> EntityLines(string file)
    {
        var lines = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(File.ReadAllText(file)));
            // An empty file or a root that is not a mapping gives no lines, and the caller falls
            // back to the template's.
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return lines;
            foreach (var (_, value) in root.Children)
            {
                if (value is not YamlSequenceNode list) continue;
                // Entries without a scalar name are passed over. When a name occurs twice, TryAdd
                // keeps the line of the first, so problems of both entities show that line.
                foreach (var entry in list.Children)
                    if (entry is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("name"), out var n) && n is YamlScalarNode s && s.Value != null)
                        lines.TryAdd(s.Value, m.Start.Line);
            }
        }
        catch (Exception e) when (e is IOException or YamlDotNet.Core.YamlException)
        {
            // The template reader has already named the broken file.
        }
        return lines;
    }

    /// <summary>
    /// The invariant culture writes 4.5 with a point on every machine, so the comma in "(x, y)"
    /// stays unambiguous.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
