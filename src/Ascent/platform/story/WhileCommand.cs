namespace Ascent.Platform.Story;

/// <summary>
/// While / do: the body runs again and again as long as the condition holds when it is checked (before every
/// round). A menu that returns to itself is written so: it loops, the run does not nest deeper with every round.
/// </summary>
public sealed class WhileCommand : StoryCommand
{
    public required Condition When { get; init; }

    public required IReadOnlyList<StoryCommand> Body { get; init; }

    internal override void Execute(BlockExecution execution)
    {
        if (When.Evaluate(execution.Flowchart)) execution.Repeat(Body);
    }
}
