namespace Ascent.Platform.Story;

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitCommand : StoryCommand
{
    public float Seconds { get; init; }

    internal override void Execute(BlockExecution execution) => execution.WaitSeconds(Seconds);
}
