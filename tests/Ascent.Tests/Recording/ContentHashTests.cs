using Ascent.Hosting;
using Xunit;

namespace Ascent.Tests.Recording;

/// <summary>
/// The content fingerprint a recording carries is kept in the cache folder between starts: it must still change
/// with every edit, and a kept entry that is not a fingerprint is worked out again rather than believed.
/// </summary>
public sealed class ContentHashTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ascent-hash-" + Guid.NewGuid().ToString("N"));

    public ContentHashTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Story"));
        File.WriteAllText(Path.Combine(_root, "Story", "a.yaml"), "say: 你好\n");
    }

    private string KeptDir => Path.Combine(Platform.AppInfo.DefaultCacheDir()!, "content-hash");

    [Fact]
    public void A_kept_fingerprint_follows_every_edit_and_a_damaged_one_is_worked_out_again()
    {
        string file = Path.Combine(_root, "Story", "a.yaml");
        var first = ContentHash.Of(_root);
        Assert.Equal(ContentHash.Compute(_root), first);
        Assert.Equal(first, ContentHash.Of(_root));

        // The same length, another text: a new time of writing tells it apart.
        File.WriteAllText(file, "say: 再见\n");
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(1));
        var edited = ContentHash.Of(_root);
        Assert.NotEqual(first, edited);
        Assert.Equal(ContentHash.Compute(_root), edited);

        // A kept entry that says something else is not believed.
        foreach (var kept in Directory.GetFiles(KeptDir))
            if (File.ReadAllText(kept) == edited) File.WriteAllText(kept, "sha256:not-a-fingerprint");
        Assert.Equal(edited, ContentHash.Of(_root));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
