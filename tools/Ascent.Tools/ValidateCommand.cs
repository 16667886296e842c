using Ascent.Platform;

namespace Ascent.Tools;

/// <summary>"validate": reads all content as the game would and lists every problem with its file and line.</summary>
public sealed class ValidateCommand : IToolCommand
{
    public string Name => "validate";

    public string Help => "check every picture, sound, template, floor and scene of the content folder [--content DIR] [--explain]";

    public int Run(string[] args)
    {
        string? dir = null;
        bool explain = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--explain") explain = true;
            else
            {
                Console.Error.WriteLine($"validate: unknown option '{args[i]}' (validate [--content DIR] [--explain])");
                return 2;
            }
        }
        var content = dir != null ? new ContentPaths(dir) : ContentPaths.FindEditable();
        if (!Directory.Exists(content.Root))
        {
            Console.Error.WriteLine($"validate: no content folder {content.Root}");
            return 2;
        }
        Log.ToConsole = false;
        var warnings = new List<string>();
        var explanations = explain ? new List<string>() : null;
        var problems = ContentCheck.Run(content.Root, warnings, explanations);
        foreach (var w in warnings.Distinct()) Console.WriteLine("warning: " + w);
        // What opens each walled-in part a teleport or jump lands in, for reading the story's conditions by hand.
        foreach (var e in explanations ?? new List<string>()) Console.WriteLine("opens: " + e);
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"{content.Relative(content.Root)}: no problems" : $"{problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
