/*
 * Turns a song or effect source into a score and renders nothing. Both entry points load the YAML
 * through LoadRoot, wrap its root in a SourceMap and read their values from that. A song reads its
 * instruments and patterns before its tracks, because tracks refer to both by name; an effect
 * reads either one layer from the root or a list of layers. Unknown keys are rejected only after a
 * map's own keys have been read, and AudioBudget checks the finished score last. Nothing is kept
 * between calls: the running note count is passed along by reference.
 */
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform.Audio;

/// <summary>
/// Turns the YAML text of a music or sound-effect source into a score. Every mistake comes back as one
/// <see cref="AudioSourceException"/> naming the file, the line and the problem.
/// </summary>
internal static partial class AudioSourceParser
{
    /// <summary>
    /// Slack, in beats, for comparing track lengths: sums of fractions such as thirds need not come
    /// out exactly equal in floating point.
    /// </summary>
    private const double Epsilon = 1e-6;
    private const double MaxSongSeconds = 300;

    public static YamlNode LoadRoot(string file, string text)
    {
        try
        {
            // The same limits as every content file: nesting, aliases, size, one document, plain keys.
            return YamlReader.Load(text, file) ?? throw new AudioSourceException(file, 0, "the file is empty");
        }
        catch (TemplateException e)
        {
            // The 16 is the length of the prefix tested here, trailing space included; change the
            // two together.
            string problem = e.Problem.StartsWith("malformed YAML: ", StringComparison.Ordinal) ? "not valid YAML: " + e.Problem[16..] : e.Problem;
            throw new AudioSourceException(file, (int)e.Line, problem);
        }
    }

    // ---- music ----------------------------------------------------------------------------------------------

    public static SongScore ParseSong(string file, string text)
    {
        var root = new SourceMap(file, LoadRoot(file, text), "the song");
        // Tempo has no default: the 0 passed as fallback below lies outside the 20 to 320 range,
        // so a missing key must be caught first.
        if (!root.Has("tempo")) throw new AudioSourceException(file, root.Line, "the song needs 'tempo' (quarter notes a minute)");
        double tempo = root.Number("tempo", 0f, 20f, 320f);
        // Seconds per beat: a tempo of 120 gives 0.5. It turns the song's beats into seconds and
        // is handed to the echo reader.
        double spb = 60.0 / tempo;
        double meter = root.Number("meter", 4f, 1f, 16f);
        float volume = root.Number("volume", 1f, 0f, 2f);
        bool loop = root.Bool("loop", true);

        var instruments = ReadInstruments(root, spb);
        var patterns = new Dictionary<string, Pattern>(StringComparer.Ordinal);
        if (root.Map("patterns") is { } pats)
        {
            foreach (var (keyNode, valueNode) in pats.Node.Children)
            {
                // A key that is not a scalar becomes an empty name, which the name rule then
                // refuses.
                string name = (keyNode as YamlScalarNode)?.Value ?? "";
                // This is the same rule as the name part of PlayItemRegex, so each accepted
                // pattern can be named in 'play'. Letting '^' or '*' in would clash with the
                // transpose and repeat suffixes.
                if (!NameRegex().IsMatch(name)) throw pats.Error(keyNode, $"pattern name '{name}' must be letters, digits, '_' or '-'");
                pats.Optional(name);
                // Each pattern is parsed once, here, even if no track plays it, so a mistake in an
                // unused pattern still stops the song.
                patterns[name] = NoteNotation.Parse(name, $"pattern '{name}'", pats.Scalar(valueNode, name).Value ?? "", PlaceOf(file, valueNode), meter);
            }
        }

        var tracksNode = root.Required("tracks");
        // Refusing an empty list also protects the Max over the tracks further down, which throws
        // when there are none.
        if (tracksNode is not YamlSequenceNode trackList || trackList.Children.Count == 0)
            throw root.Error(tracksNode, "'tracks' must be a list of tracks");
        var tracks = new List<TrackScore>();
        // Shared by all tracks, so the note limit holds for the song as a whole and not per track.
        int noteCount = 0;
        for (int i = 0; i < trackList.Children.Count; i++)
            tracks.Add(ReadTrack(file, trackList.Children[i], i + 1, instruments, patterns, meter, ref noteCount));
        root.RejectUnknownKeys();

        // The longest track sets the song's length, and a shorter one is the one blamed: with
        // tracks of 16 and 12 beats, the error points at the second. Zip can pair tracks with
        // nodes because the list was filled in the same order.
        double beats = tracks.Max(tr => tr.Beats);
        foreach (var (track, node) in tracks.Zip(trackList.Children))
        {
            if (Math.Abs(track.Beats - beats) > Epsilon)
                throw SourceMap.Error(file, node,
                    $"{track.Label} lasts {SourceMap.Fmt(track.Beats)} beats but the song lasts {SourceMap.Fmt(beats)}: every track must end together or the loop falls apart");
        }
        // At tempo 120, 600 beats make exactly 300 s and pass; 602 beats make 301 s and are
        // refused.
        double seconds = beats * spb;
        if (seconds > MaxSongSeconds)
            throw new AudioSourceException(file, root.Line, $"the song lasts {seconds:0} s, more than {MaxSongSeconds:0}");
        var song = new SongScore(tempo, volume, loop, tracks, beats);
        AudioBudget.Check(song, file, root.Line);
        return song;
    }

    private static Dictionary<string, Instrument> ReadInstruments(SourceMap root, double spb)
    {
        var node = root.Required("instruments");
        var map = new SourceMap(root.File, node, "'instruments'");
        var result = new Dictionary<string, Instrument>(StringComparer.Ordinal);
        foreach (var (keyNode, valueNode) in map.Node.Children)
        {
            string name = (keyNode as YamlScalarNode)?.Value ?? "";
            map.Optional(name);
            var ins = new SourceMap(root.File, valueNode, $"instrument '{name}'");
            var timbre = TimbreReader.Read(ins, 0.3f);
            // From and to are offsets in semitones, the unit ReadLayer also uses when it builds a
            // PitchSlide.
            if (ins.Map("slide") is { } slide)
            {
                timbre = timbre with { Slide = new PitchSlide(slide.Number("from", 0f, -48f, 48f), slide.Number("to", 0f, -48f, 48f), slide.Number("time", 0.05f, 0f, 10f)) };
                slide.RejectUnknownKeys();
            }
            // Without 'pitch', the frequency of key 60 is used.
            float hit = ins.Optional("pitch") is { } pitchNode ? TimbreReader.ReadFrequency(ins, pitchNode, "pitch") : NoteNotation.Frequency(60);
            var instrument = new Instrument(name, timbre, ins.Number("gate", 0.95f, 0.05f, 1f), TimbreReader.LowPass(ins), TimbreReader.ReadEcho(ins, spb), hit);
            ins.RejectUnknownKeys();
            result[name] = instrument;
        }
        if (result.Count == 0) throw root.Error(node, "'instruments' names no instrument");
        return result;
    }

    private static TrackScore ReadTrack(string file, YamlNode node, int number, Dictionary<string, Instrument> instruments,
        Dictionary<string, Pattern> patterns, double meter, ref int noteCount)
    {
        var map = new SourceMap(file, node, $"track {number}");
        var insNode = map.Required("instrument");
        string insName = map.Scalar(insNode, "instrument").Value ?? "";
        if (!instruments.TryGetValue(insName, out var instrument))
            throw map.Error(insNode, $"track {number}: no instrument '{insName}' (there are: {string.Join(", ", instruments.Keys)})");
        string label = $"track {number} ({insName})";
        float volume = map.Number("volume", 1f, 0f, 2f);
        // The cast drops any fraction towards zero, so 2.7 transposes by 2.
        int transpose = (int)map.Number("transpose", 0f, -48f, 48f);

        var playNode = map.Optional("play");
        var notesNode = map.Optional("notes");
        // The two null tests are equal when both keys are present or both are missing, so this one
        // comparison catches both mistakes.
        if ((playNode == null) == (notesNode == null))
            throw new AudioSourceException(file, map.Line, $"{label} needs either 'play' (pattern names) or 'notes', not {(playNode == null ? "neither" : "both")}");
        map.RejectUnknownKeys();

        var notes = new List<NoteEvent>();
        double beat = 0;
        if (notesNode != null)
        {
            var own = NoteNotation.Parse(label, label, map.Scalar(notesNode, "notes").Value ?? "", PlaceOf(file, notesNode), meter);
            Append(notes, own, 0, transpose, ref noteCount, file, map.Line);
            beat = own.Beats;
        }
        else
        {
            // The items come from a lazy iterator, so a malformed 'play' entry throws from inside
            // this loop, after the items before it have been added.
            foreach (var (item, line) in SequenceItems(map, playNode!))
            {
                var m = PlayItemRegex().Match(item);
                if (!m.Success)
                    throw new AudioSourceException(file, line, $"{label}: '{item}' is not a pattern to play (name, name*2 to repeat, name^-12 to transpose)");
                string name = m.Groups["name"].Value;
                if (!patterns.TryGetValue(name, out var pattern))
                    throw new AudioSourceException(file, line, $"{label}: no pattern '{name}'");
                int shift = 0, times = 1;
                // A number too large for int fails to parse and gets the same message as one out
                // of range, which is why the message quotes the text and not the parsed value.
                if (m.Groups["shift"].Success && (!int.TryParse(m.Groups["shift"].Value, out shift) || shift is < -96 or > 96))
                    throw new AudioSourceException(file, line, $"{label}: '{item}' transposes by {m.Groups["shift"].Value} semitones, -96 to 96 please");
                // A count too large for int is turned into the largest int, so the range check
                // below refuses it.
                if (m.Groups["times"].Success && !int.TryParse(m.Groups["times"].Value, out times)) times = int.MaxValue;
                if (times is < 1 or > 256) throw new AudioSourceException(file, line, $"{label}: '{item}' repeats {times} times, 1 to 256 please");
                // Repeats are laid end to end: 'a*3' with a 4-beat pattern starts at beats 0, 4
                // and 8 and leaves the next item to start at 12.
                for (int k = 0; k < times; k++)
                {
                    Append(notes, pattern, beat, transpose + shift, ref noteCount, file, line);
                    beat += pattern.Beats;
                }
            }
        }
        // The test is on length, not on the number of notes.
        if (beat <= 0) throw new AudioSourceException(file, map.Line, $"{label} plays nothing");
        return new TrackScore(label, instrument, volume, notes, beat);
    }

    /// <summary>
    /// Copies a pattern's notes into the track, moved by a start beat and a number of semitones.
    /// The pattern itself must stay unchanged, since other items and tracks may play it again.
    /// </summary>
    private static void Append(List<NoteEvent> into, Pattern pattern, double at, int transpose, ref int noteCount, string file, int line)
    {
        noteCount += pattern.Notes.Count;
        // Counted before the notes are copied: a short pattern played many times must not fill memory first.
        if (noteCount > AudioBudget.MaxNotes)
            throw new AudioSourceException(file, line, $"the song plays more than {AudioBudget.MaxNotes} notes (counting repeats)");
        foreach (var note in pattern.Notes)
        {
            var keys = note.Keys;
            // Transposing builds a new array. Untransposed copies share the pattern's key array,
            // so it must not be edited in place.
            if (transpose != 0 && keys.Length > 0) keys = keys.Select(k => k + transpose).ToArray();
            into.Add(note with { Beat = note.Beat + at, Keys = keys });
        }
    }

    /// <summary>The whitespace-separated items of a 'play' text or list, each with its line.</summary>
    private static IEnumerable<(string Item, int Line)> SequenceItems(SourceMap map, YamlNode node)
    {
        // A single text is treated as a list of one, so both forms of 'play' follow the same path.
        IEnumerable<YamlNode> parts = node is YamlSequenceNode seq ? seq.Children : [node];
        foreach (var part in parts)
        {
            var scalar = map.Scalar(part, "play");
            var place = PlaceOf(map.File, scalar);
            string[] lines = (scalar.Value ?? "").Replace("\r", "").Split('\n');
            // A bar sign is skipped only when it stands alone between spaces; 'a|b' stays one item
            // and fails PlayItemRegex.
            for (int i = 0; i < lines.Length; i++)
                foreach (string item in lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
                    if (item != "|") yield return (item, place.LineOf(i));
        }
    }

    /// <summary>
    /// A block scalar ('|') keeps its lines, so a token's line is known exactly; quoted and plain scalars fold their
    /// lines together, so their problems point at the scalar's first line.
    /// </summary>
    private static NoteNotation.TextPlace PlaceOf(string file, YamlNode node)
    {
        var style = (node as YamlScalarNode)?.Style ?? ScalarStyle.Plain;
        return style is ScalarStyle.Literal or ScalarStyle.Folded
            ? new NoteNotation.TextPlace(file, (int)node.Start.Line + 1, style == ScalarStyle.Literal)
            : new NoteNotation.TextPlace(file, (int)node.Start.Line, false);
    }

    // ---- sound effects --------------------------------------------------------------------------------------

    public static EffectScore ParseEffect(string file, string text)
    {
        var root = new SourceMap(file, LoadRoot(file, text), "the effect");
        var layersNode = root.Optional("layers");
        // Without 'layers' the root map is itself the only layer, and the score's volume is fixed
        // at 1.
        if (layersNode == null)
        {
            var single = ReadLayer(root);
            root.RejectUnknownKeys();
            var one = new EffectScore(1f, [single]);
            AudioBudget.Check(one, file, root.Line);
            return one;
        }
        if (layersNode is not YamlSequenceNode seq || seq.Children.Count == 0)
            throw root.Error(layersNode, "'layers' must be a list of layers");
        // Checked before any layer is read, so an overlong list is refused without parsing it.
        if (seq.Children.Count > AudioBudget.MaxLayers)
            throw root.Error(layersNode, $"the effect has {seq.Children.Count} layers, more than {AudioBudget.MaxLayers}");
        float volume = root.Number("volume", 1f, 0f, 2f);
        // Only 'layers' and 'volume' have been read from the root by now, so layer settings such
        // as 'duration' belong inside the layers.
        root.RejectUnknownKeys();
        // ToList runs the lazy Select at once, so a mistake in a layer surfaces here, before the
        // score is built.
        var layers = seq.Children.Select((n, i) =>
        {
            var map = new SourceMap(file, n, $"layer {i + 1}");
            var layer = ReadLayer(map);
            map.RejectUnknownKeys();
            return layer;
        }).ToList();
        var effect = new EffectScore(volume, layers);
        AudioBudget.Check(effect, file, root.Line);
        return effect;
    }

    /// <summary>
    /// Leaves the check for unknown keys to the caller, which must make it after this returns.
    /// </summary>
    private static EffectLayer ReadLayer(SourceMap map)
    {
        var timbre = TimbreReader.Read(map, 0.5f);
        float start = TimbreReader.ReadFrequency(map, map.Required("start"), "start");
        // A missing 'end' equals 'start', so no slide is set below. From 440 to 880 the slide is
        // 12 × log2(2) = 12 semitones up; from 880 to 440 it is 12 down.
        float end = map.Optional("end") is { } endNode ? TimbreReader.ReadFrequency(map, endNode, "end") : start;
        if (!map.Has("duration")) throw new AudioSourceException(map.File, map.Line, $"{map.What} needs 'duration' (seconds)");
        float duration = map.Number("duration", 0f, 0.005f, 10f);
        // The glide runs over the whole sound, in equal steps of pitch (which the ear hears as even).
        if (end != start) timbre = timbre with { Slide = new PitchSlide(0f, 12f * MathF.Log2(end / start), duration) };
        // An effect has no tempo, so the echo reader gets 0 where a song passes its seconds per
        // beat.
        return new EffectLayer(timbre, start, duration, map.Number("delay", 0f, 0f, 10f), TimbreReader.LowPass(map), TimbreReader.ReadEcho(map, 0));
    }

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_\-]*$")]
    private static partial Regex NameRegex();

    /// <summary>
    /// The transpose must come before the repeat: 'bass^-12*2' matches, 'bass*2^-12' does not. The
    /// repeat takes no sign, while the transpose may have either.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[A-Za-z_][A-Za-z0-9_\-]*)(\^(?<shift>[+-]?\d+))?(\*(?<times>\d+))?$")]
    private static partial Regex PlayItemRegex();
}
