namespace Ascent.Platform.Story;

/// <summary>The kinds of value a story command takes or answers: what the story file must write for it.</summary>
public enum ArgKind
{
    Bool,
    Int,
    Float,
    String,
    /// <summary>Two floats written [x, y]: a cell, possibly fractional.</summary>
    Pair,
}
