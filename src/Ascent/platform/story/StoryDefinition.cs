namespace Ascent.Platform.Story;

/// <summary>A story as read from its files: the variables with their kinds and defaults, and the blocks.</summary>
public sealed class StoryDefinition
{
    public List<VariableDeclaration> Variables { get; } = new();

    public Dictionary<string, Block> Blocks { get; } = new(StringComparer.Ordinal);

    public List<StoryProblem> Problems { get; } = new();

    /// <summary>Blocks with a problem inside: the flowchart leaves them out.</summary>
    public HashSet<string> BrokenBlocks { get; } = new(StringComparer.Ordinal);
}

/// <summary>A variable as the story declares it.</summary>
public sealed record VariableDeclaration(string Name, VariableKind Kind, object Default, SourcePlace Place);
