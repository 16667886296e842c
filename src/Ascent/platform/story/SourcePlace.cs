namespace Ascent.Platform.Story;

/// <summary>Where something was written: a story file (relative to the content folder) and a line.</summary>
public readonly record struct SourcePlace(string File, int Line)
{
    public override string ToString() => File + ":" + Line;
}
