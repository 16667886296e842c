using Ascent.Platform;
using Ascent.Platform.Story;

namespace Ascent.Script;

/// <summary>
/// Checks the story of a content folder as the play scene will read it: every command, argument, block and
/// variable (the loader's checks, against the script commands of <see cref="DialogManager"/>), and every
/// portrait against the pictures. Each problem names the file and the line.
/// </summary>
public static class StoryCheck
{
    /// <summary>The story folder under the content root that the play scene's flowchart reads.</summary>
    public const string StoryFolder = "Story";

    public static List<string> Run(Engine engine)
    {
        var problems = new List<string>(DialogManager.Surface.Problems);
        var story = StoryLoader.LoadFolder(engine.Content.Root, StoryFolder, DialogManager.Surface);
        problems.AddRange(story.Problems.Select(p => p.ToString()));
        if (engine.Assets != null)
        {
            foreach (var block in story.Blocks.Values)
                foreach (var say in Says(block.Commands))
                    if (say.Line.Portrait is { } portrait && engine.Assets.GetSprite(portrait) == null)
                        problems.Add($"{say.Place}: no picture {portrait} for the portrait");
        }
        return problems;
    }

    private static IEnumerable<SayCommand> Says(IEnumerable<StoryCommand> commands)
    {
        foreach (var c in commands)
        {
            if (c is SayCommand s) yield return s;
            if (c is IfCommand i)
            {
                foreach (var (_, then) in i.Branches)
                    foreach (var inner in Says(then)) yield return inner;
                if (i.Else != null)
                    foreach (var inner in Says(i.Else)) yield return inner;
            }
            if (c is WhileCommand w)
                foreach (var inner in Says(w.Body)) yield return inner;
        }
    }
}
