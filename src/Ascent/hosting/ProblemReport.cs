using System.Globalization;
using System.IO.Compression;
using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// "报告问题": one zip in the data directory with what it takes to see the fault again — the log, this play's
/// recording and the files it started from (side by side, so "--replay" works on them as unpacked), and the
/// current game as it is now. Nothing leaves the machine: the player sends the file if they want to.
/// </summary>
public static class ProblemReport
{
    /// <summary>Writes the report; its path, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Write(Engine engine, DateTime now, out string? problem)
    {
        problem = null;
        var dataDir = engine.App.DataDir;
        var recording = engine.GetSystem<PlayRecording>();
        var path = Path.Combine(dataDir, "report-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".zip");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, $"report-{now:yyyyMMdd-HHmmss}-{n}.zip");
        var temp = path + ".partial";
        try
        {
            recording?.Flush();
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            {
                if (Log.FilePath is string log) Add(zip, log, "ascent.log");
                if (recording != null)
                {
                    Add(zip, recording.Path, Path.GetFileName(recording.Path));
                    if (recording.StartFiles != null) Add(zip, recording.StartFiles, Path.GetFileName(recording.StartFiles));
                }
                Add(zip, Path.Combine(dataDir, "CurrentGame"), "now/CurrentGame");
            }
            File.Move(temp, path);
            Log.Info($"problem report written to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            Log.Error($"the problem report could not be written: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do about a partial file that cannot be removed either.
            }
            return null;
        }
    }

    /// <summary>Adds a file that may still be open for writing (the log, the recording); a missing one is left out.</summary>
    private static void Add(ZipArchive zip, string file, string name)
    {
        if (!File.Exists(file)) return;
        using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        using var target = entry.Open();
        source.CopyTo(target);
    }
}
