namespace Ascent.Platform.Story;

/// <summary>If / else-if / else: the first branch whose condition holds runs, else the else branch (if any).</summary>
public sealed class IfCommand : StoryCommand
{
    public required IReadOnlyList<(Condition when, IReadOnlyList<StoryCommand> then)> Branches { get; init; }

    public IReadOnlyList<StoryCommand>? Else { get; init; }

    internal override void Execute(BlockExecution execution)
    {
        foreach (var (when, then) in Branches)
        {
            if (!when.Evaluate(execution.Flowchart)) continue;
            execution.Enter(then);
            return;
        }
        if (Else != null) execution.Enter(Else);
    }
}
