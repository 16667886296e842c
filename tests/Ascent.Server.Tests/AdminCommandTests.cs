/*
 * Runs the operator's commands through AdminCommands.RunAsync against a SQLite file in a temporary
 * directory and checks exit codes and exceptions. Run builds new options on each call but keeps
 * the same path, so the commands of one test see each other's work through the database file. A
 * well-formed command that finds nothing to do returns 1, while bad arguments throw. xUnit makes a
 * new instance for each case, so cases share no directory, and Dispose deletes it.
 */
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>The operator's commands on a fresh database file.</summary>
public sealed class AdminCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-admin-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The first string is the command's name and the rest are its arguments, so at least one must
    /// be given.
    /// </summary>
    private Task<int> Run(params string[] args)
    {
        var options = new ServerOptions { SqlitePath = Path.Combine(_dir, "a.db") };
        return AdminCommands.RunAsync(args[0], args.Skip(1).ToList(), options);
    }

    private string Picture(string name, byte[] bytes)
    {
        // A test may write its picture before a command has run, so the directory may not exist
        // yet.
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    [Fact]
    public async Task Gift_codes_and_banners_are_added_once_and_checked()
    {
        Assert.Equal(0, await Run("add-cdkey", "NOADS1", "--set", "showAd=false", "--limit", "5"));
        Assert.Equal(1, await Run("add-cdkey", "NOADS1", "--set", "showAd=false"));
        var png = Picture("b.png", PngWriter.Encode(1, 1, new byte[] { 1, 2, 3, 255 }));
        Assert.Equal(0, await Run("add-banner", "--image", png, "--url", "https://example.org/e"));
        Assert.Equal(0, await Run("remove-banner", "1"));
        Assert.Equal(1, await Run("remove-banner", "1"));
    }

    /// <summary>
    /// Each row wraps its string array in an object array, so xUnit passes the whole command line
    /// as the one args parameter.
    /// </summary>
    public static IEnumerable<object[]> Refused =>
    [
        [new[] { "add-cdkey", "NO ADS", "--set", "showAd=false" }],
        // The game refuses codes of five characters or fewer and never sends one: the operator cannot add one.
        [new[] { "add-cdkey", "NOADS", "--set", "showAd=false" }],
        [new[] { "add-cdkey", new string('A', 33), "--set", "showAd=false" }],
        [new[] { "add-cdkey", "NOADS2", "--set", "showAd=maybe" }],
        [new[] { "add-cdkey", "NOADS2", "--set", "show Ad=false" }],
        [new[] { "add-cdkey", "NOADS2", "--set", "showAd=false", "--limit", "0" }],
        [new[] { "add-banner", "--image", "missing.png", "--url", "https://example.org" }],
        [new[] { "set-default", "showAd", "yes" }],
    ];

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_arguments_are_refused_with_a_message(string[] args) =>
        await Assert.ThrowsAnyAsync<Exception>(() => Run(args));

    [Theory]
    [InlineData("javascript:alert(1)", true)]
    [InlineData("https://example.org/e", false)]
    public async Task A_banner_needs_a_web_link_and_a_whole_picture(string url, bool linkIsBad)
    {
        // Each case spoils one half only. The bad link gets a whole picture; the good link gets
        // the first 20 bytes of one, which is the 8-byte PNG signature and 12 bytes of the header
        // chunk, so the file starts like a PNG but ends before its height.
        var file = linkIsBad
            ? Picture("x.png", PngWriter.Encode(1, 1, new byte[] { 1, 2, 3, 255 }))
            : Picture("y.png", PngWriter.Encode(1, 1, new byte[] { 1, 2, 3, 255 })[..20]);
        await Assert.ThrowsAsync<ArgumentException>(() => Run("add-banner", "--image", file, "--url", url));
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, which on Windows would block the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // Throws an IOException too when the directory was never made, as when a command is
            // refused before it touches the disk.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
