namespace Ascent.Platform.Story;

/// <summary>Sets a variable: "=" for every kind, "+=" and "-=" for integers. The value is a literal or another variable.</summary>
public sealed class SetCommand : StoryCommand
{
    public required string Variable { get; init; }

    public required string Op { get; init; }

    /// <summary>A literal (bool, int or string), unless <see cref="FromVariable"/> names a variable.</summary>
    public object? Value { get; init; }

    public string? FromVariable { get; init; }

    /// <summary>The value as written, for a text variable given something that looks like a number.</summary>
    public string? RawText { get; init; }

    internal override void Execute(BlockExecution execution)
    {
        var flowchart = execution.Flowchart;
        var target = flowchart.GetVariable(Variable);
        if (target == null)
        {
            Log.Error($"{Place}: variable {Variable} does not exist");
            return;
        }
        object? value = Value;
        if (FromVariable != null) value = flowchart.GetVariable(FromVariable)?.Value;
        else if (target.Kind == VariableKind.String && value is not string && RawText != null) value = RawText;
        if (value == null || StoryVariable.KindOfValue(value) != target.Kind)
        {
            Log.Error($"{Place}: {Variable} is {target.Kind}; the value does not fit");
            return;
        }
        switch (Op)
        {
            case "=": target.Value = value; break;
            case "+=": target.Value = (int)target.Value + (int)value; break;
            case "-=": target.Value = (int)target.Value - (int)value; break;
        }
    }
}
