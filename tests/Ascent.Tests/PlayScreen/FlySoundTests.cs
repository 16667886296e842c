using Ascent.Frontend;
using Ascent.Platform.Audio;
using Xunit;

namespace Ascent.Tests.PlayScreen;

/// <summary>The flyers sound by the role the sound manager gives them, so a clip renamed there is the one heard.</summary>
public class FlySoundTests : PlayScreenTestBase
{
    public FlySoundTests() => GameBoot.SoundsLoading(engine).Wait();

    [Theory]
    [InlineData("symmetric flyer")]
    [InlineData("fly screen")]
    public void A_flight_plays_the_sound_managers_fly_clip(string how)
    {
        // Any other clip of the library stands in for the flight.
        SoundManager.Instance!.fly = "door";
        var audio = (SilentAudioBackend)engine.Audio;
        int before = audio.SoundsPlayed.Count;
        if (how == "symmetric flyer")
        {
            Own((10019, 1));
            PutHero(4, 2);
            Click("Main/Bag/View/Content/10019_Button");
            AnswerOk();
        }
        else
        {
            Map.maxFloorNum = 2;
            Own((10052, 1));
            PutHero(5, 9);
            Click("Main/Bag/View/Content/10052_Button");
            Step();
            Click("Fly/Bg/List/Content/Floor_2");
            Click("Fly/Bg/List/Content/Floor_2");
            Step();
            Assert.Equal(2, Map.curFloorNum);
        }
        var played = audio.SoundsPlayed.Skip(before).Select(s => s.Clip.Name).ToList();
        Assert.Contains("door", played);
        Assert.DoesNotContain("fly", played);
    }
}
