/*
 * Feeds broken song and effect sources straight to AudioSynth.Render and checks the
 * AudioSourceException that comes back. Two tables, one for music and one for effects, hold the
 * YAML text, the expected line and a fragment of the problem, and a theory for each runs its rows.
 * The texts are passed as strings, and the path is a label that must return in the error. Expected
 * lines count from 1 at the top of the text, so editing a source can shift them.
 */
using Ascent.Platform.Audio;
using Xunit;

namespace Ascent.Tests.Audio;

/// <summary>Every mistake in a source must come back as one message naming the file, the line and the problem.</summary>
public class AudioSourceErrorTests
{
    private const string Head = """
        tempo: 100
        instruments:
          lead: { voice: square }
        """;

    public static TheoryData<string, int, string> BadSongs => new()
    {
        // a note the notation does not know, on the third line of a block: the line is exact
        { Head + "\npatterns:\n  a: |\n    C4 q D4 q\n    E4 q\n    H4 q\ntracks:\n  - { instrument: lead, play: a }", 8, "'H4' is not a note" },
        { Head + "\ntracks:\n  - { instrument: lead, notes: c4 q }", 5, "capital letters (C4)" },
        { Head + "\npatterns:\n  a: |\n    C4 q D4 q | E4 w\ntracks:\n  - { instrument: lead, play: a }", 6, "a bar holds 2 beats" },
        { Head + "\ntracks:\n  - { instrument: lead, notes: C4 w }\n  - { instrument: lead, notes: C4 h }", 6, "lasts 2 beats but the song lasts 4" },
        { Head + "\ntracks:\n  - instrument: piano\n    notes: C4 w", 5, "no instrument 'piano'" },
        { Head + "\npatterns:\n  a: C4 w\ntracks:\n  - instrument: lead\n    play: |\n      a a\n      b", 10, "no pattern 'b'" },
        { Head + "\ntracks:\n  - { instrument: lead, notes: C4 w, volum: 2 }", 5, "unknown key 'volum'" },
        { "tempo: 100\ninstruments:\n  lead: { voice: flute }\ntracks:\n  - { instrument: lead, notes: C4 w }", 3, "voice 'flute'" },
        { "tempo: 1000\ninstruments:\n  lead: { voice: square }\ntracks:\n  - { instrument: lead, notes: C4 w }", 1, "'tempo' is 1000, it must be from 20 to 320" },
        { "instruments:\n  lead: { voice: square }\ntracks:\n  - { instrument: lead, notes: C4 w }", 1, "needs 'tempo'" },
        { Head + "\ntracks:\n  - { instrument: lead, notes: C4 q q }", 5, "length 'q' has no note before it" },
        { Head + "\ntracks:\n  - { instrument: lead }", 5, "needs either 'play'" },
        { Head + "\ntracks:\n  - instrument: lead\n    notes: C4 w\n   volume: 1", 7, "not valid YAML" },
        // numbers too large for the reader are mistakes like any other, not a crash of the whole library
        { Head + "\npatterns:\n  a: C4 w\ntracks:\n  - { instrument: lead, play: a^99999999999 }", 7, "transposes by 99999999999 semitones" },
        { Head + "\npatterns:\n  a: C4 w\ntracks:\n  - { instrument: lead, play: a*99999999999 }", 7, "1 to 256 please" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void A_bad_song_names_its_file_line_and_problem(string text, int line, string problem)
    {
        // Assert.Throws accepts this exact type only, so a YAML or number parsing exception that
        // escaped unwrapped would fail the row.
        var e = Assert.Throws<AudioSourceException>(() => AudioSynth.Render("s", AudioSourceKind.Music, text, "Music/s.yaml"));
        Assert.Equal("Music/s.yaml", e.File);
        Assert.Contains(problem, e.Problem);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"Music/s.yaml:{line}: ", e.Message);
    }

    public static TheoryData<string, int, string> BadEffects => new()
    {
        { "voice: square\nstart: 440", 1, "needs 'duration'" },
        { "voice: square\nstart: loud\nduration: 0.1", 2, "'start' must be hertz (440) or a note (A4)" },
        { "layers:\n  - { voice: sine, start: 440, duration: 0.1 }\n  - { voice: sine, start: 440, duration: 30 }", 3, "'duration' is 30" },
        { "voice: sine\nstart: 440\nduration: 0.1\nstep: 0.05", 4, "'steps', which are missing" },
        { "voice: sine\nstart: 440\nduration: 0.1\nenvelope: [0.1, 0.2]", 4, "[attack, decay, sustain, release]" },
    };

    [Theory]
    [MemberData(nameof(BadEffects))]
    public void A_bad_effect_names_its_file_line_and_problem(string text, int line, string problem)
    {
        var e = Assert.Throws<AudioSourceException>(() => AudioSynth.Render("e", AudioSourceKind.Effect, text, "Effects/e.yaml"));
        Assert.Equal(("Effects/e.yaml", line), (e.File, e.Line));
        Assert.Contains(problem, e.Problem);
    }
}
