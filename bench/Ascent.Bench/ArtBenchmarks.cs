using System.Runtime.CompilerServices;
using Ascent.Platform;
using Ascent.Platform.Art;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The sprite pipeline: loading every source the game ships (done once at start-up, so it must stay well under the
/// 300 ms we allow), parsing one large sheet, and encoding a screenshot-sized PNG.
/// </summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    private string _content = "";
    private string _heroSource = "";
    private SpritePalette _palette = null!;
    private byte[] _screen = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _content = Environment.GetEnvironmentVariable("ASCENT_CONTENT") ?? Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", "content"));
        _palette = SpritePalette.Load(Path.Combine(_content, "Sprites", "palette.txt"));
        _heroSource = File.ReadAllText(Path.Combine(_content, "Sprites", "Hero", "hero.txt"));
        // A 540 x 960 frame of pixel art: large flat areas with detail, like a real screenshot.
        _screen = new byte[540 * 960 * 4];
        for (int i = 0; i < _screen.Length; i += 4)
        {
            int x = i / 4 % 540, y = i / 4 / 540;
            _screen[i] = (byte)((x / 32 + y / 32) % 2 == 0 ? 60 : 90);
            _screen[i + 1] = (byte)(x * y % 7 == 0 ? 200 : 58);
            _screen[i + 2] = 72;
            _screen[i + 3] = 255;
        }
    }

    [Benchmark]
    public int LoadWholeLibrary() => SpriteLibrary.Load(_content).Count;

    [Benchmark]
    public int ParseHeroSheet()
    {
        var errors = new List<string>();
        return SpriteSourceParser.Parse("Sprites/Hero/hero", _heroSource, _palette, "hero.txt", errors)!.Sprites.Count;
    }

    [Benchmark]
    public int EncodeScreenshotPng() => PngWriter.Encode(540, 960, _screen).Length;

    private static string SourceDir([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
