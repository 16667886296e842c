/*
 * Renders short songs and effects written as YAML text and checks the samples that come out:
 * length, pitch, seams, loudness and repeatability. Songs are built and rendered by the Song and
 * RenderSong helpers of AudioTestKit, while effects go straight to AudioSynth.Render. Sample
 * positions are worked out from a tempo of 120, where a quarter note lasts half a second and a 4/4
 * bar two seconds. Pitch is read back by MeasureFrequency over a slice that should hold a single
 * note.
 */
using Ascent.Platform.Audio;
using Xunit;
using static Ascent.Tests.Audio.AudioTestKit;

namespace Ascent.Tests.Audio;

public class SynthRendererTests
{
    private const int Rate = AudioSynth.SampleRate;

    [Theory]
    // One 4/4 bar at 120 is two seconds whatever the lengths are made of; a loop must not grow by its tail.
    [InlineData("notes: C4 w", 4)]
    [InlineData("notes: C4 q. D4 e E4 h", 4)]
    [InlineData("notes: C4 e3 D4 E4 F4 h r q", 4)]
    [InlineData("notes: C4 h~q E4 q | G4 w", 8)]
    [InlineData("play: p*3", 6)]
    public void A_loop_lasts_exactly_its_beats(string track, double beats)
    {
        // The pattern p is defined for each row, though just the play row uses it: a half note is
        // two beats, so p*3 gives 6 beats, or 3 seconds of samples.
        var clip = RenderSong(Song($"  - instrument: saw\n    {track}", "patterns: { p: C4 h }"));
        Assert.Equal((int)Math.Round(beats * 0.5 * Rate), clip.FrameCount);
        Assert.True(clip.Loop);
    }

    [Fact]
    public void A_loop_folds_its_tail_onto_its_start_and_a_one_shot_keeps_it()
    {
        // The song opens with a rest and ends on a note with a long echo: looped, that echo is what the rest hears.
        const string track = """
              - instrument: ring
                notes: r h C5 h
            """;
        const string ring = "instruments:\n  ring: { voice: sine, volume: 0.5, envelope: [0.002, 0, 1, 0.05], echo: { delay: 0.1, feedback: 0.5, mix: 0.6 } }\n";
        string song(string loop) => $"tempo: 120\nloop: {loop}\n{ring}tracks:\n{track}";

        var looped = RenderSong(song("true"));
        var once = RenderSong(song("false"));

        Assert.Equal(Rate * 2, looped.FrameCount);
        Assert.True(once.FrameCount > Rate * 2, "a one-shot keeps its echoes past the last beat");
        // The opening rest lasts one second and this looks at its first half. The one-shot must be
        // exactly silent there, which proves that what the loop has in the same place is the
        // folded echo and not an early note.
        Assert.Contains(looped.Samples.AsSpan(0, Rate / 2).ToArray(), s => Math.Abs((int)s) > 500);
        Assert.DoesNotContain(once.Samples.AsSpan(0, Rate / 2).ToArray(), s => s != 0);
        // The seam: the loop's last sample runs into its first as smoothly as any two neighbours inside it.
        Assert.True(Math.Abs(looped.Samples[^1] - looped.Samples[0]) < 3000);
    }

    [Theory]
    [InlineData("A4 w", "", 440.0)]
    [InlineData("A4 w", "\n    transpose: 12", 880.0)]
    [InlineData("C4 w", "", 261.63)]
    [InlineData("Bb3 w", "", 233.08)]
    public void Notes_sound_at_their_pitch(string notes, string more, double hz)
    {
        var clip = RenderSong(Song($"  - instrument: sine\n    notes: {notes}{more}"));
        // Half a percent is far tighter than the step of about 6 percent between neighbouring
        // semitones, so a note off by one fails. Transposing by 12 is an octave and doubles 440 to
        // 880.
        Assert.Equal(hz, MeasureFrequency(clip.Samples, Rate), tolerance: hz * 0.005);
    }

    [Fact]
    public void Patterns_repeat_and_transpose_in_the_play_list()
    {
        // a^7 lifts A3 by seven semitones, 220 * 2^(7/12) = 329.63 Hz, and *2 plays that twice:
        // one bar at 220, then two at 329.63.
        var clip = RenderSong(Song("  - instrument: sine\n    play: a a^7*2", "patterns: { a: A3 w }"));
        var bar = Rate * 2;
        Assert.Equal(3 * bar, clip.FrameCount);
        Assert.Equal(220.0, MeasureFrequency(clip.Samples.AsSpan(0, bar), Rate), tolerance: 2);
        Assert.Equal(329.63, MeasureFrequency(clip.Samples.AsSpan(bar, bar), Rate), tolerance: 2);
        Assert.Equal(329.63, MeasureFrequency(clip.Samples.AsSpan(2 * bar, bar), Rate), tolerance: 2);
    }

    [Fact]
    public void Notes_start_from_silence_so_they_never_click()
    {
        var clip = RenderSong(Song("  - instrument: saw\n    notes: r q C4 q r h"));
        // The quarter rest fills the first half second, so the note's first sample is at Rate / 2.
        int start = Rate / 2;
        Assert.Equal(0, clip.Samples[start - 1]);
        Assert.True(Math.Abs((int)clip.Samples[start + 1]) < 1500, $"first samples of the note jump to {clip.Samples[start + 1]}");
    }

    [Fact]
    public void A_pile_of_loud_tracks_is_bent_below_full_scale_not_clipped()
    {
        // Six saw notes in each of eight tracks, at volume 2, push the mix far enough to reach the
        // limiter's bend.
        string track = "  - instrument: saw\n    notes: C3+E3+G3+C4+E4+G4 w\n";
        var clip = RenderSong(Song(string.Concat(Enumerable.Repeat(track, 8)), "volume: 2"));
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        // The lower bound proves the mix really was driven near the ceiling; without it a render
        // that is too quiet would pass.
        Assert.InRange(peak, SoftLimiter.Ceiling * 9 / 10, SoftLimiter.Ceiling);
        // Quiet material passes the limiter untouched.
        Assert.Equal(0.5f, SoftLimiter.Shape(0.5f));
        // The knee itself still comes back unchanged, on the negative side too.
        Assert.Equal(-SoftLimiter.Knee, SoftLimiter.Shape(-SoftLimiter.Knee));
        Assert.True(SoftLimiter.Shape(1000f) <= 1f && SoftLimiter.Shape(float.NaN) == 0f);
    }

    [Fact]
    public void Same_source_renders_the_same_samples()
    {
        // Noise, echo, chords and tracks rendered side by side: nothing in it may depend on timing or threads.
        string song = Song("""
              - instrument: drum
                notes: x e x s x x q v50 x h
              - instrument: saw
                notes: C3+G3 q E3 q G3+C4 h
              - instrument: sine
                notes: C5 e D5 E5 F5 G5 h
            """);
        var first = RenderSong(song);
        // Several repeats give a difference in thread order more chances to show than one would.
        for (int i = 0; i < 3; i++)
            Assert.Equal(first.Samples, RenderSong(song).Samples);
    }

    [Fact]
    public void Effects_stack_their_layers_at_their_delays()
    {
        const string effect = """
            layers:
              - { voice: sine, start: 440, duration: 0.1, envelope: [0.002, 0, 1, 0.01] }
              - { voice: sine, start: 880, delay: 0.3, duration: 0.1, envelope: [0.002, 0, 1, 0.01] }
            """;
        var clip = AudioSynth.Render("fx", AudioSourceKind.Effect, effect, "fx.yaml");
        Assert.False(clip.Loop);
        Assert.Equal(0.4, clip.Duration.TotalSeconds, 0.01);
        Assert.Equal(440.0, MeasureFrequency(clip.Samples.AsSpan(0, Rate / 10), Rate), tolerance: 8);
        // The window from 0.15 to 0.25 s lies after the first layer ends at 0.1 and before the
        // second starts at 0.3.
        Assert.All(clip.Samples.AsSpan((int)(0.15 * Rate), Rate / 10).ToArray(), s => Assert.Equal(0, s));
        Assert.Equal(880.0, MeasureFrequency(clip.Samples.AsSpan((int)(0.3 * Rate), Rate / 10), Rate), tolerance: 15);
    }

    [Fact]
    public void An_effect_glides_from_its_start_to_its_end_pitch()
    {
        var clip = AudioSynth.Render("fx", AudioSourceKind.Effect,
            "voice: sine\nstart: 200\nend: 800\nduration: 1\nenvelope: [0.002, 0, 1, 0.01]", "fx.yaml");
        int tenth = Rate / 10;
        double early = MeasureFrequency(clip.Samples.AsSpan(0, tenth), Rate);
        // Stopping 300 samples short of the end keeps the closing fade out of the measurement. The
        // pitch moves within each window, so the checks are ranges: a straight glide would average
        // about 230 Hz over the first tenth.
        double late = MeasureFrequency(clip.Samples.AsSpan(clip.FrameCount - tenth - 300, tenth), Rate);
        Assert.InRange(early, 190, 240);
        Assert.InRange(late, 700, 810);
    }
}
