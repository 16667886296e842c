/*
 * Turns the YAML description of a voice into the Timbre that ToneRenderer plays, and reads the
 * low-pass, echo and pitch values that sit beside it. Read builds the timbre and calls
 * ReadEnvelope; LowPass, ReadEcho and ReadFrequency are separate entry points that share no state
 * with it. Values go through a SourceMap with a default and a range, and input of the wrong shape
 * is thrown as an error tied to its node.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Ascent.Platform.Audio;

/// <summary>The fields that instruments and effect layers share: voice, envelope, vibrato and the effects.</summary>
internal static class TimbreReader
{
    /// <summary>
    /// Only 'voice' is required. Slide keeps its default, and unknown keys of the map itself are
    /// not rejected here, only those of the nested maps.
    /// </summary>
    public static Timbre Read(SourceMap map, float defaultVolume)
    {
        var voiceNode = map.Required("voice");
        string voice = map.Scalar(voiceNode, "voice").Value ?? "";
        var waveform = voice switch
        {
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "sine" => Waveform.Sine,
            "noise" => Waveform.Noise,
            _ => throw map.Error(voiceNode, $"{map.What}: voice '{voice}' is not one of square, triangle, saw, sine, noise"),
        };
        var timbre = new Timbre
        {
            Waveform = waveform,
            Duty = map.Number("duty", 0.5f, 0.01f, 0.99f),
            Volume = map.Number("volume", defaultVolume, 0f, 1f),
            Envelope = ReadEnvelope(map),
            Noise = map.Number("noise", 0f, 0f, 1f),
        };

        if (map.Map("vibrato") is { } vib)
        {
            // An empty 'vibrato' map still wobbles, at rate 5 and depth 0.2; a rate or depth of 0
            // makes it inactive.
            timbre = timbre with { Vibrato = new Vibrato(vib.Number("rate", 5f, 0f, 40f), vib.Number("depth", 0.2f, 0f, 12f), vib.Number("delay", 0f, 0f, 10f)) };
            vib.RejectUnknownKeys();
        }

        var stepsNode = map.Optional("steps");
        if (stepsNode != null)
        {
            if (stepsNode is not YamlSequenceNode seq || seq.Children.Count == 0)
                throw map.Error(stepsNode, $"{map.What}: 'steps' must be a list of semitone offsets, such as [0, 4, 7]");
            var steps = seq.Children.Select(n => map.Number(n, "steps", -48f, 48f)).ToArray();
            // The lower bound keeps StepTime above zero, which the renderer needs to step at all.
            // With [0, 4, 7] and 0.06 s, time 0.13 falls in step 2, so the note sounds 7 semitones
            // up.
            timbre = timbre with { Steps = steps, StepTime = map.Number("step", 0.06f, 0.005f, 2f) };
        }
        else if (map.Has("step"))
        {
            throw map.Error(map.Optional("step")!, $"{map.What}: 'step' is the time of each of 'steps', which are missing");
        }
        return timbre;
    }

    /// <summary>
    /// Accepts a list of four values or a map with named ones; without the key the result is
    /// Envelope.Organ, not the map form's defaults.
    /// </summary>
    private static Envelope ReadEnvelope(SourceMap map)
    {
        var node = map.Optional("envelope");
        if (node == null) return Envelope.Organ;
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count != 4)
                throw map.Error(node, $"{map.What}: 'envelope' as a list is [attack, decay, sustain, release], {seq.Children.Count} values given");
            return new Envelope(
                map.Number(seq.Children[0], "envelope attack", 0f, 10f),
                map.Number(seq.Children[1], "envelope decay", 0f, 10f),
                map.Number(seq.Children[2], "envelope sustain", 0f, 1f),
                map.Number(seq.Children[3], "envelope release", 0f, 10f));
        }
        var env = new SourceMap(map.File, node, $"{map.What} envelope");
        var result = new Envelope(
            env.Number("attack", 0.005f, 0f, 10f),
            env.Number("decay", 0.05f, 0f, 10f),
            env.Number("sustain", 0.8f, 0f, 1f),
            env.Number("release", 0.05f, 0f, 10f));
        env.RejectUnknownKeys();
        return result;
    }

    /// <summary>
    /// A missing key gives 0, so callers cannot tell it from an explicit 0.
    /// </summary>
    public static float LowPass(SourceMap map) => map.Number("lowpass", 0f, 0f, 11025f);

    /// <summary>An echo; its delay is seconds, or in music also a length such as "e." that follows the tempo.</summary>
    public static Echo ReadEcho(SourceMap map, double secondsPerBeat)
    {
        var echo = map.Map("echo");
        // The default Echo has zero delay and mix, so its IsActive is false.
        if (echo == null) return default;
        var delayNode = echo.Required("delay");
        string text = echo.Scalar(delayNode, "delay").Value ?? "";
        float delay;
        // The parse only decides which form the text has; the number itself is read again below,
        // with its range check.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            delay = echo.Number(delayNode, "delay", 0.01f, 2f);
        else if (secondsPerBeat > 0)
            delay = (float)(NoteNotation.ParseLength(text, map.File, SourceMap.LineOf(delayNode), echo.What) * secondsPerBeat);
        else
            throw echo.Error(delayNode, $"{echo.What}: 'delay' must be seconds, not '{text}'");
        // Needed for tempo lengths, whose seconds are known only after multiplying: 0.75 beats at
        // 0.5 s gives 0.375 and passes, 5 beats gives 2.5 and is refused.
        if (delay is < 0.01f or > 2f)
            throw echo.Error(delayNode, $"{echo.What}: 'delay' comes to {SourceMap.Fmt(delay)} s, it must be from 0.01 to 2");
        var result = new Echo(delay, echo.Number("feedback", 0.3f, 0f, 0.95f), echo.Number("mix", 0.3f, 0f, 1f));
        echo.RejectUnknownKeys();
        return result;
    }

    /// <summary>A pitch given as hertz (440) or as a note name (A4).</summary>
    public static float ReadFrequency(SourceMap map, YamlNode node, string key)
    {
        string text = map.Scalar(node, key).Value ?? "";
        // Note names are tried first, and the hertz range below is not applied to them.
        if (NoteNotation.TryParsePitch(text, out int note)) return NoteNotation.Frequency(note);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            return map.Number(node, key, 10f, 22050f);
        throw map.Error(node, $"{map.What}: '{key}' must be hertz (440) or a note (A4), not '{text}'");
    }
}
