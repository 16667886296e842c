using System.Text;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Script;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// The story's costs: reading and checking a whole story of 300 blocks (every command, block reference and
/// variable against the game's script commands), and one command step of a running block.
/// </summary>
[MemoryDiagnoser]
public class StoryBenchmarks
{
    public const int Blocks = 300;
    public const int StepsPerBlock = 1000;

    private (string, string)[] _story = null!;
    private Engine _engine = null!;
    private Flowchart _flowchart = null!;
    private string _dir = "";

    /// <summary>Commands a block can call cheaply, so the step itself is what is measured.</summary>
    public sealed class StepCommands
    {
        public int total;

        [StoryCommand]
        public int Add(int n) => total += n;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _story = new[] { ("content/Story/bench.yaml", MakeStory()) };
        _dir = Path.Combine(Path.GetTempPath(), "ascent-bench-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _engine = new Engine(new ContentPaths(_dir));
        _flowchart = _engine.CreateObject("Flowchart").AddComponent<Flowchart>();
        var surface = CommandSurface.Of(typeof(StepCommands));
        _flowchart.Commands = surface.Bind(new StepCommands());
        var steps = new StringBuilder("variables:\n  N: 0\n  LAST: 0\nblocks:\n  Steps:\n");
        for (int i = 0; i < StepsPerBlock / 2; i++)
            steps.Append("    - set: \"N += 1\"\n    - invoke: Add\n      args: [1]\n      into: LAST\n");
        var definition = StoryLoader.Load(new[] { ("steps.yaml", steps.ToString()) }, surface);
        if (definition.Problems.Count > 0) throw new InvalidOperationException(definition.Problems[0].ToString());
        _flowchart.Load(definition);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        Directory.Delete(_dir, true);
    }

    /// <summary>A story of 300 blocks of eight to ten commands each, as a writer would lay it out.</summary>
    private static string MakeStory()
    {
        var sb = new StringBuilder("variables:\n  SHOP_COUNT: 0\n  MET: false\n  NAME: \"\"\n  GOLD_GIVEN: 0\nblocks:\n");
        for (int i = 0; i < Blocks; i++)
        {
            sb.Append($"  Block_{i}:\n");
            sb.Append("    - say: { who: 守门人, portrait: \"Sprites/Characters/warden#0\", text: \"这一层的灯已经暗了很久，你要小心前面的怪物。\" }\n");
            sb.Append("    - if: \"MET\"\n      then:\n        - say: 又见面了。\n      elseif:\n        - if: \"GOLD_GIVEN >= 3\"\n          then: [ { set: \"GOLD_GIVEN -= 1\" } ]\n      else:\n        - set: \"MET = true\"\n");
            sb.Append("    - invoke: OpenDoor\n      args: [Door_1, false]\n");
            sb.Append("    - invoke: TweenTo\n      args: [NPC/Warden, [2.5, 3], 0.5]\n");
            sb.Append("    - invoke: GetItem\n      args: [10001]\n      into: SHOP_COUNT\n");
            sb.Append($"    - menu:\n        - {{ text: 好的, block: Block_{(i + 1) % Blocks} }}\n        - {{ text: 算了 }}\n");
            sb.Append($"    - call: Block_{(i + 7) % Blocks}\n");
            sb.Append("    - wait: 0.5\n");
        }
        return sb.ToString();
    }

    [Benchmark]
    public int LoadAndCheck300Blocks()
    {
        var story = StoryLoader.Load(_story, DialogManager.Surface);
        if (story.Problems.Count > 0) throw new InvalidOperationException(story.Problems[0].ToString());
        return story.Blocks.Count;
    }

    /// <summary>One command of a running block: a set or an invoke that keeps its answer.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerBlock)]
    public int CommandStep()
    {
        _flowchart.ExecuteBlock("Steps");
        return _flowchart.GetIntegerVariable("N");
    }
}
