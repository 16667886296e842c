/*
 * Tests the clip library twice over: on the game's own audio content, and on small sources written
 * to a temporary folder. The first group shares one loaded library through a fixture and checks
 * names, lengths, loudness and repeatable rendering. The second gives each test its own content
 * and cache folder and loads the library repeatedly, editing or damaging files in between, to see
 * what is rendered, what comes from the cache and what is logged.
 */
using Ascent.Platform;
using Ascent.Platform.Audio;
using Xunit;

namespace Ascent.Tests.Audio;

/// <summary>The game's own clips, loaded once for the class: they are what the players hear.</summary>
public sealed class GameAudioFixture
{
    public GameAudioFixture()
    {
        Log.ToConsole = false;
        // Loading here is shared because xUnit creates the fixture once and hands it to the
        // constructor of each test instance. The tests must therefore only read from the library.
        Library = AudioLibrary.Load(TestPaths.ContentDir, null);
    }

    public AudioLibrary Library { get; }
}

public class GameAudioTests : IClassFixture<GameAudioFixture>
{
    /// <summary>
    /// These are the exact lookup names, without folder or extension. Letter case counts.
    /// </summary>
    private static readonly string[] Music = ["bgMusic", "startBgMusic", "endBgMusic", "bossBgMusic", "bg3FMusic", "bg10FBgMusic", "bg20FBgMusic"];
    private static readonly string[] Effects = ["door", "fight", "attack", "fly", "item", "shop", "talk"];

    private readonly AudioLibrary _library;

    public GameAudioTests(GameAudioFixture fixture) => _library = fixture.Library;

    [Fact]
    public void Every_clip_the_game_plays_is_there_and_nothing_failed()
    {
        Assert.Empty(_library.Errors);
        // Runs the library's separate content check as well, so that loading and checking agree
        // that there is nothing to report.
        Assert.Empty(AudioLibrary.Check(TestPaths.ContentDir));
        foreach (var name in Music.Concat(Effects))
            Assert.True(_library.TryGet(name, out _), $"no clip '{name}'");
        // A wrong-case name must fail, and the message must offer the correctly spelled one so
        // that a typing slip is easy to find.
        var e = Assert.Throws<KeyNotFoundException>(() => _library.Get("bgmusic"));
        Assert.Contains("bgMusic", e.Message);
    }

    [Fact]
    public void Music_loops_for_half_a_minute_to_a_minute_and_a_half_and_effects_are_short()
    {
        foreach (var name in Music)
        {
            var clip = _library.Get(name);
            Assert.True(clip.Loop, name);
            Assert.InRange(clip.Duration.TotalSeconds, 30, 90);
            Assert.Equal(AudioSynth.SampleRate, clip.SampleRate);
        }
        foreach (var name in Effects)
        {
            var clip = _library.Get(name);
            Assert.False(clip.Loop, name);
            Assert.InRange(clip.Duration.TotalSeconds, 0.02, 2);
        }
    }

    [Fact]
    public void No_clip_clips_and_none_is_silent()
    {
        foreach (var clip in _library.Clips)
        {
            // The cast to int comes first because the absolute value of -32768 does not fit in a
            // short and Math.Abs would throw. As an int it becomes 32768, which fails the
            // full-scale check like 32767 does.
            int peak = clip.Samples.Max(s => Math.Abs((int)s));
            Assert.True(peak < short.MaxValue, $"{clip.Name} reaches full scale");
            // 3000 is roughly a tenth of full scale, so a clip that is nearly silent fails too.
            Assert.True(peak > 3000, $"{clip.Name} peaks at only {peak}");
        }
    }

    [Fact]
    public void Music_renders_the_same_samples_every_time()
    {
        foreach (string path in Directory.EnumerateFiles(Path.Combine(TestPaths.ContentDir, "Audio", "Music"), "*.yaml"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            // Renders straight from the source text and compares sample by sample with the
            // library's copy. Any randomness in the synthesis that is not repeatable would show up
            // here.
            var again = AudioSynth.Render(name, AudioSourceKind.Music, File.ReadAllText(path), path);
            Assert.True(_library.Get(name).Samples.AsSpan().SequenceEqual(again.Samples), $"{name} rendered differently");
        }
    }
}

public class AudioLibraryLoadTests : IDisposable
{
    private const string Song = """
        tempo: 120
        instruments:
          lead: { voice: square, volume: 0.4 }
        tracks:
          - instrument: lead
            notes: C4 q E4 q G4 h
        """;

    private const string Effect = "voice: square\nstart: 880\nduration: 0.05\n";

    private readonly TempContent _content = new();
    /// <summary>
    /// Captured entries are kept with their level so that tests can count errors and warnings
    /// separately.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public AudioLibraryLoadTests()
    {
        Log.ToConsole = false;
        // Subscribes before a test loads anything, so messages from the load itself are caught.
        Log.Written += Capture;
    }

    public void Dispose()
    {
        // xUnit calls this after each test. The handler is removed because the event is static and
        // would otherwise keep this instance alive and listening.
        Log.Written -= Capture;
        _content.Dispose();
    }

    private void Capture(LogLevel level, string text)
    {
        // The lock lets messages arrive from more than one thread, as they may when loading or
        // warming up works in the background.
        lock (_log) _log.Add((level, text));
    }

    [Fact]
    public void A_broken_source_is_reported_with_its_line_and_skipped_and_the_rest_load()
    {
        _content.Add("Music/good.yaml", Song);
        // The bad note is added at the end of the notes line, so the rest of the source is valid
        // and the error can only be about Q9.
        string broken = _content.Add("Music/broken.yaml", Song.Replace("G4 h", "G4 h Q9"));
        _content.Add("Effects/beep.yaml", Effect);
        // Placed outside the Music and Effects folders, so its kind cannot be told; the error has
        // to point to the proper folders.
        string stray = _content.Add("beep.yaml", Effect);

        var library = AudioLibrary.Load(_content.Root, _content.CacheDir);

        Assert.Equal(["beep", "good"], library.Names.Order());
        Assert.Equal(2, library.Errors.Count);
        // Paths in messages are relative to the parent of the content folder, so they begin with
        // the content folder's own name.
        Assert.Contains(library.Errors, e => e.Contains(Path.GetRelativePath(Path.GetDirectoryName(_content.Root)!, broken) + ":6: ") && e.Contains("'Q9' is not a note"));
        Assert.Contains(library.Errors, e => e.Contains(Path.GetRelativePath(Path.GetDirectoryName(_content.Root)!, stray)) && e.Contains("Audio/Music"));
        Assert.Equal(2, _log.Count(l => l.Level == LogLevel.Error));
        Assert.False(library.TryGet("broken", out _));
    }

    [Fact]
    public void A_warm_start_reads_the_cache_and_gets_the_very_same_samples()
    {
        _content.Add("Music/song.yaml", Song);
        _content.Add("Effects/beep.yaml", Effect);
        var cold = AudioLibrary.Load(_content.Root, _content.CacheDir);
        var warm = AudioLibrary.Load(_content.Root, _content.CacheDir);

        Assert.Equal((2, 0), (cold.RenderedCount, cold.CachedCount));
        // The second load sees unchanged sources and the same cache folder, so the counts swap:
        // nothing rendered, both clips read back.
        Assert.Equal((0, 2), (warm.RenderedCount, warm.CachedCount));
        foreach (var name in cold.Names)
        {
            var (a, b) = (cold.Get(name), warm.Get(name));
            Assert.Equal(a.Samples, b.Samples);
            // Looping, rate and length must survive the cache too, not just the samples.
            Assert.Equal((a.Loop, a.SampleRate, a.Duration), (b.Loop, b.SampleRate, b.Duration));
        }
    }

    [Fact]
    public void An_edited_source_renders_afresh_and_its_old_rendering_is_dropped()
    {
        string path = _content.Add("Music/song.yaml", Song);
        var before = AudioLibrary.Load(_content.Root, _content.CacheDir).Get("song");
        // The file name stays the same and only one note changes, so the cache has to notice the
        // content and not just the name.
        File.WriteAllText(path, Song.Replace("C4 q", "D4 q"));

        var after = AudioLibrary.Load(_content.Root, _content.CacheDir);

        Assert.Equal(1, after.RenderedCount);
        Assert.NotEqual(before.Samples, after.Get("song").Samples);
        // The name pattern would match two files if the rendering of the earlier text had been
        // left behind.
        Assert.Single(Directory.GetFiles(_content.CacheDir, "song.*"));
    }

    [Fact]
    public async Task A_damaged_or_vanished_cache_costs_a_render_never_a_clip()
    {
        // Long enough that the warm start only checks the file and reads the samples when they are first wanted.
        string longSong = Song.Replace("notes: C4 q E4 q G4 h", "notes: C4 w E4 w G4 w C5 w");
        _content.Add("Music/song.yaml", longSong);
        _content.Add("Effects/beep.yaml", Effect);
        var cold = AudioLibrary.Load(_content.Root, _content.CacheDir);
        string beepCache = Directory.GetFiles(_content.CacheDir, "beep.*").Single();
        // Three bytes cannot hold the clip, so the load must reject the file and render that one
        // effect, while the song still comes from the cache.
        File.WriteAllBytes(beepCache, [1, 2, 3]);

        var warm = AudioLibrary.Load(_content.Root, _content.CacheDir);
        Assert.Equal(1, warm.RenderedCount);
        Assert.Equal(cold.Get("beep").Samples, warm.Get("beep").Samples);

        var song = warm.Get("song");
        // The background reading must finish before the cache file is deleted below, so that this
        // copy already has its samples in memory.
        await warm.WarmedUp;
        var again = AudioLibrary.Load(_content.Root, _content.CacheDir, warmUp: false).Get("song");
        // With warm-up off, the samples have not been read yet, which sets up the case of a file
        // that vanishes between load and first use.
        Assert.False(again.IsLoaded);
        File.Delete(Directory.GetFiles(_content.CacheDir, "song.*").Single());
        // Reading the samples is what triggers the late load. The file is gone by now, so the clip
        // is rendered from its source and a warning is logged.
        Assert.Equal(cold.Get("song").Samples, again.Samples);
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("rendering it again"));
        Assert.Equal(cold.Get("song").Samples, song.Samples);
    }

    [Fact]
    public void A_missing_audio_folder_gives_an_empty_library_and_one_warning()
    {
        // Nothing was added to the content folder. This is a warning and not an error, so a game
        // without audio still starts with an empty library.
        var library = AudioLibrary.Load(_content.Root, null);
        Assert.Equal(0, library.Count);
        Assert.Single(_log, l => l.Level == LogLevel.Warning);
    }
}
