using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Platform;
using Ascent.Screens;

namespace Ascent.Frontend;

/// <summary>
/// Everything the menus ask of the save store, in one place: whether a game is in progress, deleting it for a new
/// one, the stored volumes, the remembered login and the slot screen. Each method names the store operation it
/// stands for; until the store is in the game, they work on the data directory directly.
/// </summary>
internal static class FrontSaves
{
    /// <summary>The current-game file, relative to the data directory.</summary>
    public const string CurrentGameFile = "save";

    /// <summary>Where the volumes are kept until the store keeps them in its settings file.</summary>
    public const string VolumesFile = "volumes.json";

    public const float DefaultVolume = 0.5f;

    /// <summary>SaveLoad.LoadSaveFileInfo(null) != null: a game is in progress.</summary>
    public static bool HasCurrentGame(Engine engine) => File.Exists(Path.Combine(engine.App.DataDir, CurrentGameFile));

    /// <summary>SaveLoad.Delete(null): the next play scene starts a new game. The slots stay.</summary>
    public static void DeleteCurrentGame(Engine engine)
    {
        var file = Path.Combine(engine.App.DataDir, CurrentGameFile);
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete the current game {file}: {e.Message}");
        }
    }

    /// <summary>SaveLoad.LoadSetting(): the two volumes, 0.5 each when missing or unreadable.</summary>
    public static (float music, float sound) LoadSetting(Engine engine)
    {
        var file = Path.Combine(engine.App.DataDir, VolumesFile);
        if (!File.Exists(file)) return (DefaultVolume, DefaultVolume);
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
            return (Volume(o, "musicVolume", file), Volume(o, "soundVolume", file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{file}: cannot read the volumes ({e.Message}); using {DefaultVolume}");
            return (DefaultVolume, DefaultVolume);
        }
    }

    private static float Volume(JsonObject? o, string key, string file)
    {
        if (o?[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d)) return Math.Clamp((float)d, 0f, 1f);
        Log.Warning($"{file}: no readable {key}; using {DefaultVolume}");
        return DefaultVolume;
    }

    /// <summary>SaveLoad.SaveSetting(info): false, with a log line, when the file cannot be written.</summary>
    public static bool SaveSetting(Engine engine, float music, float sound)
    {
        var file = Path.Combine(engine.App.DataDir, VolumesFile);
        try
        {
            Directory.CreateDirectory(engine.App.DataDir);
            var o = new JsonObject
            {
                ["musicVolume"] = Math.Round((double)Math.Clamp(music, 0f, 1f), 4),
                ["soundVolume"] = Math.Round((double)Math.Clamp(sound, 0f, 1f), 4),
            };
            // Written beside and moved over, so a crash mid-write never leaves half a file.
            var temp = file + ".tmp";
            File.WriteAllText(temp, o.ToJsonString());
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot store the volumes in {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>SaveLoad.LoadLoginInfo(): the remembered login into the shared login state.</summary>
    public static void LoadLoginInfo(Engine engine) => Log.Info("no remembered login is read until the save store keeps it");

    /// <summary>
    /// Opens the slot screen "Prefabs/UI/Save" under the UI root in a mode (0 save, 1 load; UISaveType) with an
    /// action for its closing. False, with a tip, when the screen is not in this build.
    /// </summary>
    public static bool OpenSlots(Engine engine, int mode, Action? closeCallback)
    {
        var root = UIManager.HasInstance ? UIManager.Instance!.GameObject : null;
        var screen = engine.Templates.Exists("Prefabs/UI/Save") ? engine.Instantiate("Prefabs/UI/Save", root) : null;
        if (screen == null)
        {
            Log.Warning("the save-slot screen Prefabs/UI/Save is not in this build");
            UIManager.Instance?.ShowTips("存档界面暂时无法打开", 3);
            return false;
        }
        foreach (var c in screen.Components)
        {
            // UISave.InitButtons(UISaveType) and SetCloseCallback(Action), reached by name until the slot screen is in.
            var init = c.GetType().GetMethod("InitButtons");
            if (init?.GetParameters() is [var p])
                init.Invoke(c, new[] { p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, mode) : (object)mode });
            if (closeCallback != null) c.GetType().GetMethod("SetCloseCallback")?.Invoke(c, new object[] { closeCallback });
        }
        return true;
    }
}
