/*
 * Loads the sprites from the content folder and checks them against what paths and animations rely
 * on. All the cases share one library and only read from it. Some check how a sheet is cut, by
 * frame count and cell size; others compare pictures byte by byte through Pixels, which copies a
 * single frame out of its texture.
 */
using Ascent.Platform;
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Tests.Art;

/// <summary>The world's art that code and floors name by path: present, with the frame counts their animations need.</summary>
public class WorldArtTests
{
    /// <summary>
    /// Loaded on first use and kept for the whole run. If loading throws, Lazy remembers the
    /// exception, so every test here fails with that same cause.
    /// </summary>
    private static readonly Lazy<SpriteLibrary> Library = new(() => SpriteLibrary.Load(ArtContent.Dir));

    /// <summary>
    /// Both bounds are inclusive. Equal numbers demand an exact count, as with the doors' 4 frames,
    /// while the floor may have 1 to 3.
    /// </summary>
    public static TheoryData<string, int, int> Sheets => new()
    {
        // path, least frames, most frames
        { "Sprites/Terrain/terrian_0", 1, 1 }, { "Sprites/Terrain/terrian_1", 1, 1 }, { "Sprites/Terrain/terrian_2", 1, 1 },
        { "Sprites/Terrain/terrian_3", 1, 1 }, { "Sprites/Terrain/terrian_4", 1, 1 }, { "Sprites/Terrain/terrian_5", 1, 1 },
        { "Sprites/Terrain/floor", 1, 3 }, { "Sprites/Terrain/stairs_up", 1, 1 }, { "Sprites/Terrain/stairs_down", 1, 1 },
        { "Sprites/Terrain/altar", 2, 2 },
        { "Sprites/Doors/door_yellow", 4, 4 }, { "Sprites/Doors/door_blue", 4, 4 }, { "Sprites/Doors/door_red", 4, 4 },
        { "Sprites/Doors/door_iron", 4, 4 }, { "Sprites/Doors/door_story", 4, 4 },
        { "Sprites/Effects/hidden_wall", 2, 8 }, { "Sprites/Effects/boom", 4, 6 }, { "Sprites/Effects/magic", 3, 4 },
        { "Sprites/Effects/sparkle", 4, 4 },
        { "Sprites/Items/potion_small", 1, 1 }, { "Sprites/Items/potion_large", 1, 1 }, { "Sprites/Items/gem_attack", 1, 1 },
        { "Sprites/Items/gem_defence", 1, 1 }, { "Sprites/Items/gold_pouch", 1, 1 },
        { "Sprites/item3", 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void World_sheets_exist_as_one_cell_frames(string path, int least, int most)
    {
        Assert.True(Library.Value.TryGetSheet(path, out var sheet), path + " is missing");
        Assert.InRange(sheet.Sprites.Count, least, most);
        // The cell size is checked on each frame because a sheet cut on the wrong grid could still
        // give an acceptable count.
        Assert.All(sheet.Sprites, s => Assert.Equal((16, 16), (s.Rect.Width, s.Rect.Height)));
    }

    // Every item id the rules know must have its picture, or the bag and the floors show nothing.
    [Theory]
    [InlineData(10001)]
    [InlineData(10002)]
    [InlineData(10003)]
    [InlineData(10006)]
    [InlineData(10011)]
    [InlineData(10012)]
    [InlineData(10014)]
    [InlineData(10015)]
    [InlineData(10017)]
    [InlineData(10018)]
    [InlineData(10019)]
    [InlineData(10020)]
    [InlineData(10021)]
    [InlineData(10022)]
    [InlineData(10023)]
    [InlineData(10025)]
    [InlineData(10041)]
    [InlineData(10042)]
    [InlineData(10043)]
    [InlineData(10044)]
    [InlineData(10045)]
    [InlineData(10046)]
    [InlineData(10047)]
    [InlineData(10048)]
    [InlineData(10049)]
    [InlineData(10050)]
    [InlineData(10051)]
    [InlineData(10052)]
    public void Every_catalogue_item_has_a_picture(int id)
    {
        Assert.True(Library.Value.TryGetSprite($"Sprites/Items/i{id}", out var sprite));
        // Rgba holds four bytes a pixel, so indexes 3, 7, 11 and so on are the alpha values. One
        // that is not zero is enough: a picture that exists but is fully transparent fails.
        Assert.Contains(sprite.Texture.Rgba.Where((_, i) => i % 4 == 3), a => a != 0);
    }

    // The play screen picks item3 frames by position: 0-4 the swords 10042-10046, 5-9 the shields 10047-10051.
    [Fact]
    public void Item3_frames_are_the_equipment_pictures_in_id_order()
    {
        var lib = Library.Value;
        for (int i = 0; i < 10; i++)
        {
            Assert.True(lib.TryGetSprite($"Sprites/item3#{i}", out var frame));
            Assert.True(lib.TryGetSprite($"Sprites/Items/i{10042 + i}", out var item));
            // The bytes are compared because the two sprites are looked up under different paths
            // and need not be the same object. Frame 0 goes with 10042, frame 5 with 10047 and
            // frame 9 with 10051.
            Assert.True(Pixels(frame).SequenceEqual(Pixels(item)), $"item3#{i} is not the picture of {10042 + i}");
        }
    }

    // Doors open by playing forwards and hidden walls reveal by playing backwards: the ends must differ.
    [Theory]
    [InlineData("Sprites/Doors/door_yellow")]
    [InlineData("Sprites/Doors/door_iron")]
    [InlineData("Sprites/Doors/door_story")]
    [InlineData("Sprites/Effects/hidden_wall")]
    public void Animated_sheets_change_from_first_to_last_frame(string path)
    {
        var sheet = Library.Value.GetSheet(path)!;
        // Only the two ends are compared. A sheet with a single frame would be compared with
        // itself and fail too.
        Assert.False(Pixels(sheet[0]).SequenceEqual(Pixels(sheet[sheet.Sprites.Count - 1])));
    }

    // A hidden wall must be indistinguishable from stone before it turns.
    [Fact]
    public void Hidden_wall_ends_on_the_stone_wall()
    {
        var lib = Library.Value;
        var hidden = lib.GetSheet("Sprites/Effects/hidden_wall")!;
        // The last frame is the one that counts because the reveal plays backwards and so starts
        // from it. A difference in size also fails, since the arrays then have different lengths.
        Assert.True(Pixels(hidden[hidden.Sprites.Count - 1]).SequenceEqual(Pixels(lib.GetSprite("Sprites/Terrain/terrian_0")!)));
    }

    /// <summary>
    /// Returns a frame's bytes tightly packed, so that frames from different textures can be
    /// compared. Rows are copied one at a time because a texture may be wider than the frame. For a
    /// 16-pixel-wide frame at X = 16, Y = 0 in a 64-pixel-wide texture, row 1 starts at byte (1 *
    /// 64 + 16) * 4 = 320 and goes to byte 64.
    /// </summary>
    private static byte[] Pixels(Sprite s)
    {
        var bytes = new byte[s.Rect.Width * s.Rect.Height * 4];
        for (int y = 0; y < s.Rect.Height; y++)
            Array.Copy(s.Texture.Rgba, ((s.Rect.Y + y) * s.Texture.Width + s.Rect.X) * 4, bytes, y * s.Rect.Width * 4, s.Rect.Width * 4);
        return bytes;
    }
}
