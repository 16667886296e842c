namespace Ascent.Platform.Story;

/// <summary>The kinds of value a story variable can hold.</summary>
public enum VariableKind
{
    Boolean,
    Integer,
    String,
}
