using Ascent.Tests.Robustness;
using Xunit;

namespace Ascent.Tests.Audio;

/// <summary>
/// The render cache belongs to the machine, not to a data folder: the title's music rendered by one game is read
/// back by a game in a new data folder, and nothing is rendered that nobody played.
/// </summary>
public sealed class SharedSoundCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ascent-shared-cache-" + Guid.NewGuid().ToString("N"));

    private string Cache => Path.Combine(_root, "cache");

    private ToolProcess.Result Title(string dataFolder) =>
        ToolProcess.HostWith(new Dictionary<string, string> { ["ASCENT_CACHE_DIR"] = Cache }, TimeSpan.FromMinutes(2),
            "--data-dir", Path.Combine(_root, dataFolder), "--content", TestPaths.ContentDir, "--frames", "5", "--log-level", "debug");

    [Fact]
    public void A_new_data_folder_reads_the_title_music_a_warm_cache_holds_and_renders_nothing()
    {
        var first = Title("first");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("audio: startBgMusic rendered", first.Stdout);
        // Only what was played is made, and it is kept beside no data folder.
        var kept = Directory.GetFiles(Path.Combine(Cache, "audio")).Select(Path.GetFileName).ToArray();
        Assert.Single(kept, f => f!.StartsWith("startBgMusic.", StringComparison.Ordinal) && f.EndsWith(".pcm", StringComparison.Ordinal));
        Assert.Single(kept);
        Assert.False(Directory.Exists(Path.Combine(_root, "first", "cache")));

        var second = Title("second");

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("audio: startBgMusic read from the cache", second.Stdout);
        Assert.DoesNotContain(" rendered", second.Stdout);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
