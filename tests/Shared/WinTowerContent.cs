namespace Ascent.TestShared;

/// <summary>
/// The hall of fame's test tower (tests/Ascent.Server.Tests/Fixtures/WinTower) laid over a copy of a content folder:
/// its floors and story taken away, the one floor where the lamp beside the start wins put in.
/// </summary>
public static class WinTowerContent
{
    /// <summary>The keys that win it from a new game on the board: up into the lamp, Enter past its line.</summary>
    public const string WinScript = "30 down Up\n33 up Up\n90 down Enter\n91 up Enter\n";

    /// <summary>Builds the tower's content in <paramref name="into"/> from <paramref name="content"/> and the fixture in <paramref name="fixture"/>.</summary>
    public static string Build(string content, string fixture, string into)
    {
        Copy(content, into);
        foreach (var f in Directory.GetFiles(Path.Combine(into, "Prefabs", "Floors"))) File.Delete(f);
        foreach (var f in Directory.GetFiles(Path.Combine(into, "Story"))) File.Delete(f);
        File.Copy(Path.Combine(fixture, "Floor_1.yaml"), Path.Combine(into, "Prefabs", "Floors", "Floor_1.yaml"));
        File.Copy(Path.Combine(fixture, "Story", "win.yaml"), Path.Combine(into, "Story", "win.yaml"));
        return into;
    }

    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
