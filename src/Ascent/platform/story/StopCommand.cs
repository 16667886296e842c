namespace Ascent.Platform.Story;

/// <summary>Ends the running block here, including the blocks that called it; its completion runs as usual.</summary>
public sealed class StopCommand : StoryCommand
{
    internal override void Execute(BlockExecution execution) => execution.StopHere();
}
