using System.Globalization;

namespace Ascent.Platform.Audio;

/// <summary>
/// The note language of our music sources. A note is a pitch and a length, "C4 q" or "F#3 e."; a note without a
/// length keeps the previous one, so a run of eighths is "C4 e D4 E4 F4". Tokens:
/// <list type="bullet">
/// <item>pitches C4, F#3, Bb2 (C4 is middle C); chords join pitches with '+': C4+E4+G4;</item>
/// <item>r is a rest; x is a hit of the track's instrument at its own pitch (drums);</item>
/// <item>lengths w h q e s t (whole to thirty-second), '.' dots them, a trailing 3 makes a triplet (e3), '~' ties
/// lengths together (h~e);</item>
/// <item>v60 sets the loudness of the following notes in percent (each pattern starts at v100);</item>
/// <item>| is a bar line: the notes since the previous one must fill exactly one bar of the song's meter. In a
/// text with bar lines, the end of a line closes a bar too, so each line holds whole bars.</item>
/// </list>
/// </summary>
internal static class NoteNotation
{
    private const double Epsilon = 1e-6;

    /// <summary>Where the lines of a note text sit in the source file, so errors point at the right one.</summary>
    internal readonly record struct TextPlace(string File, int FirstLine, bool LinesExact)
    {
        public int LineOf(int index) => LinesExact ? FirstLine + index : FirstLine;
    }

    /// <summary>Reads a note text; <paramref name="what"/> names it in errors ("pattern 'a'", "track 2 (bass)").</summary>
    public static Pattern Parse(string name, string what, string text, TextPlace place, double meter)
    {
        var notes = new List<NoteEvent>();
        double beat = 0;
        double length = 1; // a quarter until the text says otherwise
        float velocity = 1f;
        double barStart = 0;
        // The note waiting for its length: its keys, and whether it is a rest.
        float[]? pendingKeys = null;
        bool pendingRest = false;
        bool pending = false;
        int lastLine = place.FirstLine;

        void Flush(double beats)
        {
            if (!pendingRest) notes.Add(new NoteEvent(beat, beats, pendingKeys!, velocity));
            beat += beats;
            pending = false;
            pendingKeys = null;
        }

        void CloseBar(int line, string where)
        {
            double bar = beat - barStart;
            if (Math.Abs(bar - meter) > Epsilon)
                throw new AudioSourceException(place.File, line,
                    $"{what}: a bar holds {SourceMap.Fmt(bar)} beats {where}, the meter is {SourceMap.Fmt(meter)}");
            barStart = beat;
        }

        bool barred = text.Contains('|');
        string[] lines = text.Replace("\r", "").Split('\n');
        for (int li = 0; li < lines.Length; li++)
        {
            if (li > 0 && barred)
            {
                if (pending) Flush(length);
                if (beat - barStart > Epsilon) CloseBar(place.LineOf(li - 1), "at the end of this line");
            }
            int line = place.LineOf(li);
            foreach (string token in lines[li].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                lastLine = line;
                if (IsLength(token))
                {
                    if (!pending) throw new AudioSourceException(place.File, line, $"{what}: length '{token}' has no note before it");
                    length = ParseLength(token, place.File, line, what);
                    Flush(length);
                    continue;
                }
                if (pending) Flush(length);

                if (token == "|")
                {
                    CloseBar(line, "before this '|'");
                    continue;
                }
                if (token[0] == 'v' && token.Length > 1 && char.IsAsciiDigit(token[1]))
                {
                    if (!int.TryParse(token.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int percent) || percent > 150)
                        throw new AudioSourceException(place.File, line, $"{what}: loudness '{token}' must be v0 to v150");
                    velocity = percent / 100f;
                    continue;
                }

                pending = true;
                pendingRest = token == "r";
                pendingKeys = token switch
                {
                    "r" => null,
                    "x" => Array.Empty<float>(),
                    _ => ParseChord(token, place.File, line, what),
                };
            }
        }
        if (pending) Flush(length);

        if (barred && beat - barStart > Epsilon && Math.Abs(beat - barStart - meter) > Epsilon)
            throw new AudioSourceException(place.File, lastLine,
                $"{what}: its last bar holds {SourceMap.Fmt(beat - barStart)} beats, the meter is {SourceMap.Fmt(meter)}");
        if (beat <= 0) throw new AudioSourceException(place.File, place.FirstLine, $"{what} has no notes");
        return new Pattern(name, notes, beat);
    }

    private static bool IsLength(string token) => token[0] is 'w' or 'h' or 'q' or 'e' or 's' or 't' && (token.Length == 1 || token[1] is '.' or '~' or '3');

    /// <summary>Beats (quarter notes) of a length token such as "q", "e.", "e3" or "h~q".</summary>
    public static double ParseLength(string token, string file, int line, string where)
    {
        double total = 0;
        foreach (string part in token.Split('~'))
        {
            if (part.Length == 0) throw new AudioSourceException(file, line, $"{where}: length '{token}' has an empty part");
            double beats = part[0] switch
            {
                'w' => 4,
                'h' => 2,
                'q' => 1,
                'e' => 0.5,
                's' => 0.25,
                't' => 0.125,
                _ => throw new AudioSourceException(file, line, $"{where}: '{part}' is not a length (w h q e s t)"),
            };
            double add = beats;
            int i = 1;
            for (; i < part.Length && part[i] == '.'; i++)
            {
                add /= 2;
                beats += add;
            }
            if (i < part.Length && part[i] == '3')
            {
                beats = beats * 2 / 3;
                i++;
            }
            if (i != part.Length) throw new AudioSourceException(file, line, $"{where}: '{part}' is not a length (w h q e s t, then dots or 3)");
            total += beats;
        }
        return total;
    }

    private static float[] ParseChord(string token, string file, int line, string where)
    {
        string[] parts = token.Split('+');
        if (parts.Length > AudioBudget.MaxChordKeys)
            throw new AudioSourceException(file, line, $"{where}: a chord of {parts.Length} keys; at most {AudioBudget.MaxChordKeys} sound together");
        var keys = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            keys[i] = ParsePitch(parts[i], file, line, where);
        return keys;
    }

    /// <summary>Semitone number of a pitch name: C4 is 60, A4 (440 Hz) is 69.</summary>
    public static int ParsePitch(string text, string file, int line, string where)
    {
        if (TryParsePitch(text, out int key)) return key;
        if (text.Length > 0 && text[0] is >= 'a' and <= 'g' && TryParsePitch(char.ToUpperInvariant(text[0]) + text[1..], out _))
            throw new AudioSourceException(file, line, $"{where}: '{text}': note names are capital letters ({char.ToUpperInvariant(text[0])}{text[1..]})");
        throw new AudioSourceException(file, line, $"{where}: '{text}' is not a note (a pitch such as C4, F#3 or Bb2, a length, r, x, v80 or |)");
    }

    public static bool TryParsePitch(string text, out int key)
    {
        key = 0;
        if (text.Length < 2) return false;
        int pc = text[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (pc < 0) return false;
        int i = 1;
        if (text[i] == '#') { pc++; i++; }
        else if (text[i] == 'b') { pc--; i++; }
        if (i >= text.Length || !int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave is < 0 or > 9) return false;
        key = (octave + 1) * 12 + pc;
        return true;
    }

    public static float Frequency(float key) => 440f * MathF.Pow(2f, (key - 69f) / 12f);
}
