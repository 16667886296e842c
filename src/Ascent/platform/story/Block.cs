namespace Ascent.Platform.Story;

/// <summary>A named sequence of commands; where it was written.</summary>
public sealed class Block
{
    public Block(string name, IReadOnlyList<StoryCommand> commands, SourcePlace place)
    {
        Name = name;
        Commands = commands;
        Place = place;
    }

    public string Name { get; }

    public IReadOnlyList<StoryCommand> Commands { get; }

    public SourcePlace Place { get; }
}
