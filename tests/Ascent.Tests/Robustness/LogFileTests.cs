/*
 * Drives the static Log against real files in a temporary folder and reads back what landed on
 * disk. Log is shared by the whole process, so the constructor turns off its console output and
 * resets its error count before each test. Dispose closes the file before it deletes the folder,
 * also when an assert has failed half way.
 */
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Robustness;

/// <summary>The log file: one game a file, capped in size, and never a reason for the game to fall over.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests()
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Log.CloseFile();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_gets_a_log_of_its_own_and_says_so()
    {
        var log = Path.Combine(_dir, "ascent.log");
        // The lock another game would hold on the first log.
        using (new FileStream(log + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // Opening succeeds although the lock is taken: Log moves on to a numbered name beside
            // the first, which FilePath then reports.
            Assert.True(Log.OpenFile(log));
            Assert.Equal(Path.Combine(_dir, "ascent.2.log"), Log.FilePath);
            Log.Info("second game");
            Log.CloseFile();
        }
        var text = File.ReadAllText(Path.Combine(_dir, "ascent.2.log"));
        Assert.Contains("another game is writing", text);
        Assert.Contains("second game", text);
        Assert.False(File.Exists(log) && File.ReadAllText(log).Contains("second game"));

        // Once the first game is gone, its file is free again.
        Assert.True(Log.OpenFile(log));
        Assert.Equal(log, Log.FilePath);
    }

    [Fact]
    public void The_log_rolls_over_at_its_cap()
    {
        var log = Path.Combine(_dir, "ascent.log");
        Assert.True(Log.OpenFile(log));
        var line = new string('x', 1000);
        // Each line adds at least 1000 bytes, so these lines pass the cap by about 100,000 bytes:
        // enough to force a roll, and little enough that the new file stays under half the cap.
        for (int i = 0; i < Log.MaxFileBytes / 1000 + 100; i++) Log.Info(line);
        Log.Info("after the roll");
        Log.CloseFile();
        Assert.True(new FileInfo(log + ".1").Length >= Log.MaxFileBytes);
        Assert.True(new FileInfo(log).Length < Log.MaxFileBytes / 2);
        Assert.Contains("after the roll", File.ReadAllText(log));
    }

    [Fact]
    public void A_full_disk_costs_lines_never_the_game()
    {
        // Where the system has no /dev/full the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var log = Path.Combine(_dir, "ascent.log");
        File.CreateSymbolicLink(log, "/dev/full");
        Assert.True(Log.OpenFile(log));
        for (int i = 0; i < 100; i++) Log.Error("lost line " + i);
        Log.CloseFile();
        // Errors are counted even though none of their lines could be stored.
        Assert.Equal(100, Log.ErrorCount);
    }
}
