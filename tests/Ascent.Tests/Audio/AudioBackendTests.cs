/*
 * Pins down the rules for music and sound effects on a backend that is moved forward by hand, so
 * seconds of playback take no real time. A test starts clips, advances the clock in steps of a
 * sixtieth of a second and then reads positions, levels and the lists of live voices. The expected
 * values follow from the clip lengths and the default one-second music fade.
 */
using Ascent.Platform;
using Ascent.Platform.Audio;
using Xunit;

namespace Ascent.Tests.Audio;

public class AudioBackendTests
{
    /// <summary>
    /// Ten seconds is longer than the fades tested here, so a track does not reach its end while a
    /// fade is being measured.
    /// </summary>
    private static readonly AudioClip Floor = Clip("floor", 10, loop: true);
    private static readonly AudioClip Ending = Clip("ending", 10, loop: true);
    private static readonly AudioClip Door = Clip("door", 0.25);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so voices and volumes do not carry
    /// over.
    /// </summary>
    private readonly SilentAudioBackend _audio = new();

    public AudioBackendTests()
    {
        Log.ToConsole = false;
    }

    /// <summary>
    /// The samples are left at zero because only the length matters: at 1000 samples a second in
    /// one channel, 0.25 seconds is 250 samples.
    /// </summary>
    private static AudioClip Clip(string name, double seconds, bool loop = false) =>
        new(name, new short[(int)(seconds * 1000)], 1000, 1, loop);

    /// <summary>
    /// Steps like a game at 60 frames a second: Run(0.5) makes 30 updates. Rounding keeps a product
    /// that lands just under a whole number from losing a step.
    /// </summary>
    private void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) _audio.Update(1f / 60f);
    }

    [Fact]
    public void Asking_again_for_the_playing_track_keeps_it_going()
    {
        int id = _audio.PlayMusic(Floor);
        Run(2.5);
        Assert.Equal(id, _audio.FindMusic(Floor));
        Assert.Equal(id, _audio.PlayMusic(Floor));
        var voice = Assert.Single(_audio.Music);
        // A restart would have put the position back to zero; the single voice shows that no
        // second copy was started either.
        Assert.Equal(2.5, voice.Position, 0.01);
        Assert.Equal(1f, voice.Fade);
        Assert.Equal(-1, _audio.FindMusic(Ending));
    }

    [Fact]
    public void A_new_track_cross_fades_over_a_second()
    {
        _audio.PlayMusic(Floor);
        Run(0.5);
        Assert.Equal(0.5f, _audio.MusicLevel(Floor), 0.02f);
        Run(1);
        int id = _audio.PlayMusic(Ending);
        Run(0.5);
        Assert.Equal(0.5f, _audio.MusicLevel(Floor), 0.02f);
        Assert.Equal(0.5f, _audio.MusicLevel(Ending), 0.02f);
        Assert.Same(Ending, _audio.CurrentMusic);
        // The old track is still audible at half level, yet the search no longer finds it, because
        // it is on its way out.
        Assert.Equal(-1, _audio.FindMusic(Floor));
        // Together with the half second before, this is 1.05 seconds, a little past the fade, so
        // small rounding errors in the steps cannot leave the old voice alive.
        Run(0.55);
        Assert.Equal(id, Assert.Single(_audio.Music).Id);
        Assert.Equal(1f, _audio.MusicLevel(Ending));
    }

    [Fact]
    public void A_track_called_back_while_fading_out_turns_round_instead_of_restarting()
    {
        int floor = _audio.PlayMusic(Floor, fadeSeconds: 0);
        Run(1);
        _audio.PlayMusic(Ending);
        Run(0.25);
        Assert.Equal(floor, _audio.PlayMusic(Floor));
        // A quarter of the one-second fade has passed, so the level is 0.75, and it must climb
        // from there without a jump.
        Assert.Equal(0.75f, _audio.MusicLevel(Floor), 0.02f);
        Run(0.25);
        Assert.Equal(1f, _audio.MusicLevel(Floor));
        // 1 second alone, 0.25 fading out and 0.25 coming back make 1.5: the track kept moving
        // throughout.
        Assert.Equal(1.5, _audio.Music.Single(v => v.Id == floor).Position, 0.02);
    }

    [Fact]
    public void Stopping_fades_out_and_scene_changes_keep_only_persistent_music()
    {
        int id = _audio.PlayMusic(Floor, fadeSeconds: 0);
        _audio.StopMusic(0.5f);
        // The current track is cleared at once, while the voice itself lives on until its
        // half-second fade ends.
        Assert.Null(_audio.CurrentMusic);
        Assert.True(_audio.IsPlaying(id));
        Run(0.5);
        Assert.False(_audio.IsPlaying(id));
        Assert.Empty(_audio.Music);

        _audio.PlayMusic(Floor, persist: true, fadeSeconds: 0);
        _audio.StopSceneMusic();
        Run(2);
        Assert.Same(Floor, _audio.CurrentMusic);
        // Replaces the persistent track with one that is not, so the same scene call that spared
        // the first must now stop this one.
        _audio.PlayMusic(Ending, persist: false, fadeSeconds: 0);
        Run(1.1);
        _audio.StopSceneMusic(0);
        Run(0.1);
        Assert.Null(_audio.CurrentMusic);
    }

    [Fact]
    public void Music_that_does_not_loop_ends_with_its_clip()
    {
        // The clip itself is marked as looping; the argument overrides that, so it ends between
        // 9.9 and 10.1 seconds.
        int id = _audio.PlayMusic(Floor, loop: false, fadeSeconds: 0);
        Run(9.9);
        Assert.True(_audio.IsPlaying(id));
        Run(0.2);
        Assert.False(_audio.IsPlaying(id));
        Assert.Null(_audio.CurrentMusic);
    }

    [Fact]
    public void Music_volume_silences_music_but_not_effects()
    {
        _audio.PlayMusic(Floor, volume: 0.8f, fadeSeconds: 0);
        _audio.MusicVolume = 0;
        _audio.SoundVolume = 0.5f;
        int door = _audio.PlaySound(Door, 0.6f);
        Assert.Equal(0f, _audio.MusicLevel(Floor));
        // The sound's own volume times the effects volume: 0.6 * 0.5 = 0.3.
        Assert.Equal(0.3f, _audio.SoundLevel(door), 0.001f);
        _audio.MusicVolume = 2;
        // A volume of 2 counts as 1, so the track returns to its own 0.8 and not to 1.6.
        Assert.Equal(0.8f, _audio.MusicLevel(Floor));
    }

    [Fact]
    public void Effects_overlap_end_with_their_clip_and_the_oldest_gives_way_past_the_limit()
    {
        int first = _audio.PlaySound(Door);
        Run(0.1);
        int second = _audio.PlaySound(Door);
        int looped = _audio.PlaySound(Door, loop: true);
        Assert.Equal(3, _audio.ActiveSounds.Count);
        // The first sound is now 0.3 seconds old, past its 0.25, while the second is only 0.2
        // seconds in.
        Run(0.2);
        Assert.False(_audio.IsPlaying(first));
        Assert.True(_audio.IsPlaying(second));
        Run(5);
        Assert.Equal(looped, Assert.Single(_audio.ActiveSounds).Id);
        _audio.StopSound(looped);
        Assert.Empty(_audio.ActiveSounds);

        var ids = Enumerable.Range(0, AudioTiming.MaxSounds + 1).Select(_ => _audio.PlaySound(Door)).ToList();
        Assert.Equal(AudioTiming.MaxSounds, _audio.ActiveSounds.Count);
        Assert.False(_audio.IsPlaying(ids[0]));
        Assert.True(_audio.IsPlaying(ids[^1]));
        // The history keeps sounds that have ended or been pushed out: three from before plus the
        // limit and one more.
        Assert.Equal(AudioTiming.MaxSounds + 4, _audio.SoundsPlayed.Count);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_plays_nothing()
    {
        var errors = new List<string>();
        void Capture(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        Log.Written += Capture;
        try
        {
            Assert.Equal(-1, _audio.PlayMusic(null));
            Assert.Equal(-1, _audio.PlaySound(null));
        }
        finally
        {
            // The log event is shared by the whole process, so the handler must come off even when
            // an assertion fails, or it would go on collecting in later tests.
            Log.Written -= Capture;
        }
        Assert.Equal(2, errors.Count);
        Assert.Empty(_audio.Music);
        Assert.Empty(_audio.SoundsPlayed);
    }
}
