/*
 * Boots the engine with a silent audio backend, enters MainScene and checks that loading a floor
 * plays the track named in SoundManager's bgMusic.
 */
using Ascent.Core;
using Ascent.Frontend;
using Ascent.Platform.Audio;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Entities;

public class FloorMusicTests : EngineTestBase
{
    private readonly SilentAudioBackend _audio = new();

    public FloorMusicTests() : base(TestPaths.ContentDir)
    {
        // Set before boot and scene load, so the music started later reaches the backend the test
        // reads.
        engine.Audio = _audio;
        GameBoot.Configure(engine);
        GameBoot.SoundsLoading(engine).Wait();
        engine.LoadSceneNow("MainScene");
        Step();
    }

    [Fact]
    public void A_floor_plays_the_track_the_sound_manager_names_for_the_floors()
    {
        SoundManager.Instance!.bgMusic = "bg3FMusic";
        MapManager.Instance.LoadMap(3, new GridCoord(10, 9));
        Assert.Equal("bg3FMusic", _audio.CurrentMusic?.Name);
    }
}
