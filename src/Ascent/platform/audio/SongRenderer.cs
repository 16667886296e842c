using System.Runtime.CompilerServices;

namespace Ascent.Platform.Audio;

/// <summary>Renders scores to PCM. Pure functions of the score: the same source always gives the same samples.</summary>
internal static class SongRenderer
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Render(SongScore song, int sampleRate)
    {
        int length = (int)Math.Round(song.Seconds * sampleRate);
        var buffers = new float[song.Tracks.Count][];
        var lengths = new int[song.Tracks.Count];
        // Songs already render side by side, so the tracks of one song render one after another: only a few
        // minute-long buffers are alive at once. The sum below runs in track order, so the result is the same every run.
        for (int i = 0; i < song.Tracks.Count; i++) buffers[i] = RenderTrack(song, song.Tracks[i], i, length, sampleRate, out lengths[i]);

        // The first track's buffer becomes the mix: one less minute of floats to allocate and touch.
        int mixLength = lengths.Max();
        int first = Array.IndexOf(lengths, mixLength);
        var mix = buffers[first].AsSpan(0, mixLength);
        for (int t = 0; t < buffers.Length; t++)
        {
            if (t == first) continue;
            var track = buffers[t].AsSpan(0, lengths[t]);
            for (int s = 0; s < track.Length; s++)
                mix[s] += track[s];
        }

        if (!song.Loop) return SoftLimiter.ToPcm(mix, song.Volume);

        // Whatever rings past the end of the loop (releases, echoes) is what the start of the next time round
        // hears, so it is folded back onto the beginning: the loop then joins without a seam and sounds exactly
        // as if the piece had been playing for ever.
        for (int s = length; s < mixLength; s++)
            mix[s % length] += mix[s];
        return SoftLimiter.ToPcm(mix[..length], song.Volume);
    }

    // Rendering buffers are a minute of floats each. They are plain arrays, not borrowed from the shared pool:
    // a pool keeps every rounded-up buffer of a cold start (hundreds of MB) long after the songs are made.
    private static float[] RenderTrack(SongScore song, TrackScore track, int trackIndex, int songLength, int sampleRate, out int length)
    {
        var instrument = track.Instrument;
        var timbre = instrument.Timbre;
        double spb = song.SecondsPerBeat;
        int tail = (int)MathF.Ceiling((timbre.Envelope.ReleaseTime + instrument.Echo.TailSeconds) * sampleRate) + 1;
        length = songLength + tail;
        var buffer = new float[length];
        float gain = timbre.Volume * track.Volume;

        for (int n = 0; n < track.Notes.Count; n++)
        {
            var note = track.Notes[n];
            int start = (int)Math.Round(note.Beat * spb * sampleRate);
            if (start >= length) continue;
            float hold = (float)(note.Beats * spb * instrument.Gate);
            var target = buffer.AsSpan(start, length - start);
            uint seed = (uint)(trackIndex * 1_000_003 + n * 31);
            if (note.IsHit)
            {
                ToneRenderer.Add(target, timbre, instrument.HitFrequency, hold, gain * note.Velocity, seed, sampleRate);
                continue;
            }
            for (int k = 0; k < note.Keys.Length; k++)
                ToneRenderer.Add(target, timbre, NoteNotation.Frequency(note.Keys[k]), hold, gain * note.Velocity, seed + (uint)k, sampleRate);
        }

        Filters.LowPass(buffer.AsSpan(0, length), instrument.LowPass, sampleRate);
        Filters.ApplyEcho(buffer.AsSpan(0, length), instrument.Echo, sampleRate);
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Render(EffectScore effect, int sampleRate)
    {
        int length = 0;
        foreach (var layer in effect.Layers)
        {
            float hold = MathF.Max(layer.Duration - layer.Timbre.Envelope.ReleaseTime, 0f);
            int end = (int)MathF.Round(layer.Delay * sampleRate) + ToneRenderer.Length(layer.Timbre, hold, sampleRate)
                + (int)MathF.Ceiling(layer.Echo.TailSeconds * sampleRate);
            length = Math.Max(length, end);
        }

        var mix = new float[length];
        var scratch = new float[length];
        for (int i = 0; i < effect.Layers.Count; i++)
        {
            var layer = effect.Layers[i];
            int start = (int)MathF.Round(layer.Delay * sampleRate);
            float hold = MathF.Max(layer.Duration - layer.Timbre.Envelope.ReleaseTime, 0f);
            Array.Clear(scratch);
            var span = scratch.AsSpan(start);
            ToneRenderer.Add(span, layer.Timbre, layer.Frequency, hold, layer.Timbre.Volume, (uint)(i + 1) * 7919u, sampleRate);
            Filters.LowPass(span, layer.LowPass, sampleRate);
            Filters.ApplyEcho(span, layer.Echo, sampleRate);
            for (int s = start; s < length; s++)
                mix[s] += scratch[s];
        }
        return SoftLimiter.ToPcm(mix, effect.Volume);
    }
}
