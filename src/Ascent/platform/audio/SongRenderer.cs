using System.Runtime.CompilerServices;

namespace Ascent.Platform.Audio;

/// <summary>Renders scores to PCM. Pure functions of the score: the same source always gives the same samples.</summary>
internal static class SongRenderer
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Render(SongScore song, int sampleRate)
    {
        int length = (int)Math.Round(song.Seconds * sampleRate);
        int mixLength = length;
        foreach (var track in song.Tracks) mixLength = Math.Max(mixLength, TrackLength(track, length, sampleRate));

        // One mix and one scratch buffer per song: each track renders into the scratch (its filters and echo are
        // its own) and is added to the mix in track order, so the result is the same every run. Songs render
        // side by side, so only two minute-long buffers per song are alive at once.
        var mix = new float[mixLength];
        var scratch = new float[mixLength];
        for (int i = 0; i < song.Tracks.Count; i++)
        {
            int used = RenderTrack(song, song.Tracks[i], i, length, sampleRate, scratch);
            for (int s = 0; s < used; s++)
                mix[s] += scratch[s];
        }

        if (!song.Loop) return SoftLimiter.ToPcm(mix, song.Volume);

        // Whatever rings past the end of the loop (releases, echoes) is what the start of the next time round
        // hears, so it is folded back onto the beginning: the loop then joins without a seam and sounds exactly
        // as if the piece had been playing for ever.
        for (int s = length; s < mixLength; s++)
            mix[s % length] += mix[s];
        return SoftLimiter.ToPcm(mix.AsSpan(0, length), song.Volume);
    }

    /// <summary>The song's length plus what the track's release and echo ring on after it.</summary>
    private static int TrackLength(TrackScore track, int songLength, int sampleRate)
    {
        var instrument = track.Instrument;
        int tail = (int)MathF.Ceiling((instrument.Timbre.Envelope.ReleaseTime + instrument.Echo.TailSeconds) * sampleRate) + 1;
        return songLength + tail;
    }

    /// <summary>Renders one track into the start of <paramref name="buffer"/> and returns how many samples it used.</summary>
    private static int RenderTrack(SongScore song, TrackScore track, int trackIndex, int songLength, int sampleRate, float[] buffer)
    {
        var instrument = track.Instrument;
        var timbre = instrument.Timbre;
        double spb = song.SecondsPerBeat;
        int length = TrackLength(track, songLength, sampleRate);
        Array.Clear(buffer, 0, length);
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
        return length;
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
