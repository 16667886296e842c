using System.Text.Json;
using Ascent.Tools.Solve;

namespace Ascent.Tools;

/// <summary>
/// "solve-worker": one engine of "tools solve", started by it as a child process. It reads one request per line
/// on its input (the opening of a new game, or a save record to try every act from) and writes one answer per
/// line on its output; anything else the game would print goes to the error stream.
/// </summary>
public sealed class SolveWorkerCommand : IToolCommand
{
    public string Name => "solve-worker";

    public string Help => "(used by solve) one search engine serving requests on its input";

    public int Run(string[] args)
    {
        string? content = null;
        string difficulty = "classic";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--content") content = args[i + 1];
            else if (args[i] == "--difficulty") difficulty = args[i + 1];
        }
        var protocol = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(Console.Error);
        using var expander = new Expander(content, difficulty, WorkerPool.TempDir());
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            WorkerPool.Answer answer;
            try
            {
                var request = JsonSerializer.Deserialize<WorkerPool.Request>(line, WorkerPool.Json)!;
                long before = expander.Tries;
                var children = request.Op == "opening" ? expander.Opening(request.Record) : expander.Expand(request.Record!);
                answer = new WorkerPool.Answer(children, expander.Tries - before, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                answer = new WorkerPool.Answer(new List<Child>(), 0, e.ToString());
            }
            protocol.WriteLine(JsonSerializer.Serialize(answer, WorkerPool.Json));
        }
        return 0;
    }
}
