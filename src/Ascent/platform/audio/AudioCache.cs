using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ascent.Platform.Audio;

/// <summary>
/// Rendered clips on disk, one file each, named after the clip and a hash of everything that shaped its samples:
/// the source text, its kind, the sample rate and the build of the synthesiser. A changed source, or a new build
/// of the game, simply misses and renders afresh; nobody has to remember to clear anything.
/// </summary>
internal sealed class AudioCache
{
    private const uint Magic = 0x4D435041; // "APCM"
    private const int HeaderSize = 4 + 4 + 4 + 1 + 4;

    // The assembly's id changes with every change of its code (builds are deterministic), so a cache written by
    // an older synthesiser is never mistaken for this one's output.
    private static readonly string BuildId = typeof(AudioCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private readonly string _dir;

    public AudioCache(string dir) => _dir = dir;

    public static string KeyOf(AudioSourceKind kind, string text)
    {
        // Two independent 64-bit FNV-1a runs: plenty to tell versions of a source apart, and unlike SHA-256 it needs
        // no crypto library, whose first use alone costs more than reading every cached clip.
        ulong a = 14695981039346656037UL, b = 0x84222325CBF29CE4UL;
        Mix(ref a, ref b, BuildId);
        Mix(ref a, ref b, kind == AudioSourceKind.Music ? "music" : "effect");
        Mix(ref a, ref b, AudioSynth.SampleRate.ToString(CultureInfo.InvariantCulture));
        Mix(ref a, ref b, text);
        return a.ToString("x16", CultureInfo.InvariantCulture) + b.ToString("x16", CultureInfo.InvariantCulture);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(ref ulong a, ref ulong b, string part)
    {
        foreach (char c in part)
        {
            a = (a ^ c) * 1099511628211UL;
            b = ((b ^ c) * 0x100000001B3UL) ^ (b >> 29);
        }
        // A separator, so "ab" + "c" and "a" + "bc" differ.
        a = (a ^ 0xFFFF) * 1099511628211UL;
        b = ((b ^ 0xFFFF) * 0x100000001B3UL) ^ (b >> 29);
    }

    private string PathOf(string name, string key) => Path.Combine(_dir, $"{name}.{key}.pcm");

    /// <summary>
    /// Clips longer than this many samples (all the music) are only checked, not read, when the library loads;
    /// their samples come in when first asked for, or from the library's background warm-up.
    /// </summary>
    public const int LazyThreshold = 64 * 1024;

    /// <summary>
    /// The cached clip, or null when there is none (or it is unreadable, which is treated as none). A long clip's
    /// samples are read later; should the file be gone or damaged by then, <paramref name="fallback"/> renders
    /// them again.
    /// </summary>
    public AudioClip? TryRead(string name, string key, Func<short[]> fallback)
    {
        string path = PathOf(name, key);
        // A pipe or device where a cache file should be would hold the loader up on opening it; they (and empty
        // files) report a size of 0, so anything shorter than a header is rendered again without being opened.
        if (!HasRoomForHeader(path)) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (!TryReadHeader(stream, out var header)) return null;
            if (header.Count > LazyThreshold)
                return new AudioClip(name, header.Count / header.Channels, header.Rate, header.Channels, header.Loop, () => ReadLater(path, fallback));
            return new AudioClip(name, ReadSamples(stream, header.Count), header.Rate, header.Channels, header.Loop);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio cache: cannot read {path}: {e.Message}; rendering it again");
            return null;
        }
    }

    private static bool HasRoomForHeader(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length >= HeaderSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private readonly record struct Header(int Rate, int Channels, bool Loop, int Count);

    private static bool TryReadHeader(FileStream stream, out Header header)
    {
        header = default;
        Span<byte> bytes = stackalloc byte[HeaderSize];
        if (stream.Length < HeaderSize) return false;
        stream.ReadExactly(bytes);
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return false;
        header = new Header(
            BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]),
            bytes[12] != 0,
            BinaryPrimitives.ReadInt32LittleEndian(bytes[13..]));
        return header.Count >= 0 && stream.Length == HeaderSize + 2L * header.Count && header.Channels is 1 or 2
            && header.Rate > 0 && header.Count % header.Channels == 0;
    }

    private static short[] ReadSamples(FileStream stream, int count)
    {
        var samples = GC.AllocateUninitializedArray<short>(count);
        stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
        return samples;
    }

    private static short[] ReadLater(string path, Func<short[]> fallback)
    {
        try
        {
            if (!HasRoomForHeader(path))
            {
                Log.Warning($"audio cache: {path} is gone or cut short; rendering it again");
                return fallback();
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (TryReadHeader(stream, out var header)) return ReadSamples(stream, header.Count);
            Log.Warning($"audio cache: {path} changed under us; rendering it again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio cache: cannot read {path}: {e.Message}; rendering it again");
        }
        return fallback();
    }

    /// <summary>Stores a clip and drops the clip's older renderings. A full or read-only disk only costs speed.</summary>
    public void Write(AudioClip clip, string key)
    {
        string path = PathOf(clip.Name, key);
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(_dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], clip.SampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.Channels);
                header[12] = clip.Loop ? (byte)1 : (byte)0;
                BinaryPrimitives.WriteInt32LittleEndian(header[13..], clip.Samples.Length);
                stream.Write(header);
                stream.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
            // Renamed into place whole, so a reader never sees half a file.
            File.Move(temp, path, overwrite: true);
            foreach (string old in Directory.EnumerateFiles(_dir, clip.Name + ".*.pcm"))
            {
                if (old != path && Path.GetFileName(old).Split('.').Length == 3) File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio cache: cannot write {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to lose */ }
        }
    }
}
