using System.Globalization;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Saves;

namespace Ascent.Desktop;

/// <summary>
/// The window's place, size and fullscreen state from the last run, kept in the game's settings file (see
/// <see cref="WindowSetting"/>). Earlier versions kept the place alone in "window.txt" in the data folder (x, y,
/// width, height): such a file is read once, moved into the settings and deleted. A place that is on no screen
/// now (a monitor unplugged, a file from another machine) is ignored rather than opening a window nobody can see.
/// </summary>
public static class WindowMemory
{
    /// <summary>The file of earlier versions.</summary>
    public const string LegacyFileName = "window.txt";

    /// <summary>Pixels of the window's top edge that must show on one screen for it to be grabbed and moved.</summary>
    public const int GrabPixels = 48;

    /// <summary>The remembered window: the settings' own, else the one of an earlier version's file (moved into the settings).</summary>
    public static WindowSetting? Load(SaveFileStore store)
    {
        var kept = WindowSetting.Read(store);
        if (kept != null) return kept;
        var legacy = ReadLegacy(store.DataDir);
        if (legacy == null) return null;
        if (legacy.Write(store))
        {
            try
            {
                File.Delete(Path.Combine(store.DataDir, LegacyFileName));
                Log.Info($"the window's place moved from {LegacyFileName} into the settings");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The settings win from now on; the old file is only read while they hold no window.
                Log.Info($"{LegacyFileName} is kept: {e.Message}");
            }
        }
        return legacy;
    }

    /// <summary>An earlier version's "window.txt"; null when it is absent or broken.</summary>
    public static WindowSetting? ReadLegacy(string dataDir)
    {
        var file = Path.Combine(dataDir, LegacyFileName);
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 256) return null;
            var parts = File.ReadAllText(file).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var n = new int[4];
            if (parts.Length != 4) return null;
            for (int i = 0; i < 4; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
            var setting = new WindowSetting(n[0], n[1], n[2], n[3]);
            return setting.IsUsable ? setting : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when enough of the window's top edge shows on some screen to grab it there.</summary>
    public static bool IsReachable(WindowSetting place, IReadOnlyList<(int X, int Y, int Width, int Height)> screens)
    {
        foreach (var s in screens)
        {
            int left = Math.Max(place.X, s.X), right = Math.Min(place.X + place.Width, s.X + s.Width);
            if (right - left >= GrabPixels && place.Y >= s.Y && place.Y + GrabPixels <= s.Y + s.Height) return true;
        }
        return false;
    }

    /// <summary>Keeps the window for the next run; a disk that refuses is logged (the game is closing, nobody to tell).</summary>
    public static void Save(SaveFileStore store, WindowSetting place)
    {
        if (!place.Write(store)) Log.Info("the window's place is not remembered: the settings file cannot be written");
    }
}
