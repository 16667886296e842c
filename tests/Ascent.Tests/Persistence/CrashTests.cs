/*
 * Starts the tools program as a child that keeps saving, kills it after a short random delay and
 * then reads back the files it left, over and over in one data folder. Each child therefore begins
 * with whatever the killed one before it left behind. The test first waits for the child's line
 * "saving", so that start-up time does not use up the delay. After the last kill it removes the
 * leftover temporary files and checks once more that everything else still loads.
 */
using System.Diagnostics;
using System.Reflection;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Saves;
using Xunit;

namespace Ascent.Tests.Persistence;

/// <summary>
/// A child process saves in a loop (the tools' "save-soak": floor changes with their automatic saves, quick and
/// slot saves, renames, deletes, settings, login) and is killed at random moments; after every kill each file
/// the game keeps must still load.
/// </summary>
public sealed class CrashTests : IDisposable
{
    private const int Kills = 30;

    /// <summary>
    /// The new GUID keeps runs at the same time out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-crash-" + Guid.NewGuid().ToString("N"));

    public CrashTests() => Log.ToConsole = false;

    public void Dispose()
    {
        // If the folder was never created, Delete throws DirectoryNotFoundException, which is an
        // IOException, so that case ends quietly too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string ToolsAssembly =>
        typeof(CrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ToolsAssembly")?.Value
        ?? throw new InvalidOperationException("the build did not record where the tools are");

    [Fact]
    public async Task A_kill_at_any_moment_leaves_every_save_file_loadable()
    {
        // The seed repeats the delays, but where in a save a kill lands still depends on the
        // timing of the machine.
        var random = new Random(8);
        int killedWhileSaving = 0;
        for (int k = 0; k < Kills; k++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ToolsAssembly, "save-soak", "--data-dir", _dir, "--content", TestPaths.ContentDir })
                psi.ArgumentList.Add(a);
            // The child inherits this process's environment; without the variable, the folder
            // comes from --data-dir alone.
            psi.Environment.Remove("ASCENT_DATA_DIR");
            using var child = Process.Start(psi)!;
            // Reading errors from the start keeps the pipe from filling up, which would block the
            // child, and keeps the text for the failure message.
            var err = child.StandardError.ReadToEndAsync();
            string? first;
            try
            {
                first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException)
            {
                first = null;
            }
            // A null here means either that 60 seconds passed or that the child closed its output
            // without a line.
            if (first != "saving")
            {
                child.Kill(true);
                Assert.Fail($"the soak did not start: {first}\n{await err}");
            }
            await Task.Delay(random.Next(0, 120));
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                killedWhileSaving++;
            }
            // Kill only asks for the end. Waiting for it makes sure the child is no longer writing
            // while the files are checked.
            await child.WaitForExitAsync();
            CheckEverythingLoads(k);
        }
        // A child that had already exited is not counted, so at least 16 of the 30 must have been
        // stopped while running for the result to mean anything.
        Assert.True(killedWhileSaving > Kills / 2, $"only {killedWhileSaving} kills landed while the child was saving");
        // The next start of the game tidies what the killed writers left behind, and only that.
        new SaveFileStore(_dir).RemoveLeftoverTemporaries();
        new SaveFileStore(_dir).RemoveLeftoverTemporaries("save");
        // Temporaries are recognised by their leading dot, and the two folders are cleaned by
        // separate calls, so both are searched.
        Assert.Empty(Directory.GetFiles(_dir, ".*").Concat(Directory.GetFiles(Path.Combine(_dir, "save"), ".*")));
        CheckEverythingLoads(Kills);
    }

    private void CheckEverythingLoads(int kill)
    {
        var store = new SaveFileStore(_dir);
        // CurrentGame is listed without asking whether it exists, so it must be readable even
        // after the first kill.
        var files = new List<string> { "CurrentGame" };
        if (Directory.Exists(Path.Combine(_dir, "save")))
            files.AddRange(Directory.GetFiles(Path.Combine(_dir, "save")).Select(Path.GetFileName)
                .Where(n => !n!.StartsWith('.')).Select(n => "save/" + n));
        Assert.All(files, f => Assert.DoesNotContain(SaveFileStore.SetAsideMarker, f));
        foreach (var f in files)
        {
            Assert.True(store.TryRead<SaveStruct>(SaveLoad.SaveKey, f, out var record), $"after kill {kill}: {f} does not load");
            // A record can be read and still hold bad content, so its own check has to find
            // nothing as well.
            Assert.Null(record.Problem());
        }
        // Settings and login may not have been written yet when an early kill lands, so they are
        // read only if they exist.
        if (store.FileExists(SaveLoad.SettingFile)) Assert.True(store.TryRead<float>("musicVolume", SaveLoad.SettingFile, out _), $"after kill {kill}: settings");
        if (store.FileExists(SaveLoad.LoginFile)) Assert.True(store.TryRead<string>("loginName", SaveLoad.LoginFile, out _), $"after kill {kill}: login");
    }
}
