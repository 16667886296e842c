namespace Ascent.Platform.Story;

/// <summary>
/// A choice: the player picks one option, its block runs, and then the block with the menu goes on after it. An
/// option without a block just goes on.
/// </summary>
public sealed class MenuCommand : StoryCommand
{
    public required IReadOnlyList<StoryMenuOption> Options { get; init; }

    internal override void Execute(BlockExecution execution) => execution.Menu(this);
}

/// <summary>One option of a menu: its caption and the block it starts (null for none).</summary>
public sealed record StoryMenuOption(string Text, string? Block, SourcePlace Place);
