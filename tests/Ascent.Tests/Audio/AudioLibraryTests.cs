/*
 * Tests the audio library against the game's own sources and against small ones written for each
 * test. The game's clips are loaded once through a fixture, then checked for presence, looping,
 * length, level and repeatable rendering. The loading tests each get a temporary content folder,
 * usually with a cache inside it, and use RenderedCount and CachedCount to tell whether a clip was
 * made from its source or read back. They also collect log lines through a static event, which has
 * to be detached after each test.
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
        // No cache folder is passed, so these tests do not lean on files kept by an earlier run.
        Library = AudioLibrary.Load(TestPaths.ContentDir, null);
    }

    public AudioLibrary Library { get; }
}

/// <summary>
/// xUnit creates this class anew for each test but hands every instance the same fixture, so the
/// cost of loading all the clips is paid once.
/// </summary>
public class GameAudioTests : IClassFixture<GameAudioFixture>
{
    private static readonly string[] Music = ["bgMusic", "startBgMusic", "endBgMusic", "bossBgMusic", "bg3FMusic", "bg10FBgMusic", "bg20FBgMusic"];
    private static readonly string[] Effects = ["door", "fight", "attack", "fly", "item", "shop", "talk"];

    private readonly AudioLibrary _library;

    public GameAudioTests(GameAudioFixture fixture) => _library = fixture.Library;

    [Fact]
    public void Every_clip_the_game_plays_is_there_and_nothing_failed()
    {
        Assert.Empty(_library.Errors);
        // Check goes over the content folder separately from the library loaded above, and it too
        // must find nothing to report.
        Assert.Empty(AudioLibrary.Check(TestPaths.ContentDir));
        foreach (var name in Music.Concat(Effects))
            Assert.True(_library.TryGet(name, out _), $"no clip '{name}'");
        // Names are case-sensitive, so "bgmusic" is unknown, and the message must contain the real
        // spelling to help whoever mistyped it.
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
            // The lower bound catches an effect that rendered to nothing or nearly nothing.
            Assert.InRange(clip.Duration.TotalSeconds, 0.02, 2);
        }
    }

    [Fact]
    public void No_clip_clips_and_none_is_silent()
    {
        foreach (var clip in _library.Clips)
        {
            // The cast to int comes first because Math.Abs on the short -32768 would overflow and
            // throw. As an int it gives 32768, which the next check then rejects.
            int peak = clip.Samples.Max(s => Math.Abs((int)s));
            // A peak of exactly 32767 fails too, since a sample at the limit may have been cut off
            // there. The lower limit of 3000 is about 9 percent of full scale.
            Assert.True(peak < short.MaxValue, $"{clip.Name} reaches full scale");
            Assert.True(peak > 3000, $"{clip.Name} peaks at only {peak}");
        }
    }

    [Fact]
    public void Music_renders_the_same_samples_every_time()
    {
        foreach (string path in Directory.EnumerateFiles(Path.Combine(TestPaths.ContentDir, "Audio", "Music"), "*.yaml"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            // Renders from the same text a second time and compares sample by sample, so any noise
            // in the synth has to be repeatable. The cache depends on this, because it returns
            // earlier samples in place of a new rendering.
            var again = AudioSynth.Render(name, AudioSourceKind.Music, File.ReadAllText(path), path);
            Assert.True(_library.Get(name).Samples.AsSpan().SequenceEqual(again.Samples), $"{name} rendered differently");
        }
    }
}

/// <summary>
/// Each test case runs in a new instance, so it starts with an empty content folder and an empty
/// log list.
/// </summary>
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
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public AudioLibraryLoadTests()
    {
        Log.ToConsole = false;
        // The event is static, so without the matching removal in Dispose this instance would stay
        // referenced and go on collecting lines from later tests.
        Log.Written += Capture;
    }

    public void Dispose()
    {
        Log.Written -= Capture;
        _content.Dispose();
    }

    private void Capture(LogLevel level, string text)
    {
        // Locked because clips can be made in the background, so lines may arrive from other
        // threads.
        lock (_log) _log.Add((level, text));
    }

    [Fact]
    public void A_broken_source_is_reported_with_its_line_and_skipped_and_the_rest_load()
    {
        _content.Add("Music/good.yaml", Song);
        string broken = _content.Add("Music/broken.yaml", Song.Replace("G4 h", "G4 h Q9"));
        _content.Add("Effects/beep.yaml", Effect);
        // Lies directly under the audio folder, in neither Music nor Effects, so it must be
        // reported. It shares its name with the good effect, which has to load all the same.
        string stray = _content.Add("beep.yaml", Effect);

        var library = AudioLibrary.Load(_content.Root, _content.CacheDir);

        Assert.Equal(["beep", "good"], library.Names.Order());
        Assert.Equal(2, library.Errors.Count);
        // Errors give paths relative to the parent of the content folder, so the text expected
        // here starts with the temp folder's own name and ends with the line number, 6.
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

        // The pairs are (rendered, cached): the first load makes both clips and fills the cache,
        // the second makes none.
        Assert.Equal((2, 0), (cold.RenderedCount, cold.CachedCount));
        Assert.Equal((0, 2), (warm.RenderedCount, warm.CachedCount));
        foreach (var name in cold.Names)
        {
            var (a, b) = (cold.Get(name), warm.Get(name));
            Assert.Equal(a.Samples, b.Samples);
            Assert.Equal((a.Loop, a.SampleRate, a.Duration), (b.Loop, b.SampleRate, b.Duration));
        }
    }

    [Fact]
    public void An_edited_source_renders_afresh_and_its_old_rendering_is_dropped()
    {
        string path = _content.Add("Music/song.yaml", Song);
        var before = AudioLibrary.Load(_content.Root, _content.CacheDir).Get("song");
        File.WriteAllText(path, Song.Replace("C4 q", "D4 q"));

        var after = AudioLibrary.Load(_content.Root, _content.CacheDir);

        Assert.Equal(1, after.RenderedCount);
        Assert.NotEqual(before.Samples, after.Get("song").Samples);
        // Cache files start with the clip's name, so a second match would be the rendering of the
        // old text left behind.
        Assert.Single(Directory.GetFiles(_content.CacheDir, "song.*"));
    }

    /// <summary>
    /// The ways a cache entry is spoilt below; each must end in a fresh rendering and not in an
    /// error or a wrong sound.
    /// </summary>
    public enum Damage { CutShort, Garbage, FlippedSample, OtherKey, OldLayout }

    [Theory]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.FlippedSample)]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.OldLayout)]
    public void A_damaged_or_foreign_cache_entry_is_rendered_again_and_replaced(Damage damage)
    {
        _content.Add("Music/song.yaml", Song);
        string beep = _content.Add("Effects/beep.yaml", Effect);
        var cold = AudioLibrary.Load(_content.Root, _content.CacheDir);
        // Single also checks that the first load left exactly one file for this clip.
        string entry = Directory.GetFiles(_content.CacheDir, "beep.*").Single();
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            // Samples take two bytes, so losing seven bytes cuts through the middle of one.
            case Damage.CutShort: File.WriteAllBytes(entry, bytes[..^7]); break;
            case Damage.Garbage: File.WriteAllBytes(entry, [1, 2, 3]); break;
            case Damage.FlippedSample:
                // Changes one bit near the end and leaves the length alone, so a check of size or
                // header would not notice it.
                bytes[^3] ^= 0x10;
                File.WriteAllBytes(entry, bytes);
                break;
            case Damage.OtherKey:
                // Another source's rendering under this one's name: well formed, and still not this clip.
                File.Copy(Directory.GetFiles(_content.CacheDir, "song.*").Single(), entry, overwrite: true);
                break;
            case Damage.OldLayout:
                // The first layout had no key or checksum: "APCM", rate, channels, loop, count, samples.
                var samples = System.Runtime.InteropServices.MemoryMarshal.AsBytes(cold.Get("beep").Samples.AsSpan()).ToArray();
                // BinaryWriter writes the low byte first, so this number comes out as the letters
                // APCM. The count is samples.Length / 2 because the array holds bytes, two to a
                // sample. The using block closes the file before the library reads it.
                using (var w = new BinaryWriter(File.Create(entry)))
                {
                    w.Write(0x4D435041u);
                    w.Write(AudioSynth.SampleRate);
                    w.Write(1);
                    w.Write((byte)0);
                    w.Write(samples.Length / 2);
                    w.Write(samples);
                }
                break;
        }

        var warm = AudioLibrary.Load(_content.Root, _content.CacheDir);

        // Only the spoilt beep is rendered; the song beside it still comes from the cache.
        Assert.Equal((1, 1), (warm.RenderedCount, warm.CachedCount));
        Assert.Equal(cold.Get("beep").Samples, warm.Get("beep").Samples);
        Assert.Equal(cold.Get("song").Samples, warm.Get("song").Samples);
        // Put right on the way: the next start reads it.
        var third = AudioLibrary.Load(_content.Root, _content.CacheDir);
        Assert.Equal((0, 2), (third.RenderedCount, third.CachedCount));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("rendering it again"));
        // Clearing out a bad entry must not touch the source it was made from.
        Assert.True(File.Exists(beep));
    }

    [Fact]
    public async Task Opening_makes_nothing_and_a_clip_is_made_the_first_time_it_is_asked_for()
    {
        _content.Add("Music/song.yaml", Song);
        _content.Add("Effects/beep.yaml", Effect);
        _content.Add("Effects/broken.yaml", "voice: trumpet\n");

        var library = AudioLibrary.Open(_content.Root, _content.CacheDir);

        // Open lists clips by their files without rendering them, so even the broken one appears
        // here.
        Assert.Equal(["beep", "broken", "song"], library.Names.Order());
        Assert.False(Directory.Exists(_content.CacheDir));
        // Request does not wait: it sets the work going and returns Making with a null clip. Idle
        // waits for that work, after which the same call returns Ready.
        Assert.Equal(ClipState.Making, library.Request("song", out var none));
        Assert.Null(none);
        await library.Idle();
        Assert.Equal(ClipState.Ready, library.Request("song", out var song));
        Assert.Equal("song", song!.Name);
        // One clip was asked for and one was made; beep stays unmade.
        Assert.Equal((1, 0), (library.RenderedCount, library.CachedCount));
        Assert.Single(Directory.GetFiles(_content.CacheDir));
        // A source that is wrong is found out when it is wanted, said once, and is missing from then on.
        Assert.False(library.TryGet("broken", out _));
        Assert.Equal(ClipState.Missing, library.Request("broken", out _));
        Assert.Equal(ClipState.Missing, library.Request("nothing", out _));
        // Asking for broken twice adds one error, and a name with no source adds none. The failed
        // clip then leaves Names, while beep stays listed.
        Assert.Single(library.Errors);
        Assert.Equal(["beep", "song"], library.Names.Order());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_every_clip_playing_and_says_so_once()
    {
        _content.Add("Music/song.yaml", Song);
        _content.Add("Effects/beep.yaml", Effect);
        // A file where the cache's parent folder should be: no folder can be made below it, not even by root.
        string blocker = Path.Combine(_content.Root, "not-a-folder");
        File.WriteAllText(blocker, "");

        var library = AudioLibrary.Load(_content.Root, Path.Combine(blocker, "audio"));

        // Both clips are rendered and usable although neither can be stored, and two failed writes
        // still give one warning.
        Assert.Equal(2, library.RenderedCount);
        Assert.True(library.Get("beep").Samples.Length > 0);
        Assert.Single(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot write"));
    }

    [Fact]
    public void A_missing_audio_folder_gives_an_empty_library_and_one_warning()
    {
        // Add was never called, so the content folder exists but has no audio folder in it. That
        // counts as an empty library and not as a failure.
        var library = AudioLibrary.Load(_content.Root, null);
        Assert.Equal(0, library.Count);
        Assert.Single(_log, l => l.Level == LogLevel.Warning);
    }
}
