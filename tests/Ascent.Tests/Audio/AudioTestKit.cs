using Ascent.Platform.Audio;

namespace Ascent.Tests.Audio;

/// <summary>Small audio sources written for the tests, and a throwaway content folder to load them from.</summary>
internal static class AudioTestKit
{
    /// <summary>A song of the given tracks at 120 (half a second a beat); instruments: sine, saw, noise.</summary>
    public static string Song(string tracks, string extra = "", string loop = "true") => $"""
        tempo: 120
        meter: 4
        loop: {loop}
        {extra}
        instruments:
          sine: {"{"} voice: sine, volume: 0.5, envelope: [0.002, 0, 1, 0.01] {"}"}
          saw: {"{"} voice: saw, volume: 1, envelope: [0.002, 0, 1, 0.2] {"}"}
          drum: {"{"} voice: noise, pitch: 4000, volume: 0.5, envelope: [0.001, 0.05, 0, 0.02] {"}"}
        tracks:
        {tracks}
        """;

    public static AudioClip RenderSong(string text) => AudioSynth.Render("test", AudioSourceKind.Music, text, "test.yaml");

    /// <summary>Frequency of a steady tone from its upward zero crossings, over the middle of the samples.</summary>
    public static double MeasureFrequency(ReadOnlySpan<short> samples, int sampleRate)
    {
        int from = samples.Length / 4, to = samples.Length * 3 / 4;
        int first = -1, last = -1, crossings = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                if (first < 0) first = i;
                else crossings++;
                last = i;
            }
        }
        return crossings == 0 ? 0 : crossings * (double)sampleRate / (last - first);
    }
}

/// <summary>A content folder in the temp directory with an Audio tree; deleted afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "ascent-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string CacheDir => Path.Combine(Root, "cache");

    /// <summary>Writes a source under Audio/ (e.g. "Music/song.yaml") and returns its full path.</summary>
    public string Add(string relative, string text)
    {
        string path = Path.Combine(Root, AudioLibrary.AudioFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { /* a leftover temp folder harms nobody */ }
    }
}
