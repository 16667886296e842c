/*
 * Feeds broken, oversized and looping content to the content readers and checks how each one
 * refuses it. YamlReader.Load and Templates.Parse throw a TemplateException that carries the line
 * and the problem. Templates.Get returns null and leaves its reason in the log, so those tests
 * also count the error lines. Tests that need files write them with WriteContent before asking the
 * engine. The sound cache test works apart from that, on its own temporary folder.
 */
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Robustness;

/// <summary>
/// The YAML limits every content reader shares, the include rules and the cache reader, in this process (the
/// cases that could blow the stack if a limit regressed run in <see cref="BadContentTests"/>, in their own).
/// </summary>
public sealed class ReaderLimitTests : EngineTestBase
{
    [Theory]
    [InlineData("a: 1\n? [x] : 1\n", 2, "a key must be plain text")]
    [InlineData("a: &k x\n*k : 1\n", 2, "a key must be plain text")]
    [InlineData("a: 1\n---\nb: 2\n", 2, "a second document starts here")]
    [InlineData("--- \na: 1\n--- \nb: 2\n", 3, "a second document starts here")]
    [InlineData("a: [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]\n", 1, "nest more than 40 deep")]
    [InlineData("a: {b: [x\n", 2, "malformed YAML")]
    public void Bad_yaml_is_refused_with_its_line(string yaml, int line, string reason)
    {
        var e = Assert.Throws<TemplateException>(() => YamlReader.Load(yaml, "t.yaml"));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Problem);
    }

    /// <summary>
    /// The capped reader reads in chunks sized to the file: a text of several chunks comes back whole, many-byte
    /// characters count once, and the cap holds at exactly its length.
    /// </summary>
    [Theory]
    [InlineData(100, 'a', 100, true)]
    [InlineData(100, 'a', 99, false)]
    [InlineData(70_000, '塔', 70_000, true)]
    [InlineData(70_000, '塔', 69_999, false)]
    [InlineData(200_000, 'b', 1_000_000, true)]
    public void Capped_text_reads_are_whole_up_to_the_cap(int length, char fill, int cap, bool fits)
    {
        // The newline is part of the length, so the text has exactly `length` characters. With 塔,
        // three bytes in UTF-8, 70,000 characters make 69,999 × 3 + 1 = 209,998 bytes and must
        // still fit a cap of 70,000.
        var text = new string(fill, length - 1) + "\n";
        WriteContent("Story/long.txt", text);
        var file = Path.Combine(contentDir, "Story/long.txt");
        if (fits) Assert.Equal(text, ContentPaths.ReadTextCapped(file, cap));
        else Assert.Contains("larger than", Assert.Throws<IOException>(() => ContentPaths.ReadTextCapped(file, cap)).Message);
    }

    [Fact]
    public void An_alias_bomb_is_refused_before_anything_expands_it()
    {
        var e = Assert.Throws<TemplateException>(() => YamlReader.Load("name: B" + Fuzz.Mutator.AliasBomb(10, 7), "t.yaml"));
        Assert.Contains("expands to more than", e.Problem);
        // Shared values are fine while they stay small.
        Assert.NotNull(YamlReader.Load("name: B" + Fuzz.Mutator.AliasBomb(3, 4), "t.yaml"));
    }

    [Fact]
    public void An_include_circle_is_named_once_at_its_first_file()
    {
        WriteContent("Prefabs/A.yaml", "name: A\nchildren:\n  - name: Pad\n  - template: Prefabs/B\n");
        WriteContent("Prefabs/B.yaml", "name: B\nchildren:\n  - template: Prefabs/A\n");
        Assert.Null(engine.Templates.Get("Prefabs/A"));
        Assert.Null(engine.Templates.Get("Prefabs/B"));
        var error = Assert.Single(Log.ErrorLines);
        Assert.EndsWith("A.yaml:4: templates include each other in a circle: Prefabs/A → Prefabs/B → Prefabs/A", error);
    }

    [Theory]
    [InlineData("../outside/x")]
    [InlineData("Prefabs/../../x")]
    [InlineData("/etc/hostname")]
    [InlineData("Prefabs//x")]
    [InlineData("C:/x")]
    public void Resource_paths_stay_inside_the_content_folder(string path)
    {
        // All three ways of asking must agree, and together they may log just one error.
        // "Prefabs//x" would not leave the folder, yet its empty segment is refused as well.
        Assert.NotNull(engine.Content.ProblemWith(path));
        Assert.False(engine.Templates.Exists(path));
        Assert.Null(engine.Templates.Get(path));
        Assert.Contains($"template '{path}'", Assert.Single(Log.ErrorLines));
    }

    [Fact]
    public void An_included_template_reports_its_own_file_for_its_references()
    {
        WriteContent("Prefabs/Inner.yaml", "name: Inner\ncomponents:\n  - Button: { targetGraphic: \"@Nope\" }\n");
        WriteContent("Prefabs/Outer.yaml", "name: Outer\nchildren:\n  - template: Prefabs/Inner\n");
        // A reference that finds nothing is logged but does not stop the object from being built.
        // The check below finds the same problem from the template alone, and GetFileName cuts off
        // the folder in front of "Inner.yaml".
        Assert.NotNull(engine.Instantiate("Prefabs/Outer"));
        Assert.Contains("Prefabs/Inner.yaml:3: no object 'Nope'", Assert.Single(Log.ErrorLines));
        Assert.Equal("Inner.yaml:3: Button.targetGraphic: no object 'Nope' below Inner",
            Path.GetFileName(Assert.Single(TemplateReferenceCheck.Problems(engine.Templates.Get("Prefabs/Outer")!))));
    }

    [Theory]
    [InlineData("speed: -5")]
    [InlineData("speed: 0")]
    [InlineData("speed: NaN")]
    public void A_mover_speed_that_cannot_walk_is_refused(string field)
    {
        var e = Assert.Throws<TemplateException>(() => engine.Templates.Parse($"name: H\ncomponents:\n  - MoveableObject: {{ {field} }}\n", "h.yaml", "H"));
        Assert.Equal(3, e.Line);
        Assert.Contains("MoveableObject.speed", e.Problem);
    }

    [Fact]
    public async Task A_pipe_in_the_sound_cache_is_rendered_past_not_waited_on()
    {
        using var audio = new Audio.TempContent();
        audio.Add("Effects/beep.yaml", "voice: square\nstart: C5\nduration: 0.05\n");
        var cold = Platform.Audio.AudioLibrary.Load(audio.Root, audio.CacheDir);
        var cached = Directory.GetFiles(audio.CacheDir, "beep.*").Single();
        File.Delete(cached);
        // Opening a pipe for reading blocks until somebody writes to it, and nobody does here. The
        // load therefore runs as a task raced against 20 seconds, so a loader that waits fails the
        // test instead of hanging it.
        System.Diagnostics.Process.Start("mkfifo", [cached])!.WaitForExit();
        var warm = Task.Run(() => Platform.Audio.AudioLibrary.Load(audio.Root, audio.CacheDir));
        var done = await Task.WhenAny(warm, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(done == warm, "the loader waited on the pipe");
        Assert.Equal(cold.Get("beep").Samples, (await warm).Get("beep").Samples);
    }
}
