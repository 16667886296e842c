/*
 * Runs ContentCheck over a small content folder written by the test and checks that each faulty
 * floor entity is reported with its file and line. Templates supply the defaults and the floor's
 * entries override them, so faults come both from values left out and from bad overrides.
 */
using Xunit;

namespace Ascent.Tests.Entities;

public class EntityLintTests : EngineTestBase
{
    [Fact]
    public void The_checker_names_file_and_line_of_an_empty_item_a_door_without_a_key_id_and_stairs_to_nowhere()
    {
        WriteContent("Prefabs/E/Item.yaml", "name: Item\ntag: Item\ncomponents:\n  - Item\n");
        WriteContent("Prefabs/E/Door.yaml", "name: Door\ntag: Door\ncomponents:\n  - Door: { eventName: NEED_ITEM, eventParams: [\"10001\"] }\n");
        WriteContent("Prefabs/E/Stairs.yaml", "name: Stairs\ncomponents:\n  - Stairs\n");
        var open = string.Concat(Enumerable.Repeat("  ...........\n", 11));
        WriteContent("Prefabs/Floors/Floor_1.yaml",
            "kind: floor\nmap: |\n" + open +
            "Items:\n" +
            "  - { name: Good, template: Prefabs/E/Item, cell: [1, 1], fields: { Item: { GOLD: 5 } } }\n" +
            "  - { name: Blank, template: Prefabs/E/Item, cell: [2, 1] }\n" +
            "Doors:\n" +
            "  - { name: Fine, template: Prefabs/E/Door, cell: [3, 1] }\n" +
            "  - { name: NoKey, template: Prefabs/E/Door, cell: [4, 1], fields: { Door: { eventParams: [] } } }\n" +
            "  - { name: WordKey, template: Prefabs/E/Door, cell: [5, 1], fields: { Door: { eventParams: [gold] } } }\n" +
            "Stairs:\n" +
            "  - { name: StairsDown, template: Prefabs/E/Stairs, cell: [0, 0] }\n" +
            "  - { name: Nowhere, template: Prefabs/E/Stairs, cell: [6, 1], fields: { Stairs: { toFloorNum: -3, toGrid: [1, 1] } } }\n" +
            "  - { name: Missing, template: Prefabs/E/Stairs, cell: [7, 1], fields: { Stairs: { toFloorNum: 9, toGrid: [1, 1] } } }\n" +
            "  - { name: Back, template: Prefabs/E/Stairs, cell: [8, 1], fields: { Stairs: { toFloorNum: 1, toGrid: [1, 1] } } }\n");
        var problems = Ascent.ContentCheck.Run(contentDir);
        const string f = "Prefabs/Floors/Floor_1.yaml";
        Assert.Contains(problems, p => p.Contains(f + ":16: ITEM CONFIG ERROR. NAME: Blank"));
        Assert.Contains(problems, p => p.Contains(f + ":19: door NoKey needs an item id") && p.Contains("no eventParams"));
        Assert.Contains(problems, p => p.Contains(f + ":20: door WordKey needs an item id") && p.Contains("[gold]"));
        Assert.Contains(problems, p => p.Contains(f + ":23: Stairs Config Error. Nowhere toFloorNum: -3"));
        Assert.Contains(problems, p => p.Contains(f + ":24: Missing leads to floor 9, which does not exist"));
        // The exact count shows that the sound entries raise nothing, and neither does StairsDown,
        // which has no target but stands on floor 1. Only problems naming this floor file are
        // counted.
        Assert.Equal(5, problems.Count(p => p.Contains(f)));
    }
}
