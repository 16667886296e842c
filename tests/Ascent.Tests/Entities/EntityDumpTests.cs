/*
 * Picks up a key on a small floor and checks that StateDump.Build reports the hero's numbers, the
 * bag, the tips and the entities as they stand afterwards.
 */
using Ascent.Core;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

public class EntityDumpTests : EntityFloorBase
{
    [Fact]
    public void The_state_dump_carries_the_numbers_the_bag_and_the_tips_and_drops_removed_entities()
    {
        LoadFloor("Items:\n  - { name: Key, template: Prefabs/Items/i10001, cell: [1, 0] }\n" +
                  "Doors:\n  - { name: Hidden, template: Prefabs/Doors/Door_Story, cell: [5, 5], active: false }\n",
            new GridCoord(0, 0));
        SetHero(400, 10, 12);
        Hold(Key.Right, 20);
        Step(10);
        var dump = StateDump.Build(engine);
        var attr = dump["attributes"]!;
        Assert.Equal((400, 10, 12), ((int)attr["HP"]!, (int)attr["ATK"]!, (int)attr["DEF"]!));
        Assert.Equal("勇者", (string?)attr["name"]);
        Assert.Equal(1, (int)dump["bag"]![ItemIds.YellowKey.ToString()]!);
        // SetHero took away the starting shield, and an item held zero times is still listed.
        Assert.Equal(0, (int)dump["bag"]![ItemIds.HolyShield.ToString()]!);
        Assert.Contains("获得黄钥匙", dump["tips"]!.AsArray().Select(t => (string?)t));
        var entities = dump["entities"]!;
        Assert.Null(entities["Items"]!["Key"]);
        // Index 2 of an entity's entry is its active flag; a hidden door stays in the dump,
        // whereas the collected key has no entry.
        Assert.False((bool)entities["Doors"]!["Hidden"]![2]!);
    }
}
