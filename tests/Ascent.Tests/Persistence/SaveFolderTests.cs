/*
 * Starts the game headless on a data folder prepared by the test, then checks the game state, the
 * tips shown to the player and the files left behind. Files are written first, because Start
 * builds the session and runs five frames, in which the current game is loaded. Frames run through
 * Step, which gathers the tips in _tips so that they can still be checked after the session is
 * disposed. SaveLoad and MapManager are shared singletons and are read while the session lives.
 * The last test uses AppInfo and the store directly, without a game.
 */
using System.Text.Json.Nodes;
using Ascent.Core;
using Ascent.Hosting;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Saves;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Persistence;

/// <summary>
/// The program started on a prepared data folder, as a player's machine holds it after a hand edit, a crash or
/// someone else's file: what loads, what is refused and kept aside, what the player is told, and that saving
/// goes on working afterwards.
/// </summary>
public sealed class SaveFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-savefolder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Adds up the tips of all frames, so one that has left the screen still counts; a tip seen in
    /// many frames is stored once.
    /// </summary>
    private readonly HashSet<string> _tips = new();

    public SaveFolderTests()
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        EventManager.Instance.CleanUp();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        EventManager.Instance.CleanUp();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DataFile(string name) => Path.Combine(_dir, name);

    /// <summary>A sound record of a game on <paramref name="floor"/>, as the game writes it.</summary>
    private static JsonObject Record(int floor = 2, int x = 5, int y = 1)
    {
        // The broken records are made by replacing text in this one's JSON, such as
        // "PlayerFloorNum":2, so a value changed here needs the same change there.
        var record = new SaveStruct
        {
            PlayerFloorNum = floor,
            PlayerMaxFloorNum = Math.Max(floor, 1),
            PlayerGrid = new GridCoord(x, y),
            PlayerAttr = new[] { 900, 20, 15, 1, 3, 0, 40 },
            Floors = { [1] = new() { ["Door_1"] = new[] { 0.5f, 2.5f, 1f } } },
        };
        return new JsonObject { ["save"] = System.Text.Json.JsonSerializer.SerializeToNode(record, SaveFileStore.JsonOptions) };
    }

    private void WriteCurrentGame(string json) => File.WriteAllText(DataFile("CurrentGame"), json);

    private GameSession Start(string scene = "MainScene")
    {
        var options = LaunchOptions.Parse(new[] { "--headless", "--content", TestPaths.ContentDir, "--data-dir", _dir, "--scene", scene }, out _)!;
        var session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
        // These frames let the start-up tips appear and be gathered before the test looks.
        Step(session, 5);
        return session;
    }

    private void Step(GameSession session, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            session.Step(EngineTime.FixedStep);
            if (UIManager.HasInstance)
                foreach (var t in UIManager.Instance!.tipsList) _tips.Add(t.tipsText?.text ?? "");
        }
    }

    private void Press(GameSession session, Key key)
    {
        session.Input.TapKey(key);
        Step(session, 3);
    }

    /// <summary>
    /// The path is split so that names in a subfolder work too; the wildcard covers whatever time
    /// stamp and number follow the marker.
    /// </summary>
    private string[] SetAside(string name) => Directory.GetFiles(Path.GetDirectoryName(DataFile(name))!, Path.GetFileName(name) + SaveFileStore.SetAsideMarker + "*");

    /// <summary>
    /// Each row holds a label for the failure message, a fragment of the sound record's JSON and
    /// its replacement. The result is still valid JSON, so it is the value that has to be refused.
    /// </summary>
    public static TheoryData<string, string, string> BrokenRecords => new()
    {
        // Beyond single precision: it used to load as infinity, and then no save could be written again.
        { "a floor entity's number of 1e39", "\"Door_1\":[0.5,2.5,1]", "\"Door_1\":[1e39,2.5,1]" },
        { "a floor entity's number of -1e39", "\"Door_1\":[0.5,2.5,1]", "\"Door_1\":[0.5,-1e39,1]" },
        { "floor 51", "\"PlayerFloorNum\":2", "\"PlayerFloorNum\":51" },
        { "floor 99", "\"PlayerFloorNum\":2", "\"PlayerFloorNum\":99" },
        { "floor int.MaxValue", "\"PlayerFloorNum\":2", "\"PlayerFloorNum\":2147483647" },
        { "a highest floor of 99", "\"PlayerMaxFloorNum\":2", "\"PlayerMaxFloorNum\":99" },
        { "a hero off the board", "\"x\":5,\"y\":1", "\"x\":50,\"y\":-3" },
        { "the state of floor 77", "\"Floors\":{\"1\"", "\"Floors\":{\"77\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_current_game_the_game_cannot_play_is_kept_aside_the_player_is_told_and_saving_works(string what, string from, string to)
    {
        var json = Record().ToJsonString();
        // Without this, a fragment that no longer occurs would leave the record sound, and the
        // test would start on an unbroken file.
        Assert.Contains(from, json);
        WriteCurrentGame(json.Replace(from, to));

        using (var session = Start())
        {
            Assert.True(SaveLoad.Instance.isNewGame, what);
            // The sound record is on floor 2, so floor 1 shows that a new game began instead of a
            // patched-up load.
            Assert.Equal(1, MapManager.Instance.curFloorNum);
            Assert.NotNull(MapManager.Instance.Player);
            // Told at start-up, not only in the log.
            Assert.Contains("存档文件已损坏，已另存备份，本次按无存档处理", _tips);
            // F5 is the quick save; it writes save/fastsave, which is read back below.
            Press(session, Key.F5);
        }
        Assert.Equal(json.Replace(from, to), File.ReadAllText(Assert.Single(SetAside("CurrentGame"))));
        Assert.DoesNotContain(_tips, t => t.StartsWith("存档失败", StringComparison.Ordinal));
        // A new store reads from disk what the finished session wrote, not what it held in memory.
        Assert.True(new SaveFileStore(_dir).TryRead<SaveStruct>(SaveLoad.SaveKey, "save/fastsave", out var saved));
        Assert.Equal(1, saved.PlayerFloorNum);
    }

    [Fact]
    public void A_game_saved_on_the_basement_comes_back_on_the_basement()
    {
        // Floor 0 is a real floor, though it is also the value an int has when nothing was stored.
        // Record raises the highest floor to 1 for it.
        WriteCurrentGame(Record(floor: 0, x: 5, y: 5).ToJsonString());
        using var session = Start();
        Assert.False(SaveLoad.Instance.isNewGame);
        Assert.Equal(0, MapManager.Instance.curFloorNum);
        Assert.Equal(new GridCoord(5, 5), MapManager.Instance.Player!.grid);
        Assert.Empty(_tips);
    }

    [Fact]
    public void Saving_where_no_floor_is_in_play_leaves_the_current_game_as_it_was()
    {
        var json = Record().ToJsonString();
        WriteCurrentGame(json);
        using (var session = Start("StartScene"))
        {
            // The title has a save store but no floor: whatever asks it to save there must not wipe the game.
            Assert.True(SaveLoad.HasInstance);
            SaveLoad.Instance.Save("");
            Assert.False(SaveLoad.Instance.SaveFile("save4"));
        }
        // Checked after the session is disposed, so a save made while shutting down would be
        // caught too.
        Assert.Equal(json, File.ReadAllText(DataFile("CurrentGame")));
        Assert.False(File.Exists(DataFile("save/save4")));
    }

    [Fact]
    public void The_temporaries_of_a_killed_game_go_at_the_next_start_and_nothing_else_does()
    {
        WriteCurrentGame(Record().ToJsonString());
        Directory.CreateDirectory(DataFile("save"));
        // A process id no process has: the writer that left these was killed.
        const int dead = int.MaxValue - 7;
        // A temporary sits beside its target and is named with a dot, the file name, .writing- and
        // the writer's process id.
        var leftovers = new[] { $".CurrentGame.writing-{dead}", $"save/.save3.writing-{dead}", $".SettingSave.writing-{dead}" };
        foreach (var f in leftovers) File.WriteAllText(DataFile(f), "{\"save\":{\"PlayerFl");
        File.WriteAllText(DataFile("save/save3"), Record(floor: 3).ToJsonString());
        // Another copy of the game, still running, is writing this one now.
        var live = $"save/.save5.writing-{Environment.ProcessId}";
        File.WriteAllText(DataFile(live), "{");

        using (Start())
        {
            Assert.All(leftovers, f => Assert.False(File.Exists(DataFile(f)), f));
            Assert.NotNull(SaveLoad.Instance.LoadSaveFileInfo("save3"));
            Assert.Equal(2, MapManager.Instance.curFloorNum);
        }
        Assert.True(File.Exists(DataFile("CurrentGame")));
    }

    [Fact]
    public void A_save_file_far_larger_than_any_game_is_refused_unread_and_kept()
    {
        // One field alone fills the limit, so the whole file goes past it while staying valid
        // JSON: size is the only ground for refusal.
        var json = Record().ToJsonString().Replace("\"difficult\":\"classic\"", "\"difficult\":\"" + new string('x', SaveFileStore.MaxFileBytes) + "\"");
        WriteCurrentGame(json);
        File.WriteAllText(DataFile("SettingSave"), "{\"musicVolume\":0.2,\"pad\":\"" + new string(' ', SaveFileStore.MaxFileBytes) + "\"}");
        using (var session = Start())
        {
            Assert.True(SaveLoad.Instance.isNewGame);
            Assert.Contains("存档文件已损坏，已另存备份，本次按无存档处理", _tips);
            Assert.Contains(Log.ErrorLines, l => l.Contains("CurrentGame") && l.Contains("larger than 8 MB"));
            // The oversized file says 0.2, so 0.5 shows that the default was used and nothing was
            // taken from it.
            Assert.Equal(0.5f, SaveLoad.Instance.LoadSetting().musicVolume);
            Press(session, Key.F5);
        }
        // Characters equal bytes here, as the text is ASCII and WriteAllText adds no byte order
        // mark.
        Assert.Equal(json.Length, new FileInfo(Assert.Single(SetAside("CurrentGame"))).Length);
        Assert.Single(SetAside("SettingSave"));
        Assert.True(File.Exists(DataFile("save/fastsave")));
    }

    /// <summary>
    /// Needs Linux: writes to /dev/full fail for lack of space, and the link puts that device where
    /// the temporary file would be opened.
    /// </summary>
    [Fact]
    public void A_save_the_disk_has_no_room_for_says_so()
    {
        WriteCurrentGame(Record().ToJsonString());
        using var session = Start();
        // The next write of the current game lands on a device that is always full.
        File.CreateSymbolicLink(DataFile(".CurrentGame.writing-" + Environment.ProcessId), "/dev/full");
        Press(session, Key.F5);
        Assert.Contains("存档失败：磁盘空间不足", _tips);
        // A full disk has its own message and must not also raise the general one for an
        // unwritable folder.
        Assert.DoesNotContain("存档失败：无法写入存档目录", _tips);
        Assert.Equal(Record().ToJsonString(), File.ReadAllText(DataFile("CurrentGame")));
    }

    [Fact]
    public void Every_slot_the_game_has_is_read_from_the_folder_and_nothing_else_is()
    {
        string[] slots = { "autosave", "fastsave", "save1", "save9", "save19", "save90", "save99", "save100" };
        // These files hold sound records too, so the name alone decides: no number, a number
        // outside 1 to 100, a leading zero, another case, a sign, a trailing space, or U+0661, an
        // Arabic-Indic digit that Unicode counts as a decimal digit.
        string[] others = { "save0", "save09", "save101", "save", "Save1", "save\u0661", "save-1", "save9 " };
        Directory.CreateDirectory(DataFile("save"));
        foreach (var name in slots.Concat(others)) File.WriteAllText(DataFile("save/" + name), Record(floor: 3).ToJsonString());
        using var session = Start();
        var save = SaveLoad.Instance;
        Assert.All(slots, name => Assert.Equal(3, save.LoadSaveFileInfo(name)?.floorNum));
        Assert.All(others, name => Assert.Null(save.LoadSaveFileInfo(name)));
        Assert.All(others, name => Assert.False(save.LoadFile(name)));
    }

    [Fact]
    public void The_device_id_is_kept_through_the_store_an_old_one_carries_on_and_a_broken_one_is_kept_aside()
    {
        var old = Guid.NewGuid().ToString("N");
        // The old form is the bare id and a line break, not JSON.
        File.WriteAllText(DataFile(AppInfo.DeviceIdFile), old + "\n");
        Assert.Equal(old, new AppInfo(_dir).DeviceUniqueId);
        // Reading the id has rewritten the file in the store's own form, under the key id.
        Assert.Equal(old, new SaveFileStore(_dir).Read("id", "", AppInfo.DeviceIdFile));
        Assert.Equal(old, new AppInfo(_dir).DeviceUniqueId);

        // This is valid JSON with the right key, so only a check of the value can turn it down.
        File.WriteAllText(DataFile(AppInfo.DeviceIdFile), "{\"id\":\"not an id\"}");
        var fresh = new AppInfo(_dir).DeviceUniqueId;
        Assert.True(Guid.TryParse(fresh, out _));
        Assert.NotEqual(old, fresh);
        Assert.Equal("{\"id\":\"not an id\"}", File.ReadAllText(Assert.Single(SetAside(AppInfo.DeviceIdFile))));
        Assert.Equal(fresh, new AppInfo(_dir).DeviceUniqueId);
        Assert.Empty(Directory.GetFiles(_dir, ".*"));
    }
}
