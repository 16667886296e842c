/*
 * Checks the game's content against the code that uses it. ContentCheck.Run goes over the real
 * content folder and over a temporary one with a broken floor, and names used by the code are
 * looked up in the loaded picture and audio libraries.
 */
using Xunit;

namespace Ascent.Tests.Content;

public class ContentTests : EngineTestBase
{
    [Fact]
    public void Every_template_floor_and_picture_of_the_game_loads_without_a_problem()
    {
        var problems = Ascent.ContentCheck.Run(TestPaths.ContentDir);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_checker_reports_a_broken_floor_with_its_file_and_line()
    {
        WriteContent("Prefabs/Floors/Floor_1.yaml", "kind: floor\nmap: |\n  ...\n");
        var problems = Ascent.ContentCheck.Run(contentDir);
        Assert.Contains(problems, p => p.Contains("Prefabs/Floors/Floor_1.yaml:2: the map has 1 rows"));
    }
}

public class NamedAssetTests
{
    [Fact]
    public void Every_picture_the_code_names_exists()
    {
        var lib = Ascent.GameBoot.LoadPictures(TestPaths.ContentDir);
        var names = new List<string> { "Sprites/UI/window_icon", "Sprites/Terrain/floor" };
        for (int i = 0; i < 6; i++) names.Add("Sprites/Terrain/terrian_" + i);
        Assert.All(names, n => Assert.True(lib.TryGetSprite(n, out _), n));
    }

    [Fact]
    public void Every_clip_the_sound_manager_names_exists_and_loops_as_music_should()
    {
        var lib = Ascent.Platform.Audio.AudioLibrary.Load(TestPaths.ContentDir, null);
        var fields = typeof(Ascent.Frontend.SoundManager).GetFields().Where(f => f.FieldType == typeof(string)).ToList();
        // Keeps the loop from passing over an incomplete list; a new public string field means
        // raising this count.
        Assert.Equal(14, fields.Count);
        var probe = new Ascent.Frontend.SoundManager();
        foreach (var f in fields)
        {
            var name = (string)f.GetValue(probe)!;
            Assert.True(lib.TryGet(name, out var clip), name);
            // The field's name sets the rule: one ending in Music needs a looping clip, any other
            // a one-shot.
            Assert.Equal(f.Name.EndsWith("Music", StringComparison.Ordinal), clip!.Loop);
        }
    }
}
