/*
 * Checks a content folder from the command line: Run settles the folder from its arguments, passes
 * it to ContentCheck, and turns the problems found into printed lines and an exit code.
 */
using Ascent.Platform;

namespace Ascent.Tools;

/// <summary>"validate": reads all content as the game would and lists every problem with its file and line.</summary>
public sealed class ValidateCommand : IToolCommand
{
    public string Name => "validate";

    public string Help => "check every picture, sound, template, floor and scene of the content folder [--content DIR]";

    public int Run(string[] args)
    {
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i also consumes the folder name; a trailing "--content" without a value falls
            // through to the error, and a repeated option keeps the last folder.
            if (args[i] == "--content" && i + 1 < args.Length) dir = args[++i];
            else
            {
                Console.Error.WriteLine($"validate: unknown option '{args[i]}' (validate [--content DIR])");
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
        var problems = ContentCheck.Run(content.Root, warnings);
        // Repeated warnings print once, and warnings alone still leave the exit code at 0.
        foreach (var w in warnings.Distinct()) Console.WriteLine("warning: " + w);
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"{content.Relative(content.Root)}: no problems" : $"{problems.Count} problem(s)");
        // 1 means problems were found, while 2 above means the check never ran.
        return problems.Count == 0 ? 0 : 1;
    }
}
