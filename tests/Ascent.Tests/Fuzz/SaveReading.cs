using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Saves;

namespace Ascent.Fuzz;

/// <summary>
/// One file of the data folder read the way the game reads it, for the save fuzzer: the save record of the current
/// game or a slot (with the record's own check), the settings, the sign-in, the device id. A file the game refuses
/// is <see cref="Refused"/>; one it accepts must also be written back whole, for a save that loads and then can
/// never be written again loses all the play after it.
/// </summary>
public static class SaveReading
{
    public sealed class Refused(string message) : Exception(message);

    /// <param name="fileName">the corpus file's name, which says what kind of file it is ("CurrentGame-…", "save12-…", "SettingSave", "LoginInfo-…", "device-id…")</param>
    public static void Read(string dataDir, string fileName, string text)
    {
        Directory.CreateDirectory(dataDir);
        var store = new SaveFileStore(dataDir);
        string? setAside = null;
        store.FileSetAside += (_, _, why) => setAside = why;
        string Kind(string prefix) => fileName.StartsWith(prefix, StringComparison.Ordinal) ? prefix : "";
        var kind = Kind("CurrentGame") + Kind("save") + Kind(SaveLoad.SettingFile) + Kind(SaveLoad.LoginFile) + Kind(AppInfo.DeviceIdFile);
        var file = kind is "save" ? "save/" + fileName : kind;
        Directory.CreateDirectory(Path.GetDirectoryName(store.FullPath(file))!);
        File.WriteAllText(store.FullPath(file), text);
        switch (kind)
        {
            case "CurrentGame" or "save":
            {
                if (!store.TryRead<SaveStruct>(SaveLoad.SaveKey, file, out var record)) throw new Refused(setAside ?? "no record");
                if (record.Problem() is { } problem) throw new Refused(problem);
                WriteBack(store, SaveLoad.SaveKey, record);
                break;
            }
            case SaveLoad.SettingFile:
            {
                float music = store.Read("musicVolume", 0.5f, file), sound = store.Read("soundVolume", 0.5f, file);
                var window = WindowSetting.Read(store);
                if (setAside != null) throw new Refused(setAside);
                if (!store.OpenWriter(file).Set("musicVolume", music).Set("soundVolume", sound).Commit() || (window != null && !window.Write(store)))
                    throw new InvalidOperationException("settings that load cannot be written back");
                break;
            }
            case SaveLoad.LoginFile:
            {
                var w = store.OpenWriter(file);
                foreach (var key in new[] { "openid", "platform", "platform_openid", "platform_unionid", "loginName", "loginIcon" })
                    w.Set(key, store.Read(key, "", file));
                if (setAside != null) throw new Refused(setAside);
                if (!w.Commit()) throw new InvalidOperationException("a sign-in that loads cannot be written back");
                break;
            }
            case AppInfo.DeviceIdFile:
            {
                var id = new AppInfo(dataDir).DeviceUniqueId;
                if (!Guid.TryParse(id, out _)) throw new InvalidOperationException($"the device id '{id}' is no id");
                if (id != new AppInfo(dataDir).DeviceUniqueId) throw new InvalidOperationException("the device id changes from one start to the next");
                if (setAside != null) throw new Refused(setAside);
                break;
            }
            default:
                throw new ArgumentException($"the save corpus has a file of no known kind: {fileName}");
        }
    }

    private static void WriteBack(SaveFileStore store, string key, SaveStruct record)
    {
        if (!store.Write(key, record, "back")) throw new InvalidOperationException("a record that loads cannot be written back");
        if (!store.TryRead<SaveStruct>(key, "back", out var again) || again.Problem() != null)
            throw new InvalidOperationException("a record written back does not load again");
    }
}
