using Ascent.Platform;
using BenchmarkDotNet.Attributes;
using YamlDotNet.RepresentationModel;

namespace Ascent.Bench;

/// <summary>What the limits cost a floor file: the counting pass over its events next to the plain YAML load.</summary>
[MemoryDiagnoser]
public class ContentReaderBenchmarks
{
    private string _floor = "";

    [GlobalSetup]
    public void Setup() => _floor = File.ReadAllText(Path.Combine(WorldBenchmarks.FindContent(), "Prefabs", "Floors", "Floor_1.yaml"));

    [Benchmark(Baseline = true, Description = "YAML load of floor 1, no limits")]
    public YamlNode Plain()
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(_floor));
        return stream.Documents[0].RootNode;
    }

    [Benchmark(Description = "YAML load of floor 1 with the limits")]
    public YamlNode? Limited() => YamlReader.Load(_floor, "Floor_1.yaml");
}
