namespace Ascent.Platform.Story;

/// <summary>One command of a block. Running it either lets the block go straight on or makes it wait.</summary>
public abstract class StoryCommand
{
    /// <summary>Where the story file wrote it, for messages while the story runs.</summary>
    public SourcePlace Place { get; init; }

    internal abstract void Execute(BlockExecution execution);
}
