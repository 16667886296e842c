using Ascent.Fuzz;
using Ascent.Platform;

namespace Ascent.Tools;

/// <summary>
/// "fuzz": feeds a reader of outside input (templates and floors, sprite sources, audio sources, input scripts)
/// mutated copies of our own files and reports every crash, hang or memory blow-up with the input's number;
/// "--show N" prints input N of the seed again, to keep it as a test.
/// </summary>
public sealed class FuzzCommand : IToolCommand
{
    public string Name => "fuzz";

    public string Help => $"fuzz a reader: --reader {string.Join("|", FuzzReader.Names)} [--count N] [--seed S] [--content DIR] [--scripts DIR] [--show N] [--out DIR]";

    public int Run(string[] args)
    {
        string? reader = null, content = null, scripts = null, outDir = null;
        int count = 100_000, seed = 1, show = -1;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--reader" => (reader = Next()) != null,
                "--content" => (content = Next()) != null,
                "--scripts" => (scripts = Next()) != null,
                "--out" => (outDir = Next()) != null,
                "--count" => int.TryParse(Next(), out count) && count > 0,
                "--seed" => int.TryParse(Next(), out seed),
                "--show" => int.TryParse(Next(), out show) && show >= 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"fuzz: bad or unknown option '{args[i]}'; {Help}");
                return 2;
            }
        }
        if (reader == null || !FuzzReader.Names.Contains(reader))
        {
            Console.Error.WriteLine($"fuzz: --reader is one of {string.Join(", ", FuzzReader.Names)}");
            return 2;
        }
        var root = content != null ? new ContentPaths(content).Root : ContentPaths.FindEditable().Root;
        scripts ??= Path.Combine(Path.GetDirectoryName(root)!, "tests", "Ascent.Tests", "Fuzz", "Corpus", "InputScripts");
        using var r = FuzzReader.Create(reader, root, scripts);
        if (show >= 0)
        {
            Console.Write(FuzzRun.InputAt(r, seed, show));
            return 0;
        }
        var run = new FuzzRun { Reader = r, Seed = seed, Count = count }.Execute();
        foreach (var f in run.Failures)
        {
            Console.WriteLine($"input {f.Index}: {f.Kind}: {f.Message}");
            if (outDir != null)
            {
                Directory.CreateDirectory(outDir);
                File.WriteAllText(Path.Combine(outDir, $"{reader}-{seed}-{f.Index}.txt"), FuzzRun.InputAt(r, seed, f.Index));
            }
        }
        Console.WriteLine(run.Summary());
        // A hang leaves its worker running; the process ends here all the same.
        Console.Out.Flush();
        return run.Failures.Count == 0 ? 0 : 1;
    }
}
