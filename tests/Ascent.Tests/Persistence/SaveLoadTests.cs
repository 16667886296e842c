/*
 * Tests SaveLoad inside a small test tower: player data, story variables, changed floors, slots,
 * settings and login. The constructor adds a flowchart with known defaults and hands it to
 * SaveLoad, which copies variables from it on Save and into it on Load. Many tests then edit the
 * files under the data directory by hand and check what SaveLoad returns, logs and leaves on disk.
 * Load(null) reads the current game, while SaveFile, Rename, LoadFile and Delete work on a named
 * slot.
 */
using System.Numerics;
using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Services;
using Ascent.Tests.World;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Persistence;

/// <summary>SaveLoad in the test tower's play scene, with a small flowchart of its own.</summary>
public sealed class SaveLoadTests : TowerTestBase
{
    private readonly Flowchart _story;

    /// <summary>
    /// The base constructor has already run, so engine is ready here. Shop4 and SHOP_COUNT get
    /// defaults other than false and 0, so that a reset to zero can be told from a variable left
    /// alone.
    /// </summary>
    public SaveLoadTests()
    {
        _story = engine.CreateObject("Flowchart").AddComponent<Flowchart>();
        _story.DeclareVariable("Shop4", VariableKind.Boolean, true);
        _story.DeclareVariable("SHOP_COUNT", VariableKind.Integer, 5);
        _story.DeclareVariable("DIE_MONSTERS", VariableKind.String, "");
        Save.flowchart = _story;
    }

    /// <summary>
    /// Looks the instance up on each use, so a test that reloads the scene is not left holding an
    /// earlier one.
    /// </summary>
    private static SaveLoad Save => SaveLoad.Instance;

    /// <summary>
    /// Creates the data directory itself but no subdirectory: a path such as save/save2 can be
    /// written only after a SaveFile has made the save folder.
    /// </summary>
    private string DataFile(string relative)
    {
        Directory.CreateDirectory(engine.App.DataDir);
        return Path.Combine(engine.App.DataDir, relative);
    }

    [Fact]
    public void A_first_run_reads_a_fresh_record_and_resets_every_variable_to_its_zero()
    {
        Assert.True(Save.isNewGame);
        Save.Load(null);
        Assert.Equal(1, Save.LoadPlayerFloorNum());
        Assert.Equal(1, Save.LoadPlayerMaxFloorNum());
        Assert.Equal(new GridCoord(0, 0), Save.LoadPlayerGrid());
        // Attributes and bag come back as null, not as empty collections, which lets a caller tell
        // "never saved" from "saved with nothing in it".
        Assert.Null(Save.LoadPlayerAttr());
        Assert.Null(Save.LoadBag());
        Assert.Equal("classic", Save.LoadDifficultMode());
        // Not the authored defaults (true, 5): a game without a save starts from nothing.
        Assert.False(_story.GetBooleanVariable("Shop4"));
        Assert.Equal(0, _story.GetIntegerVariable("SHOP_COUNT"));
        Assert.Null(Save.LoadSaveFileInfo(null));
    }

    [Fact]
    public void Variables_travel_in_the_record_and_a_deleted_one_keeps_its_value()
    {
        // Adding the same monster twice must leave its name in the list once; the string is
        // compared as exactly "Slime_1" further down.
        Save.AddDieMonster("Slime_1");
        Save.AddDieMonster("Slime_1");
        // The authored default of 5 plus 3 gives the 8 that the record and the later flowchart are
        // checked for.
        Save.AddToCounter("SHOP_COUNT", 3);
        _story.SetBooleanVariable("Shop4", true);
        Save.Save("");
        Assert.Equal(8, Save.save.SagaIntVars["SHOP_COUNT"]);

        // Stands for a story that changed between two runs: it lacks Shop4, adds NEW_FLAG, and has
        // defaults (99 and "x") that the recorded values must replace.
        var later = engine.CreateObject("Flowchart2").AddComponent<Flowchart>();
        later.DeclareVariable("SHOP_COUNT", VariableKind.Integer, 99);
        later.DeclareVariable("NEW_FLAG", VariableKind.Boolean, true);
        later.DeclareVariable("DIE_MONSTERS", VariableKind.String, "x");
        Save.flowchart = later;
        // Load fills whichever flowchart is assigned at that moment, so the assignment has to come
        // first. NEW_FLAG is not in the record and therefore ends as false, not as its authored
        // true.
        Save.Load(null);
        Assert.Equal(8, later.GetIntegerVariable("SHOP_COUNT"));
        Assert.False(later.GetBooleanVariable("NEW_FLAG"));
        Assert.True(Save.ContainsDieMonster("Slime_1"));
        Assert.Equal("Slime_1", later.GetStringVariable("DIE_MONSTERS"));
        Save.Save("");
        // "Shop4" is no longer in the story, but the record never drops what it knew.
        Assert.True(Save.save.SagaBoolVars["Shop4"]);
    }

    [Fact]
    public void A_floor_comes_back_with_removed_hidden_and_moved_entities_and_its_removed_walls()
    {
        // Sets up the different kinds of change a floor can carry: an entity gone, one hidden, one
        // moved, and a wall removed.
        Engine.Current.Destroy(Map.Find("Doors/Door_1"));
        Map.Find("Monsters/Slime_1")!.SetActive(false);
        var marker = Map.Find("Stairs/StairsDown")!;
        marker.LocalPosition = new Vector2(1.5f, -2.5f);
        Map.tilemapManager!.SetOneWall(new GridCoord(5, 2), TileTerrian.None);
        Step();

        // Nothing in this test calls Save, so leaving floor 1 through LoadMap has to be what
        // records it, and coming back has to be what applies the record.
        Map.LoadMap(2, new GridCoord(1, 10));
        Map.LoadMap(1, new GridCoord(3, 3));
        Step(10);
        Assert.Null(Map.Find("Doors/Door_1"));
        Assert.False(Map.Find("Monsters/Slime_1")!.ActiveSelf);
        Assert.Equal(new Vector2(1.5f, -2.5f), Map.Find("Stairs/StairsDown")!.LocalPosition);
        Assert.False(Map.tilemapManager!.HasTile(new GridCoord(5, 2)));
        // The tile is gone but the cell still has a game tile, now walkable; a null here would
        // mean the cell itself was lost.
        Assert.True(Map.tilemapManager!.GetGameTile(new GridCoord(5, 2))!.IsWalkable);
        Assert.Equal(new GridCoord(3, 3), Hero.grid);
    }

    [Fact]
    public void Walls_are_keyed_by_cell_and_apply_even_to_a_floor_never_saved()
    {
        Save.SaveFloorWalls(3, new GridCoord(10, 10), TileTerrian.None);
        Save.SaveFloorWalls(3, new GridCoord(3, 2), TileTerrian.None);
        Save.SaveFloorWalls(1, new GridCoord(5, 2), TileTerrian.None);
        // The key is y * 11 + x: cell (10, 10) gives 10 * 11 + 10 = 120, and cell (3, 2) gives 2 *
        // 11 + 3 = 25.
        Assert.Equal(new[] { 120, 25 }, Save.save.FloorWalls[3].Keys);
        // Floor 1 has walls recorded (removed by the story from elsewhere) but no entity entries yet.
        Save.save.Floors.Remove(1);
        Map.LoadMap(2, new GridCoord(1, 10));
        // Leaving floor 1 may have recorded its entities again, so the entry is removed a second
        // time, just before the floor is loaded.
        Save.save.Floors.Remove(1);
        Map.LoadMap(1, new GridCoord(0, 0));
        Assert.False(Map.tilemapManager!.HasTile(new GridCoord(5, 2)));
        // A floor without any entity record keeps its entities. Only when a record exists does a
        // name missing from it mean that the entity was removed.
        Assert.NotNull(Map.Find("Doors/Door_1"));
    }

    [Fact]
    public void Two_entities_with_one_name_are_reported_and_the_later_one_wins()
    {
        // Entities are recorded under their bare name, without the parent, so a monster called
        // Door_1 collides with the real Doors/Door_1.
        Map.Find("Monsters/Slime_1")!.Name = "Door_1";
        Save.SaveFloor(1, Map.curMap!);
        Assert.Contains("Floor_1 HAS DUPLICATE KEYS: Door_1", Log.ErrorLines);
        // Element 0 of an entry is the X position; it matches the monster's, which shows that the
        // later entity replaced the door's entry.
        Assert.Equal(Map.Find("Monsters/Door_1")!.LocalPosition.X, Save.save.Floors[1]["Door_1"][0]);
        Assert.Equal(3, Save.save.Floors[1].Count);
    }

    [Fact]
    public void A_slot_keeps_its_own_name_and_renames_stop_at_26_characters()
    {
        Assert.True(Save.SaveFile("save7"));
        Assert.Equal("", Save.GetSaveName("save7"));
        // 26 characters is the last accepted length and 27 the first refused one. A refused rename
        // leaves the stored name alone, as the check after the next save shows.
        Assert.True(Save.Rename("save7", new string('阙', 26)));
        Assert.False(Save.Rename("save7", new string('阙', 27)));
        Assert.False(Save.Rename("save8", "absent"));
        // Saving over a slot replaces the game in it but carries its name along.
        Assert.True(Save.SaveFile("save7"));
        Assert.Equal(new string('阙', 26), Save.GetSaveName("save7"));
        Save.Load(null);
        Assert.Equal(new string('阙', 26), Save.save.saveName);

        var info = Save.LoadSaveFileInfo("save7")!;
        Assert.Equal(1, info.floorNum);
        Assert.Equal(DateTimeKind.Utc, info.timestamp.Kind);
        Save.Delete("save7");
        // The second Delete finds nothing and must pass without an exception.
        Save.Delete("save7");
        Assert.False(Save.Exists("save7"));
        Assert.Null(Save.LoadSaveFileInfo("save7"));
        Assert.Equal("", Save.GetSaveName("save7"));
    }

    /// <summary>
    /// Valid names are autosave, fastsave and save1 to save100 without leading zeros. The path-like
    /// rows make sure that a name cannot lead out of the save folder.
    /// </summary>
    [Theory]
    [InlineData("autosave", true)]
    [InlineData("fastsave", true)]
    [InlineData("save1", true)]
    [InlineData("save100", true)]
    [InlineData("save0", false)]
    [InlineData("save101", false)]
    [InlineData("save01", false)]
    [InlineData("../SettingSave", false)]
    [InlineData("save1/../../LoginInfo", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Only_the_games_slots_ever_become_file_names(string name, bool slot)
    {
        Assert.Equal(slot, Save.IsSlotName(name));
        // SaveFile must refuse exactly the names that IsSlotName refuses, and Exists must agree,
        // so the one flag serves all three checks.
        Assert.Equal(slot, Save.SaveFile(name));
        Assert.Equal(slot, Save.Exists(name));
        Assert.False(File.Exists(Path.Combine(engine.App.DataDir, "etc", "passwd")));
    }

    [Fact]
    public void A_broken_slot_is_never_loaded_over_the_game_in_play()
    {
        Save.SaveFile("save2");
        // SaveFile writes the current game as well as the slot, so there is a file here to compare
        // with afterwards.
        var current = File.ReadAllText(DataFile("CurrentGame"));
        // This is valid JSON with the right types, so it is the check on the number of attributes
        // that has to reject it. That must happen before CurrentGame is replaced.
        File.WriteAllText(DataFile("save/save2"), "{\"save\": {\"PlayerAttr\": [1, 2]}}");

        Assert.False(Save.LoadFile("save2"));
        Assert.Equal(current, File.ReadAllText(DataFile("CurrentGame")));
        Assert.False(Save.Exists("save2"));
        Assert.Single(Directory.GetFiles(DataFile("save"), "save2.unreadable-*"));
        Assert.Contains(Log.ErrorLines, l => l.Contains("PlayerAttr holds 2 numbers"));
    }

    [Fact]
    public void An_unreadable_current_game_at_start_is_set_aside_and_the_game_starts_new()
    {
        Directory.CreateDirectory(engine.App.DataDir);
        File.WriteAllText(DataFile("CurrentGame"), "{\"save\": {\"PlayerFloorNum\": 2, \"Floo");
        // Loading the scene is what reads the damaged file. Its floor number 2 is still legible,
        // but nothing is salvaged from a broken record, so play starts on floor 1.
        engine.LoadSceneNow("MainScene");
        Step();
        Assert.True(SaveLoad.Instance.isNewGame);
        Assert.Equal(1, Map.curFloorNum);
        Assert.Single(Directory.GetFiles(engine.App.DataDir, "CurrentGame.unreadable-*"));
    }

    [Fact]
    public void Settings_and_login_read_defaults_when_absent_or_broken_and_come_back_when_written()
    {
        Assert.Equal((0.5f, 0.5f), (Save.LoadSetting().musicVolume, Save.LoadSetting().soundVolume));
        // A volume of 0 is a real setting and must come back as 0, not be taken for a missing
        // value and replaced by 0.5.
        Assert.True(Save.SaveSetting(new SaveSettingInfo { musicVolume = 0.3f, soundVolume = 0f }));
        Assert.Equal((0.3f, 0f), (Save.LoadSetting().musicVolume, Save.LoadSetting().soundVolume));
        File.WriteAllText(DataFile("SettingSave"), "{\"musicVolume\": \"loud\"}");
        Assert.Equal(0.5f, Save.LoadSetting().musicVolume);

        var g = GlobalData.Instance;
        (g.openid, g.platform, g.platform_openid, g.platform_unionid, g.loginName, g.loginIcon) = ("o1", "qq", "p", "u", "守灯人", "https://x/i.png");
        Assert.True(Save.SaveLoginInfo());
        (g.openid, g.loginName) = ("", "");
        Save.LoadLoginInfo();
        Assert.Equal(("o1", "qq", "p", "u", "守灯人", "https://x/i.png"), (g.openid, g.platform, g.platform_openid, g.platform_unionid, g.loginName, g.loginIcon));
        // A file with one key resets the other fields to empty: loginName becomes "" although the
        // previous load had filled it.
        File.WriteAllText(DataFile("LoginInfo"), "{\"openid\": \"o2\"}");
        Save.LoadLoginInfo();
        Assert.Equal(("o2", ""), (g.openid, g.loginName));
        // Content that cannot be parsed empties the login fields, so no values from the earlier
        // load remain in memory.
        File.WriteAllBytes(DataFile("LoginInfo"), new byte[] { 0x7b, 0xff, 0x00, 0x22 });
        Save.LoadLoginInfo();
        Assert.Equal(("", ""), (g.openid, g.loginName));
        Assert.Single(Directory.GetFiles(engine.App.DataDir, "LoginInfo.unreadable-*"));
    }

    [Fact]
    public void A_disk_that_refuses_writes_keeps_the_old_saves_and_the_game_playable()
    {
        Assert.True(Save.SaveFile("save3"));
        var slot = File.ReadAllText(DataFile("save/save3"));
        // Both temporary names are blocked, one for the current game and one for the slot, so
        // neither file can be replaced.
        Directory.CreateDirectory(DataFile(".CurrentGame.writing-" + Environment.ProcessId));
        Directory.CreateDirectory(DataFile("save/.save3.writing-" + Environment.ProcessId));

        // Changes the floor first, so that a slot file that was rewritten after all would differ
        // from the text read above.
        Map.Find("Monsters/Slime_1")!.SetActive(false);
        Assert.False(Save.SaveFile("save3"));
        Assert.Equal(slot, File.ReadAllText(DataFile("save/save3")));
        // A floor change also tries to save. It must go through although that write fails, or a
        // full disk would stop the game.
        Assert.True(Map.LoadMap(2, new GridCoord(1, 10)));
        Step();
        Assert.Equal(2, Map.curFloorNum);
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("cannot write CurrentGame"));
    }
}
