using Ascent.Core;
using Ascent.Frontend;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Frontend;

public class SoundManagerTests : FrontendTestBase
{
    public SoundManagerTests() => Open("MainScene");

    private SoundManager Sound => SoundManager.Instance!;

    [Fact]
    public void Floor_changes_keep_one_uninterrupted_track()
    {
        Assert.Equal("bgMusic", audio.CurrentMusic?.Name);
        int id = audio.FindMusic(audio.CurrentMusic!);
        StepWithSound(30);
        double position = audio.Music[^1].Position;
        MapManager.Instance.LoadMap(2, new GridCoord(1, 10));
        Assert.Equal(-1, Sound.PlayBgMusic(Sound.bgMusic, 1, true, false));
        Assert.Equal(id, audio.FindMusic(audio.CurrentMusic!));
        Assert.Single(audio.Music);
        Assert.Equal(position, audio.Music[0].Position, 6);
    }

    [Fact]
    public void Music_volume_zero_silences_the_music_but_not_the_effects_which_overlap()
    {
        StepWithSound(70);
        Sound.GlobalMusicVolume = 0;
        int door = Sound.PlaySound(Sound.door, 1, false);
        int fight = Sound.PlaySound(Sound.fight, 1, false);
        int again = Sound.PlaySound(Sound.door, 1, false);
        Assert.Equal(0f, audio.MusicLevel(audio.CurrentMusic!));
        Assert.All(new[] { door, fight, again }, id => Assert.Equal(0.5f, audio.SoundLevel(id)));
        Assert.Equal(3, audio.ActiveSounds.Count);
    }

    [Fact]
    public void A_track_leaving_turns_back_rather_than_starting_over()
    {
        StepWithSound(70);
        var floor = audio.CurrentMusic!;
        Assert.True(Sound.PlayBgMusic(Sound.endBgMusic, 1, true, false) > 0);
        StepWithSound(20);
        // The floor music is on its way out, so it is not "playing": asking for it brings it back from where it is.
        Assert.True(Sound.PlayBgMusic(Sound.bgMusic, 1, true, false) > 0);
        Assert.Same(floor, audio.CurrentMusic);
        StepWithSound(70);
        Assert.Single(audio.Music);
    }

    [Fact]
    public void An_unknown_clip_plays_nothing_and_is_logged()
    {
        Assert.Equal(-1, Sound.PlaySound("no such sound", 1, false));
        Assert.Contains(logged, l => l.Contains("no such sound", StringComparison.Ordinal));
    }
}
