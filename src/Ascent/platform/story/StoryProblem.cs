namespace Ascent.Platform.Story;

/// <summary>Something wrong in a story file, with the file, the line and the reason.</summary>
public sealed record StoryProblem(string File, int Line, string Reason)
{
    public override string ToString() => $"{File}:{Line}: {Reason}";
}
