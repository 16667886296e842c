using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Ascent.Platform.Audio;

/// <summary>
/// Rendered clips on disk, one file each, named after the clip and a hash of everything that shaped its samples:
/// the source text, its kind, the sample rate and the build of the synthesiser. A changed source, or a new build
/// of the game, simply misses and renders afresh; nobody has to remember to clear anything. The folder is shared
/// by every data folder of the machine (see <see cref="AppInfo.DefaultCacheDir"/>), so nothing in a file is
/// trusted: its header repeats the key it was written for and a checksum of its samples, and a file that does not
/// match in every point is rendered again and replaced.
/// </summary>
internal sealed class AudioCache
{
    private const uint Magic = 0x3243504D; // "MPC2": the second layout, with the key and the checksum
    private const int KeyChars = 32;
    private const int HeaderSize = 4 + KeyChars + 4 + 4 + 1 + 4 + 8;

    // The assembly's id changes with every change of its code (builds are deterministic), so a cache written by
    // an older synthesiser is never mistaken for this one's output.
    private static readonly string BuildId = typeof(AudioCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private readonly string _dir;
    private int _writeWarned;

    public AudioCache(string dir) => _dir = dir;

    public string Dir => _dir;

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

    /// <summary>A checksum of the samples, word by word: cheap next to reading them, and any changed byte shows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong Checksum(ReadOnlySpan<short> samples)
    {
        var bytes = MemoryMarshal.AsBytes(samples);
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)bytes.Length;
        foreach (ulong w in words) h = BitOperations.RotateLeft((h ^ w) * 0xFF51AFD7ED558CCDUL, 29);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = BitOperations.RotateLeft((h ^ bytes[i]) * 0xC4CEB9FE1A85EC53UL, 29);
        return h ^ (h >> 31);
    }

    internal string PathOf(string name, string key) => Path.Combine(_dir, $"{name}.{key}.pcm");

    /// <summary>
    /// The cached clip, or null when there is none, or it is unreadable, cut short, written for another key or
    /// another layout, or its samples do not match their checksum: all of which are simply rendered again.
    /// </summary>
    public AudioClip? TryRead(string name, string key)
    {
        string path = PathOf(name, key);
        // A pipe or device where a cache file should be would hold the loader up on opening it; they (and empty
        // files) report a size of 0, so anything shorter than a header is rendered again without being opened.
        switch (Size(path))
        {
            case null:
                return null;
            case < HeaderSize:
                Log.Warning($"audio cache: {path} is cut short (or no plain file); rendering it again");
                return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (!TryReadHeader(stream, key, out var header))
            {
                Log.Warning($"audio cache: {path} is not a rendering of this source; rendering it again");
                return null;
            }
            var samples = GC.AllocateUninitializedArray<short>(header.Count);
            stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            if (Checksum(samples) != header.Checksum)
            {
                Log.Warning($"audio cache: {path} is damaged; rendering it again");
                return null;
            }
            return new AudioClip(name, samples, header.Rate, header.Channels, header.Loop);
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

    /// <summary>The file's length, or null when there is none.</summary>
    private static long? Size(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private readonly record struct Header(int Rate, int Channels, bool Loop, int Count, ulong Checksum);

    private static bool TryReadHeader(FileStream stream, string key, out Header header)
    {
        header = default;
        Span<byte> bytes = stackalloc byte[HeaderSize];
        if (stream.Length < HeaderSize) return false;
        stream.ReadExactly(bytes);
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return false;
        Span<byte> expected = stackalloc byte[KeyChars];
        if (Encoding.ASCII.GetBytes(key.AsSpan(0, Math.Min(key.Length, KeyChars)), expected) != KeyChars || !bytes.Slice(4, KeyChars).SequenceEqual(expected)) return false;
        var rest = bytes[(4 + KeyChars)..];
        header = new Header(
            BinaryPrimitives.ReadInt32LittleEndian(rest),
            BinaryPrimitives.ReadInt32LittleEndian(rest[4..]),
            rest[8] != 0,
            BinaryPrimitives.ReadInt32LittleEndian(rest[9..]),
            BinaryPrimitives.ReadUInt64LittleEndian(rest[13..]));
        return header.Count >= 0 && stream.Length == HeaderSize + 2L * header.Count && header.Channels is 1 or 2
            && header.Rate > 0 && header.Count % header.Channels == 0;
    }

    /// <summary>
    /// Stores a clip and drops the clip's older renderings. A full or read-only disk, or a folder that cannot be
    /// made, only costs speed: it is said once, and the game plays the clip it has in memory.
    /// </summary>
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
                Encoding.ASCII.GetBytes(key.AsSpan(0, KeyChars), header.Slice(4, KeyChars));
                var rest = header[(4 + KeyChars)..];
                BinaryPrimitives.WriteInt32LittleEndian(rest, clip.SampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(rest[4..], clip.Channels);
                rest[8] = clip.Loop ? (byte)1 : (byte)0;
                BinaryPrimitives.WriteInt32LittleEndian(rest[9..], clip.Samples.Length);
                BinaryPrimitives.WriteUInt64LittleEndian(rest[13..], Checksum(clip.Samples));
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (Interlocked.Exchange(ref _writeWarned, 1) == 0)
                Log.Warning($"audio cache: cannot write {path}: {e.Message}; sounds are rendered afresh on every start");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to lose */ }
        }
    }
}
