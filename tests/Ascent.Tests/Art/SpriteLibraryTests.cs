/*
 * Tests how SpriteLibrary loads text sources, reports broken ones and resolves sheet and frame
 * names. Some tests write a small content tree into a temporary folder, one builds the library
 * from strings, and the others load the game's own content. Console logging is switched off for
 * each test and back on in Dispose.
 */
using Ascent.Platform;
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Tests.Art;

public sealed class SpriteLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder. It is created only
    /// by Write, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-art-" + Guid.NewGuid().ToString("N"));

    public SpriteLibraryTests() => Log.ToConsole = false;

    public void Dispose()
    {
        Log.ToConsole = true;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_broken_source_is_logged_and_skipped_while_the_rest_loads()
    {
        // The palette knows only "k", so the "Z" on the third line of bad.txt is the one error,
        // reported with ":3:". The "." needs no palette entry.
        Write("Sprites/palette.txt", "k #000000\n");
        Write("Sprites/A/good.txt", "size 1 1\nframes 3\npixels\nk.k\n");
        Write("Sprites/A/bad.txt", "size 1 1\npixels\nZ\n");
        Write("Sprites/B/Deep/also.txt", "size 2 1\npixels\nkk\n");
        var logged = new List<string>();
        void OnWrite(LogLevel level, string message)
        {
            if (level == LogLevel.Error) logged.Add(message);
        }
        // Log is static, so the handler has to be removed even if loading throws, or it would keep
        // collecting messages from later tests.
        Log.Written += OnWrite;
        SpriteLibrary lib;
        try { lib = SpriteLibrary.Load(_dir); }
        finally { Log.Written -= OnWrite; }

        Assert.Equal(new[] { "Sprites/A/good", "Sprites/B/Deep/also" }, lib.Names);
        var error = Assert.Single(lib.Errors);
        // Files are named as the content folder's parent sees them, like "content/Sprites/A/bad.txt".
        Assert.StartsWith($"{Path.GetFileName(_dir)}/Sprites/A/bad.txt:3:", error);
        Assert.Equal(lib.Errors, logged);
        Assert.False(lib.TryGetSheet("Sprites/A/bad", out _));
        Assert.False(lib.TryGetSheet("Sprites/palette", out _));
    }

    /// <summary>
    /// The sheet has frames 0 to 2. A path without "#" means frame 0, an index that is empty,
    /// negative, not a number or past the end finds nothing, and names are case sensitive.
    /// </summary>
    [Theory]
    [InlineData("Sprites/A/s", true, 0)]
    [InlineData("Sprites/A/s#0", true, 0)]
    [InlineData("Sprites/A/s#2", true, 2)]
    [InlineData("Sprites/A/s#3", false, 0)]
    [InlineData("Sprites/A/s#", false, 0)]
    [InlineData("Sprites/A/s#-1", false, 0)]
    [InlineData("Sprites/A/s#x", false, 0)]
    [InlineData("Sprites/A/t", false, 0)]
    [InlineData("sprites/a/s", false, 0)]
    public void Frames_are_addressed_with_a_hash_and_index(string path, bool found, int index)
    {
        var palette = SpritePalette.Parse("k #000000", "p");
        var lib = SpriteLibrary.FromSources(palette, [new("Sprites/A/s", "size 1 1\nframes 3\npixels\nk.k\n")]);
        Assert.Equal(found, lib.TryGetSprite(path, out var sprite));
        Assert.Equal(found, lib.GetSprite(path) != null);
        // Both routes must return the same Sprite object, not merely an equal one.
        if (found) Assert.Same(lib.GetSheet("Sprites/A/s")![index], sprite);
    }

    /// <summary>
    /// The source itself is valid, so the single error can only come from the absent palette.
    /// </summary>
    [Fact]
    public void A_missing_palette_is_one_error_and_an_empty_library()
    {
        Write("Sprites/A/good.txt", "size 1 1\npixels\n.\n");
        var lib = SpriteLibrary.Load(_dir);
        Assert.Empty(lib.Names);
        Assert.Contains("no palette", Assert.Single(lib.Errors));
    }

    [Fact]
    public void The_game_content_loads_with_no_error()
    {
        var lib = SpriteLibrary.Load(ArtContent.Dir);
        Assert.Empty(lib.Errors);
        Assert.NotEmpty(lib.Names);
    }

    [Fact]
    public void Loading_twice_gives_the_same_sheets_byte_for_byte()
    {
        var a = SpriteLibrary.Load(ArtContent.Dir);
        var b = SpriteLibrary.Load(ArtContent.Dir);
        // Equal name lists come first, so each name taken from one library can be looked up in the
        // other.
        Assert.Equal(a.Names, b.Names);
        foreach (var name in a.Names)
        {
            var sa = a.GetSheet(name)!;
            var sb = b.GetSheet(name)!;
            Assert.Equal(sa.Sprites.Select(s => s.Rect), sb.Sprites.Select(s => s.Rect));
            Assert.True(sa[0].Texture.Rgba.AsSpan().SequenceEqual(sb[0].Texture.Rgba), name);
        }
    }
}
