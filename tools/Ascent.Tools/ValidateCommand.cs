using Ascent.Platform;

namespace Ascent.Tools;

/// <summary>"validate": reads all content as the game would and lists every problem with its file and line.</summary>
public sealed class ValidateCommand : IToolCommand
{
    public string Name => "validate";

    public string Help => "check every template, floor and picture of the content folder [--content DIR]";

    public int Run(string[] args)
    {
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--content" && i + 1 < args.Length) dir = args[++i];
        var content = dir != null ? new ContentPaths(dir) : ContentPaths.FindDefault();
        Log.ToConsole = false;
        var problems = ContentCheck.Run(content.Root);
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"{content.Root}: no problems" : $"{problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
