namespace Ascent.Platform.Story;

/// <summary>One public variable of a flowchart: its name, kind, authored default and current value.</summary>
public sealed class StoryVariable
{
    public StoryVariable(string name, VariableKind kind, object defaultValue)
    {
        Name = name;
        Kind = kind;
        Default = defaultValue;
        Value = defaultValue;
    }

    public string Name { get; }

    public VariableKind Kind { get; }

    /// <summary>The value the story file gave it; a fresh flowchart starts with it.</summary>
    public object Default { get; }

    /// <summary>A bool, an int or a string, matching <see cref="Kind"/>.</summary>
    public object Value { get; set; }

    public static object ZeroOf(VariableKind kind) => kind switch
    {
        VariableKind.Boolean => false,
        VariableKind.Integer => 0,
        _ => "",
    };
}
