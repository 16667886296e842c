/*
 * Checks the save-file store against real files: what it writes must read back unchanged, and a
 * file it cannot read or replace must not be lost. Each test gets its own store on a fresh
 * directory, with a fixed clock and a listener that collects the set-aside reports in _setAside.
 * The tests write through the store, or plant raw text where it will look, and then compare its
 * answers with the directory, the reports and the shared error log. Giving null or no file name
 * addresses CurrentGame.
 */
using System.Text.Json;
using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Saves;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Persistence;

/// <summary>The save-file store on a throwaway data directory.</summary>
public sealed class SaveFileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so with the GUID each theory
    /// row also works in its own directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-store-" + Guid.NewGuid().ToString("N"));
    private readonly SaveFileStore _store;
    private readonly List<(string file, string movedTo, string why)> _setAside = new();

    public SaveFileStoreTests()
    {
        Log.ToConsole = false;
        // The log is static, so errors left by an earlier test could otherwise satisfy the
        // ErrorLines checks below.
        Log.ResetErrors();
        // The stopped clock makes set-aside names predictable, and makes two files set aside in
        // one test compete for the same name.
        _store = new SaveFileStore(_dir) { Now = () => new DateTime(2026, 3, 4, 5, 6, 7) };
        _store.FileSetAside += (f, m, w) => _setAside.Add((f, m, w));
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a directory that was never created also
        // ends quietly here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A record with every kind of field filled with values that do not survive a careless encoding.</summary>
    public static SaveStruct FullRecord() => new()
    {
        isDebug = true,
        difficult = "easy",
        saveName = "第十二层·\"引号\"\n两行 <b>不是标记</b> 😀",
        PlayerGrid = new GridCoord(10, 7),
        PlayerFloorNum = 12,
        PlayerMaxFloorNum = 50,
        PlayerAttr = new[] { int.MaxValue, 46, -3, 1, 11, 0, 123456 },
        Bag = new Dictionary<int, int> { [10001] = 3, [10052] = 1 },
        NotepadActiveIndexes = new List<int> { 4, 0, 2 },
        Floors = new Dictionary<int, Dictionary<string, float[]>>
        {
            [0] = new() { ["Door_1"] = new[] { -4.5f, 0.1f, 1f }, ["骷髅"] = new[] { 3.3333333f, float.Epsilon, 0f } },
        },
        FloorWalls = new Dictionary<int, Dictionary<int, TileTerrian>> { [3] = new() { [120] = TileTerrian.None, [25] = TileTerrian.Terrian_4 } },
        SagaBoolVars = new Dictionary<string, bool> { ["Shop4"] = true },
        SagaStringVars = new Dictionary<string, string> { ["DIE_MONSTERS"] = "a|b", ["empty"] = "" },
        SagaIntVars = new Dictionary<string, int> { ["SHOP_COUNT"] = -7 },
    };

    /// <summary>
    /// Records are compared as text because their arrays and dictionaries would otherwise compare
    /// by reference.
    /// </summary>
    private static string Json(object o) => JsonSerializer.Serialize(o, SaveFileStore.JsonOptions);

    [Fact]
    public void Every_field_of_the_record_settings_and_login_comes_back_exactly_and_other_keys_survive()
    {
        var record = FullRecord();
        Assert.True(_store.Write("save", record));
        // A second key goes into the same file, so this write has to carry the record over.
        Assert.True(_store.Write("other", "kept"));
        Assert.True(_store.OpenWriter("SettingSave").Set("musicVolume", 0.1f).Set("soundVolume", 1f / 3f).Commit());
        Assert.True(_store.Write("loginName", "守灯人\t\u0001", "LoginInfo"));

        Assert.True(_store.TryRead<SaveStruct>("save", null, out var back));
        Assert.Equal(Json(record), Json(back));
        // A field the serializer left out would be missing from both texts above, so some values
        // are also compared directly.
        Assert.Equal(record.saveName, back.saveName);
        Assert.Equal(float.Epsilon, back.Floors[0]["骷髅"][1]);
        Assert.Equal(TileTerrian.Terrian_4, back.FloorWalls[3][25]);
        Assert.Equal("kept", _store.Read("other", "", null));
        Assert.Equal(0.1f, _store.Read("musicVolume", 0f, "SettingSave"));
        Assert.Equal(1f / 3f, _store.Read("soundVolume", 0f, "SettingSave"));
        Assert.Equal("守灯人\t\u0001", _store.Read("loginName", "", "LoginInfo"));
        Assert.True(_store.KeyExists("other", null));
        Assert.False(_store.KeyExists("missing", null));
        Assert.Empty(_setAside);
    }

    [Fact]
    public void Writes_replace_the_file_whole_leave_no_temporary_behind_and_report_the_time_in_utc()
    {
        _store.Write("save", FullRecord(), "save/save1");
        // The write is already done when this is taken, so the lower bound has to lie a little in
        // the past.
        var before = DateTime.UtcNow.AddSeconds(-5);
        Assert.Equal(DateTimeKind.Utc, _store.GetLastWriteTimeUtc("save/save1")!.Value.Kind);
        Assert.InRange(_store.GetLastWriteTimeUtc("save/save1")!.Value, before, DateTime.UtcNow.AddSeconds(5));
        // The whole folder is listed, so a leftover temporary would show up as a second name.
        Assert.Equal(new[] { "save1" }, Directory.GetFiles(Path.Combine(_dir, "save")).Select(Path.GetFileName));
        Assert.Null(_store.GetLastWriteTimeUtc("save/save2"));
    }

    [Fact]
    public void Copy_replaces_the_destination_and_does_nothing_without_a_source()
    {
        _store.Write("save", "new");
        _store.Write("save", "old", "save/fastsave");
        // save/autosave does not exist: the call still returns true and the destination keeps its
        // text.
        Assert.True(_store.Copy("save/autosave", "save/fastsave"));
        Assert.Equal("old", _store.Read("save", "", "save/fastsave"));
        // A null source means CurrentGame, which holds "new" from the first write.
        Assert.True(_store.Copy(null, "save/fastsave"));
        Assert.Equal("new", _store.Read("save", "", "save/fastsave"));
        Assert.True(_store.Delete("save/fastsave"));
        Assert.True(_store.Delete("save/fastsave"));
        Assert.False(_store.FileExists("save/fastsave"));
    }

    /// <summary>
    /// The rows fail at successive stages: no text, text that is not JSON, JSON whose root is not
    /// an object, and a save value that is null or does not convert to the record.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"save\": {\"isDebug\": tr", "not valid JSON")]
    [InlineData("\u0000\u0001\u00ff\u00fe binary", "not valid JSON")]
    [InlineData("[1, 2, 3]", "does not hold a JSON object")]
    [InlineData("{\"save\": {\"PlayerFloorNum\": \"three\"}}", "not a SaveStruct")]
    [InlineData("{\"save\": \"a string\"}", "not a SaveStruct")]
    [InlineData("{\"save\": null}", "is null")]
    public void An_unreadable_file_is_moved_aside_whole_logged_and_then_counts_as_absent(string contents, string why)
    {
        var file = Path.Combine(_dir, "save", "save3");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, contents);

        Assert.False(_store.TryRead<SaveStruct>("save", "save/save3", out _));

        var aside = file + ".unreadable-20260304-050607";
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.False(File.Exists(file));
        var (f, movedTo, reason) = Assert.Single(_setAside);
        // The report names the file as the caller did, relative to the data directory, but gives
        // the full path it was moved to.
        Assert.Equal("save/save3", f);
        Assert.Equal(aside, movedTo);
        Assert.Contains(why, reason);
        Assert.Contains(Log.ErrorLines, l => l.Contains("save/save3") && l.Contains("moved aside"));

        // The next write starts a fresh file; the broken one is kept beside it, and a second one gets its own name.
        Assert.True(_store.Write("save", "fresh", "save/save3"));
        Assert.Equal("fresh", _store.Read("save", "", "save/save3"));
        File.WriteAllText(file, contents);
        Assert.False(_store.TryRead<SaveStruct>("save", "save/save3", out _));
        // The clock has not moved, so the first name is already taken and the second file gets -2;
        // the first must keep its contents.
        Assert.Equal(contents, File.ReadAllText(aside + "-2"));
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    [Fact]
    public void A_write_the_disk_refuses_keeps_the_old_file_and_says_so()
    {
        var failures = new List<string>();
        _store.WriteFailed += (f, _, _) => failures.Add(f);
        _store.Write("save", "old");
        // Something in the way of the temporary file stands for a full or read-only disk.
        Directory.CreateDirectory(Path.Combine(_dir, ".CurrentGame.writing-" + Environment.ProcessId));

        Assert.False(_store.Write("save", "new"));
        Assert.Equal("old", _store.Read("save", "", null));
        Assert.Equal(new[] { "CurrentGame" }, failures);
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("cannot write CurrentGame") && l.Contains("old file is kept"));
    }
}
