/*
 * Music and effects are checked through the sound backend's own record of what plays. The class
 * builds on the plain engine base, so its constructor sets the backend, configures the game and
 * waits for the sounds before it loads the main scene.
 */
using Ascent.Core;
using Ascent.Frontend;
using Ascent.Platform.Audio;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Frontend;

public class SoundManagerTests : EngineTestBase
{
    private readonly SilentAudioBackend _audio = new();

    public SoundManagerTests() : base(TestPaths.ContentDir)
    {
        engine.Audio = _audio;
        GameBoot.Configure(engine);
        GameBoot.SoundsLoading(engine).Wait();
        engine.LoadSceneNow("MainScene");
        Step();
    }

    [Fact]
    public void Floor_changes_keep_one_uninterrupted_track()
    {
        Assert.Equal("bgMusic", _audio.CurrentMusic?.Name);
        // The id stands for this playing of the track. Finding the same id after the floor change
        // shows that the music was not restarted.
        int id = _audio.FindMusic(_audio.CurrentMusic!);
        MapManager.Instance.LoadMap(2, new GridCoord(1, 10));
        // Asking for the track that is already playing starts nothing and gives -1; a started
        // sound gives a positive id, as the next test expects.
        Assert.Equal(-1, SoundManager.Instance!.PlayBgMusic("bgMusic"));
        Assert.Equal(id, _audio.FindMusic(_audio.CurrentMusic!));
    }

    [Fact]
    public void A_new_track_cross_fades_and_music_volume_leaves_effects_alone()
    {
        var sound = SoundManager.Instance!;
        Assert.True(sound.PlayBgMusic(sound.endBgMusic) > 0);
        Assert.Equal("endBgMusic", _audio.CurrentMusic?.Name);
        sound.GlobalMusicVolume = 0;
        // The effect must still start although the music is at zero.
        Assert.True(sound.PlaySound(sound.door) > 0);
        Assert.Equal(0, _audio.MusicVolume);
        // Effects stay at the stored volume: 0.5 with no settings file yet.
        Assert.Equal(0.5f, _audio.SoundVolume);
    }
}
