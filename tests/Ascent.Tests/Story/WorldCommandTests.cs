/*
 * Calls the story's world commands directly on DialogManager and checks what they do to the
 * current map: its objects, the tile grid, the hero and the saved walls. Many effects take time or
 * finish on a later step, so the tests step the engine between a command and its checks.
 */
using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Story;

public class WorldCommandTests : StoryTestBase
{
    private static GameObject? Find(string path) => MapManager.Instance.Find(path);

    [Fact]
    public void Objects_come_go_and_fade_and_the_grid_follows()
    {
        var tiles = MapManager.Instance.tilemapManager!;
        Dialogs.SetActive("Doors/Door_1", false);
        Dialogs.Remove("Doors/Door_2");
        StepSeconds(0.2f);
        Assert.False(Find("Doors/Door_1")!.ActiveSelf);
        Assert.Null(Find("Doors/Door_2"));
        // Door_1 stands on this cell: hiding it frees the cell, and fading it in occupies it
        // again.
        Assert.False(tiles.HasEntity(new GridCoord(3, 9)));

        Dialogs.FadeIn("Doors/Door_1", 0.5f);
        var sprite = Find("Doors/Door_1")!.GetComponent<SpriteRenderer>()!;
        // FadeIn activates the object at once, fully transparent, and then raises its alpha.
        Assert.True(Find("Doors/Door_1")!.ActiveSelf);
        Assert.Equal(0f, sprite.color.A);
        StepSeconds(0.6f);
        Assert.Equal(1f, sprite.color.A);
        Assert.True(tiles.HasEntity(new GridCoord(3, 9)));

        // The last argument decides the end of the fade: true keeps the object but inactive, false
        // destroys it.
        Dialogs.FadeOut("Doors/Door_1", 0.5f, true);
        Dialogs.FadeOut("Doors/Door_3", 0.5f, false);
        StepSeconds(0.3f);
        // After 0.3 of 0.5 seconds the door is still active; at 0.7 it is not.
        Assert.True(Find("Doors/Door_1")!.ActiveSelf);
        StepSeconds(0.4f);
        Assert.False(Find("Doors/Door_1")!.ActiveSelf);
        Assert.Null(Find("Doors/Door_3"));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Animations_play_once_where_they_are_told_and_missing_things_are_logged_and_skipped()
    {
        Dialogs.PlayAnimation("Sparkle", new Vector2(2.5f, 3f));
        var sparkle = MapManager.Instance.curMap!.Find("Sparkle")!;
        // Fractional grid positions are kept, so an animation can sit between two cells.
        Assert.Equal(Utils.GridToXY(new Vector2(2.5f, 3f)), sparkle.Position);
        StepSeconds(2);
        Assert.Null(MapManager.Instance.curMap!.Find("Sparkle"));

        Dialogs.PlayAnimation("Nope", new Vector2(1, 1));
        Dialogs.OpenDoor("Nope", false);
        Dialogs.CloseDoor("Nope");
        Dialogs.TriggerHiddenWall("Nope");
        Dialogs.Battle("Nope");
        Dialogs.BeBattle("Nope");
        Dialogs.Remove("Items/Nope");
        // Each command adds its own folder to the name, except Remove, which takes a full path.
        Assert.Equal(new[]
        {
            "Prefabs/frameAnimations/Nope LOAD FAILED", "Doors/Nope 不存在", "Doors/Nope 不存在", "HiddenWall/Nope 不存在",
            "Monsters/Nope 不存在", "Monsters/Nope 不存在", "Items/Nope 不存在",
        }, Log.ErrorLines.Where(l => !l.StartsWith("content/", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_hero_turns_while_the_story_holds_it_and_walls_come_down_on_this_floor()
    {
        Dialogs.Show("T_Wait");
        var hero = MapManager.Instance.Player!;
        // The command's numbers differ from the hero's own: 3 gives direction 1, and 0 gives 3.
        Dialogs.ChangeDirection(3);
        Assert.Equal(1, hero.direction);
        Dialogs.ChangeDirection(0);
        Assert.Equal(3, hero.direction);

        var tiles = MapManager.Instance.tilemapManager!;
        var wall = new GridCoord(0, 8);
        Assert.True(tiles.HasTile(wall));
        // Fractions are cut: (0.9, 8.2) means column 0, row 8, which the save keeps at index 8 *
        // 11 = 88.
        Dialogs.DeleteWall(new Vector2(0.9f, 8.2f));
        Assert.False(tiles.HasTile(wall));
        Assert.Equal(TileTerrian.None, Ascent.Persistence.SaveLoad.Instance.save.FloorWalls[1][8 * 11]);
    }
}
