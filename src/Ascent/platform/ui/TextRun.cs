namespace Ascent.Platform.UI;

/// <summary>A stretch of text in one style. A null colour means the text widget's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold);
