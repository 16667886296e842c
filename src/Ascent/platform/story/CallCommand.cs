namespace Ascent.Platform.Story;

/// <summary>Runs another block to its end, then goes on.</summary>
public sealed class CallCommand : StoryCommand
{
    public required string Block { get; init; }

    internal override void Execute(BlockExecution execution) => execution.Call(Block, Place);
}
