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

    /// <summary>The kind a value belongs to, or null for a value no variable can hold.</summary>
    public static VariableKind? KindOfValue(object? value) => value switch
    {
        bool => VariableKind.Boolean,
        int => VariableKind.Integer,
        string => VariableKind.String,
        _ => null,
    };

    /// <summary>Stores a value of the variable's own kind; anything else is refused and logged with where it came from.</summary>
    internal bool Assign(object value, SourcePlace place)
    {
        if (KindOfValue(value) != Kind)
        {
            Log.Error($"{place}: {Name} is {Kind}; a {value.GetType().Name} does not fit");
            return false;
        }
        Value = value;
        return true;
    }

    public static object ZeroOf(VariableKind kind) => kind switch
    {
        VariableKind.Boolean => false,
        VariableKind.Integer => 0,
        _ => "",
    };
}
