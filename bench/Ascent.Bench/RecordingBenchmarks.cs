using System.Numerics;
using Ascent.Hosting;
using Ascent.Platform;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// What recording a play costs the window per update: a frame where nothing changed (most of them), and a busy
/// one (a key goes down, the pointer drags); both write to a buffered file as the window's recorder does.
/// Beside them the one-off cost at start, the content fingerprint.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    private PlayRecorder _recorder = null!;
    private readonly InputState _input = new();
    private long _frame;
    private string _content = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var header = new RecordingHeader("bench", ContentHash.Prefix + "00", RecordingHeader.GameRate, "MainScene", "none", RecordingHeader.NewGame, null);
        _recorder = new PlayRecorder(new StreamWriter(Stream.Null, new System.Text.UTF8Encoding(false), 16 * 1024), header, () => false);
        _input.MovePointer(new Vector2(540, 960));
        _content = ContentPaths.FindDefault().Root;
    }

    [GlobalCleanup]
    public void Cleanup() => _recorder.Dispose();

    [Benchmark(Description = "record a frame where nothing changed")]
    public void IdleFrame()
    {
        _recorder.Capture(++_frame, _input);
        _input.EndFrame();
    }

    [Benchmark(Description = "record a busy frame (a key edge and a drag)")]
    public void BusyFrame()
    {
        long f = ++_frame;
        _input.SetKey(Key.Up, (f & 1) == 0);
        _input.SetPointer(new Vector2(540 + (f & 7), 960), true);
        _recorder.Capture(f, _input);
        _input.EndFrame();
    }

    [Benchmark(Description = "fingerprint the content folder afresh (every file hashed)")]
    public string HashContent() => ContentHash.Compute(_content);

    [Benchmark(Description = "fingerprint the content folder as a start does (kept, files only looked at)")]
    public string KeptContentHash() => ContentHash.Of(_content);
}
