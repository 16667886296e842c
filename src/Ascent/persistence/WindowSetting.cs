using Ascent.Platform.Saves;

namespace Ascent.Persistence;

/// <summary>
/// Where the window was, how big, and whether it covered the screen when the game last closed. It is kept in the
/// settings file beside the volumes (keys "windowX", "windowY", "windowWidth", "windowHeight",
/// "windowFullscreen"), written as the window closes and read before it opens. Width and height are those of the
/// window as a window: a game closed in fullscreen remembers the window it came from, and the flag.
/// </summary>
public sealed record WindowSetting(int X, int Y, int Width, int Height, bool Fullscreen = false)
{
    /// <summary>The smallest window the game opens; a remembered size below it is no memory at all.</summary>
    public const int MinWidth = 90, MinHeight = 160;

    public const string XKey = "windowX", YKey = "windowY", WidthKey = "windowWidth", HeightKey = "windowHeight",
        FullscreenKey = "windowFullscreen";

    public bool IsUsable => Width >= MinWidth && Height >= MinHeight;

    /// <summary>The remembered window, or null when the settings hold none (or only part of one, or a useless size).</summary>
    public static WindowSetting? Read(SaveFileStore store)
    {
        const string file = SaveLoad.SettingFile;
        if (!store.TryRead(XKey, file, out int x) || !store.TryRead(YKey, file, out int y) ||
            !store.TryRead(WidthKey, file, out int w) || !store.TryRead(HeightKey, file, out int h))
            return null;
        var setting = new WindowSetting(x, y, w, h, store.Read(FullscreenKey, false, file));
        return setting.IsUsable ? setting : null;
    }

    /// <summary>Writes the window's keys; the volumes and anything else in the settings file stay. False when the disk refused.</summary>
    public bool Write(SaveFileStore store) =>
        store.OpenWriter(SaveLoad.SettingFile).Set(XKey, X).Set(YKey, Y).Set(WidthKey, Width).Set(HeightKey, Height)
            .Set(FullscreenKey, Fullscreen).Commit();
}
