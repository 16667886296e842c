/*
 * Checks how floor files are turned into objects and how mistakes in them are reported. Each test
 * writes a small YAML floor into the content folder, instantiates it by its resource path and
 * inspects the result or the logged error. Two kinds of failure are kept apart: a bad entity is
 * dropped while the floor still loads, whereas a bad key or map makes Instantiate return null. The
 * expected line numbers depend on the exact length of the shared Map text.
 */
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.World;

public class FloorFormatTests : EngineTestBase
{
    private const string Map = "map: |\n" +
        "  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n" +
        "  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n";

    public FloorFormatTests()
    {
        // The engine is configured before any test instantiates a floor; the Door template written
        // next is what the valid entities refer to.
        GameBoot.Configure(engine);
        WriteContent("Prefabs/Entities/Door.yaml", "name: Door\ntag: Door\n");
    }

    // A broken entity is left out with its error at its own line; the floor and its other entities still load.
    [Theory]
    [InlineData("Doors:\n  - { name: D, template: Prefabs/Entities/Nope, cell: [1, 1] }\n", 15, "unknown template 'Prefabs/Entities/Nope'", 0)]
    [InlineData("Doors:\n  - { name: D, template: Prefabs/Entities/Door, cell: [1, 1] }\n  - { name: D, template: Prefabs/Entities/Door, cell: [2, 1] }\n", 16, "the name 'D' is used twice on this floor (first on line 15)", 1)]
    [InlineData("Items: []\nDoors:\n  - { name: D, template: Prefabs/Entities/Door, cell: [11, 0] }\n", 16, "D is on cell (11, 0), off the board", 0)]
    [InlineData("Doors:\n  - { name: D, template: Prefabs/Entities/Door }\n", 15, "D needs a cell [x, y]", 0)]
    [InlineData("Doors:\n  - { name: D, template: Prefabs/Entities/Door, cell: [1, 1] }\n  - { name: E, template: Prefabs/Entities/Door, cell: [1, 1] }\n", 16, "E is on cell (1, 1), where D already stands (line 15)", 1)]
    [InlineData("Doors:\n  - { name: D, template: ../../elsewhere/x, cell: [1, 1] }\n", 15, "template '../../elsewhere/x' of D: a resource path stays inside the content folder", 0)]
    [InlineData("Doors:\n  - { name: D, template: /etc/x, cell: [1, 1] }\n", 15, "template '/etc/x' of D: a resource path is relative to the content folder", 0)]
    [InlineData("Doors:\n  - { name: D, template: Prefabs/Entities/Door, cell: [1, 1], fields: { Nope: { a: 1 } } }\n  - { name: E, template: Prefabs/Entities/Door, cell: [2, 1] }\n", 15, "unknown component 'Nope'", 1)]
    [InlineData("Doors:\n  - { name: D, template: Prefabs/Entities/Broken, cell: [1, 1] }\n  - { name: E, template: Prefabs/Entities/Door, cell: [2, 1] }\n", 1, "Prefabs/Entities/Broken.yaml:1: unknown key 'oops'", 1)]
    public void A_bad_entity_is_left_out_with_file_line_and_reason(string entities, int line, string reason, int doorsLeft)
    {
        WriteContent("Prefabs/Entities/Broken.yaml", "oops: 1\n");
        WriteContent("Prefabs/Floors/Floor_9.yaml", "kind: floor\n" + Map + entities);
        var floor = engine.Instantiate("Prefabs/Floors/Floor_9");
        Assert.NotNull(floor);
        // Exactly one error may be logged, so a bad entity must not cause follow-up messages.
        var error = Assert.Single(Log.ErrorLines);
        // A reason that already names a .yaml file points into the template itself and is matched
        // as it stands, without the line argument. Other reasons get the floor's path and line put
        // in front.
        Assert.True(error.Contains(reason.Contains(".yaml:") ? reason : $"Prefabs/Floors/Floor_9.yaml:{line}: {reason}"), error);
        // The Doors container exists even when its last entity was dropped, so a count of 0
        // differs from a missing container.
        Assert.Equal(doorsLeft, floor!.Find("Doors")!.Children.Count);
    }

    /// <summary>
    /// Unlike a bad entity, an unknown top-level key rejects the floor as a whole.
    /// </summary>
    [Fact]
    public void A_bad_floor_key_refuses_the_floor()
    {
        WriteContent("Prefabs/Floors/Floor_9.yaml", "kind: floor\n" + Map + "Doorz: []\n");
        Assert.Null(engine.Instantiate("Prefabs/Floors/Floor_9"));
        Assert.Contains("Prefabs/Floors/Floor_9.yaml:14: unknown key 'Doorz'", Assert.Single(Log.ErrorLines));
    }

    /// <summary>
    /// Covers too few rows, a row of 10 cells, an unknown cell character and no map at all. Columns
    /// count from 0: the x after four dots is in column 4.
    /// </summary>
    [Theory]
    [InlineData("map: |\n  ...........\n", "the map has 1 rows")]
    [InlineData("map: |\n  ..........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n", "has 10 cells")]
    [InlineData("map: |\n  ....x......\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n", "map cell 'x' in column 4")]
    [InlineData("Doors: []\n", "a floor needs a 'map'")]
    public void Malformed_maps_are_refused(string body, string reason)
    {
        WriteContent("Prefabs/Floors/Floor_8.yaml", "kind: floor\n" + body);
        Assert.Null(engine.Instantiate("Prefabs/Floors/Floor_8"));
        Assert.Contains(reason, Assert.Single(Log.ErrorLines));
    }

    [Fact]
    public void A_good_floor_builds_its_containers_walls_and_entities()
    {
        // The replacement hits every pair of empty rows, so rows 0, 2, 4, 6 and 8 of the text
        // start with a wall and the map keeps its eleven rows.
        WriteContent("Prefabs/Floors/Floor_7.yaml", "kind: floor\n" + Map.Replace("  ...........\n  ...........\n", "  1..........\n  ...........\n", StringComparison.Ordinal) +
            "Doors:\n  - { name: D, template: Prefabs/Entities/Door, cell: [3, 4], active: false }\n");
        var floor = engine.Instantiate("Prefabs/Floors/Floor_7")!;
        Assert.NotNull(floor.GetComponent<Ascent.World.TilemapManager>());
        // Only Doors is listed in the file, yet each named container must be there.
        foreach (var c in Ascent.World.FloorFormat.Containers) Assert.NotNull(floor.Find(c));
        var d = floor.Find("Doors/D")!;
        Assert.False(d.ActiveSelf);
        Assert.Equal("Door", d.Tag);
        // Cell (3, 4) is tile (3 - 5, 4 - 7) = (-2, -3), and its centre half a tile further is
        // (-1.5, -2.5), relative to the floor object.
        Assert.Equal(new System.Numerics.Vector2(3 - 4.5f, 4 - 3.5f - 3), d.LocalPosition);
        // The first text row is the top of the board: column 0 there is cell (0, 10), which gives
        // tile (0 - 5, 10 - 7) = (-5, 3).
        Assert.Equal("terrian_1", floor.Find("Wall")!.GetComponent<TileMap>()!.GetTile(-5, 3));
    }
}
