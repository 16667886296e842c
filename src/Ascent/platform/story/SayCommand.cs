namespace Ascent.Platform.Story;

/// <summary>A line of dialogue: who speaks (may be empty), an optional portrait, and the text. The block waits until it is read.</summary>
public sealed class SayCommand : StoryCommand
{
    public required SayLine Line { get; init; }

    internal override void Execute(BlockExecution execution) => execution.Say(Line);
}

/// <summary>What a say dialog shows.</summary>
public sealed record SayLine(string Speaker, string? Portrait, string Text);
