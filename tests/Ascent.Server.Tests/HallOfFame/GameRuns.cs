using System.IO.Compression;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Ascent.Server.Runs;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>
/// Plays the real game as a child process to make runs the way a player's window records them: each link a
/// recording with the files its play started from, each starting from the files the link before ended with.
/// </summary>
internal static class GameRuns
{
    public sealed record Link(byte[] Recording, byte[] StartFiles);

    /// <summary>A run's links and what its last link ended with.</summary>
    public sealed record Chain(IReadOnlyList<Link> Links, string RunId, int Hp, int Atk, int Def)
    {
        public byte[] Archive() => RunArchive.Pack(Links.Select((l, i) => (i + 1, l.Recording, l.StartFiles)));

        public Chain With(IReadOnlyList<Link> links) => this with { Links = links };
    }

    private static string Metadata(string key) =>
        typeof(GameRuns).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value
        ?? throw new InvalidOperationException($"the build recorded no {key}");

    public static string GameAssembly => Metadata("GameAssembly");
    public static string ServerAssembly => Metadata("ServerAssembly");
    public static string RepositoryRoot => Metadata("RepositoryRoot");

    /// <summary>The content the game was built with, beside it: what its recordings are fingerprinted against.</summary>
    public static string GameContent => Path.Combine(Path.GetDirectoryName(GameAssembly)!, "content");

    public static string NewTempDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ascent-hall-tests", what + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Plays <paramref name="script"/> headless over <paramref name="dataDir"/> (as it is: a new game when it is
    /// empty), recording it; returns the link and the state the play ended in.
    /// </summary>
    public static async Task<(Link Link, JsonObject State)> RecordAsync(string dataDir, string script, long frames, string content, string scene = "StartScene")
    {
        var dir = NewTempDir("link");
        var input = Path.Combine(dir, "input.txt");
        await File.WriteAllTextAsync(input, script);
        var recording = Path.Combine(dir, "play.txt");
        var dump = Path.Combine(dir, "end.json");
        var outcome = await new GameProcess(GameAssembly).RunAsync(
            ["--headless", "--scene", scene, "--content", content, "--data-dir", dataDir, "--input", input, "--record", recording,
             "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dump-state", dump],
            TimeSpan.FromMinutes(5), 2L << 30, CancellationToken.None);
        if (outcome.Fault() is string fault) throw new InvalidOperationException($"the game did not play the link: {fault}\n{outcome.Stderr}");
        var link = new Link(await File.ReadAllBytesAsync(recording), await File.ReadAllBytesAsync(Path.Combine(dir, "play.start.zip")));
        var state = (JsonObject)JsonNode.Parse(await File.ReadAllTextAsync(dump))!;
        Directory.Delete(dir, true);
        return (link, state);
    }

    public static Chain Finish(IReadOnlyList<Link> links, JsonObject lastState)
    {
        var won = lastState["run"]?["won"] ?? throw new InvalidOperationException("the last link did not win: " + lastState.ToJsonString());
        return new Chain(links, won["id"]!.GetValue<string>(), won["hp"]!.GetValue<int>(), won["atk"]!.GetValue<int>(), won["def"]!.GetValue<int>());
    }

    public static void CopyDir(string from, string to) => TestShared.WinTowerContent.Copy(from, to);

    /// <summary>The start files of a link with one file's text changed (a player editing a save between plays).</summary>
    public static byte[] EditStartFile(byte[] startFiles, string name, Func<string, string> edit)
    {
        using var ms = new MemoryStream();
        ms.Write(startFiles);
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.GetEntry(name) ?? throw new InvalidOperationException($"no {name} in the start files");
            string text;
            using (var r = new StreamReader(entry.Open())) text = r.ReadToEnd();
            entry.Delete();
            using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
            w.Write(edit(text));
        }
        return ms.ToArray();
    }

    /// <summary>A recording with one header line replaced.</summary>
    public static byte[] EditHeader(byte[] recording, string field, string value)
    {
        var lines = Encoding.UTF8.GetString(recording).Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].StartsWith("# " + field + ":", StringComparison.Ordinal)) lines[i] = $"# {field}: {value}";
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }
}
