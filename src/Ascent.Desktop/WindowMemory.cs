using System.Globalization;
using Ascent.Platform;

namespace Ascent.Desktop;

/// <summary>
/// Where the window was when the game last closed ("window.txt" in the data folder: x, y, width, height), so
/// it opens there again. A place that is on no screen now (a monitor unplugged, a file from another machine)
/// is ignored rather than opening a window nobody can see; a broken file is ignored the same way.
/// </summary>
public sealed record WindowMemory(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.txt";

    public static WindowMemory? Load(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 256) return null;
            var parts = File.ReadAllText(file).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var n = new int[4];
            if (parts.Length != 4) return null;
            for (int i = 0; i < 4; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
            if (n[2] < 90 || n[3] < 160) return null;
            return new WindowMemory(n[0], n[1], n[2], n[3]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Pixels of the window's top edge that must show on one screen for it to be grabbed and moved.</summary>
    public const int GrabPixels = 48;

    /// <summary>True when enough of the window's top edge shows on some screen to grab it there.</summary>
    public bool IsReachable(IReadOnlyList<(int X, int Y, int Width, int Height)> screens)
    {
        foreach (var s in screens)
        {
            int left = Math.Max(X, s.X), right = Math.Min(X + Width, s.X + s.Width);
            if (right - left >= GrabPixels && Y >= s.Y && Y + GrabPixels <= s.Y + s.Height) return true;
        }
        return false;
    }

    public void Save(string dataDir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dataDir, FileName), string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"the window's place is not remembered: {e.Message}");
        }
    }
}
