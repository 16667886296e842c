using Ascent.Fuzz;
using Xunit;

namespace Ascent.Tests.Robustness;

/// <summary>
/// The small files that used to blow up memory, hang or crash the game and the checker, all in one content
/// folder checked by "tools validate" in its own process: each is reported once with its file and line, and the
/// check itself ends, says there were problems and leaves nothing behind.
/// </summary>
public sealed class BadContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ascent-bad-" + Guid.NewGuid().ToString("N"), "content");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_root)!, true); } catch (IOException) { }
    }

    private void Write(string relative, string text)
    {
        var file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private const string Map = "map: |\n" +
        "  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n" +
        "  ...........\n  ...........\n  ...........\n  ...........\n  ...........\n";

    private static readonly string Deep = new('[', 30_000);

    [Fact]
    public void Every_bad_file_is_named_once_and_the_check_ends_with_problems()
    {
        Write("Sprites/palette.txt", "k #14101c\n");
        Write("Sprites/ok.txt", "size 1 1\npixels\nk\n");
        Write("Sprites/huge.txt", "size 1 1\nframes 4096\nrows 4096\npixels\n");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Sprites", "root"), "/");

        Write("Prefabs/Good.yaml", "name: Good\nchildren:\n  - name: A\n");
        Write("Prefabs/Bomb.yaml", "name: Bomb" + Mutator.AliasBomb(10, 9));
        Write("Prefabs/Deep.yaml", "name: Deep\nx: " + Deep);
        Write("Prefabs/Key.yaml", "name: Key\n? [x] : 1\n");
        Write("Prefabs/TwoDocs.yaml", "name: One\n---\nname: Two\n");
        Write("Prefabs/Escape.yaml", "name: Escape\nchildren:\n  - template: ../../elsewhere/x\n");
        Write("Prefabs/Absolute.yaml", "name: Absolute\nchildren:\n  - template: /etc/hostname\n");
        Write("Prefabs/Callback.yaml", "name: Callback\ncomponents:\n  - Button: { onClick: [[1]] }\n");
        Write("Prefabs/BadRef.yaml", "name: BadRef\ncomponents:\n  - Button: { targetGraphic: \"@Nowhere\" }\n");
        foreach (var (name, speed) in new[] { ("Slow", "0"), ("Back", "-5"), ("Nan", "NaN") })
            Write($"Prefabs/Hero{name}.yaml", $"name: Hero\ncomponents:\n  - MoveableObject: {{ speed: {speed} }}\n");
        Write("Prefabs/Loop/A.yaml", "name: A\nchildren:\n  - template: Prefabs/Loop/B\n");
        Write("Prefabs/Loop/B.yaml", "name: B\nchildren:\n  - template: Prefabs/Loop/A\n");
        for (int i = 0; i < 3000; i++)
            Write($"Prefabs/Chain/C{i:D4}.yaml", i < 2999 ? $"name: C{i}\nchildren:\n  - template: Prefabs/Chain/C{i + 1:D4}\n" : "name: End\n");
        Write("Prefabs/Floors/Floor_1.yaml", "kind: floor\n" + Map + "objects:\n  - name: X\n    extra:" + Mutator.AliasBomb(10, 9).Replace("\n", "\n      "));
        Write("Prefabs/Floors/Floor_2.yaml", "kind: floor\n" + Map + "objects: " + Deep);

        Write("Scenes/DeepScene.yaml", "objects: " + Deep);
        Write("Audio/Effects/deep.yaml", "voice: square\nstart: C4\nduration: " + Deep);
        Write("Audio/Effects/layers.yaml", "layers:\n  - &l { voice: square, start: C4, duration: 10 }\n" + string.Concat(Enumerable.Repeat("  - *l\n", 20_000)));
        var pattern = string.Join(' ', Enumerable.Repeat("C4 s", 10_000));
        Write("Audio/Music/long.yaml", $"tempo: 320\ninstruments:\n  lead: {{ voice: square }}\npatterns:\n  a: {pattern}\ntracks:\n  - {{ instrument: lead, play: a*256 }}\n");
        var chord = string.Join('+', Enumerable.Range(0, 2000).Select(i => "C4"));
        Write("Audio/Music/chord.yaml", $"tempo: 20\ninstruments:\n  lead: {{ voice: square }}\ntracks:\n  - {{ instrument: lead, notes: \"{chord} w*25\" }}\n");

        var before = Directory.GetDirectories(Path.GetTempPath(), "ascent-check-*").Length;
        var run = ToolProcess.Tools(TimeSpan.FromSeconds(120), "validate", "--content", _root);

        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.True(lines.Count == lines.Distinct().Count(), "a problem is listed twice:\n" + run.Stdout);
        string[] expected =
        {
            "Sprites/huge.txt:4: 4096 frames x 4096 rows is 16777216 frames, more than 1024 in one sheet",
            "Sprites/root: a link to a folder; not followed",
            "Prefabs/Bomb.yaml:", "expands to more than 200000 values",
            "Prefabs/Deep.yaml:2: lists and maps nest more than 40 deep",
            "Prefabs/Key.yaml:2: a key must be plain text",
            "Prefabs/TwoDocs.yaml:2: a second document starts here",
            "Prefabs/Escape.yaml:3: template '../../elsewhere/x': a resource path stays inside the content folder",
            "Prefabs/Absolute.yaml:3: template '/etc/hostname': a resource path is relative to the content folder",
            "Prefabs/Callback.yaml:3: ",
            "Prefabs/BadRef.yaml:3: Button.targetGraphic: no object 'Nowhere' below BadRef",
            "Prefabs/HeroSlow.yaml:3: MoveableObject.speed: 0 is not a number from 0.1 to 120",
            "Prefabs/HeroBack.yaml:3: MoveableObject.speed: -5 is not a number",
            "Prefabs/HeroNan.yaml:3: MoveableObject.speed: NaN is not a number",
            "Prefabs/Loop/A.yaml:3: templates include each other in a circle: Prefabs/Loop/A → Prefabs/Loop/B → Prefabs/Loop/A",
            "Prefabs/Chain/C0000.yaml:3: templates include one another more than 16 deep (from Prefabs/Chain/C0000 down to Prefabs/Chain/C0016)",
            "Prefabs/Floors/Floor_1.yaml:", "Prefabs/Floors/Floor_2.yaml:14: lists and maps nest more than 40 deep",
            "Scenes/DeepScene.yaml:1: lists and maps nest more than 40 deep",
            "Audio/Effects/deep.yaml:3: lists and maps nest more than 40 deep",
            "Audio/Effects/layers.yaml:", "Audio/Music/long.yaml:7: the song plays more than 50000 notes",
            "Audio/Music/chord.yaml:5: ", "a chord of 2000 keys",
        };
        foreach (var e in expected) Assert.True(run.Stdout.Contains(e, StringComparison.Ordinal), $"missing '{e}' in:\n{run.Stdout}");
        Assert.Single(lines, l => l.Contains("in a circle", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("more than 16 deep", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Good.yaml", StringComparison.Ordinal) || l.Contains("ok.txt", StringComparison.Ordinal));
        // The sounds rendered on the way went to a folder of the check's own, and it is gone.
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), "ascent-check-*").Length);
    }

    [Fact]
    public void The_bundled_content_passes_the_check()
    {
        var run = ToolProcess.Tools(TimeSpan.FromSeconds(120), "validate", "--content", TestPaths.ContentDir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("no problems", run.Stdout);
    }

    [Fact]
    public void Validate_refuses_an_unknown_option()
    {
        var run = ToolProcess.Tools(TimeSpan.FromSeconds(60), "validate", "--contnet", TestPaths.ContentDir);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option '--contnet'", run.Stderr);
    }
}
