namespace Ascent.Platform.Story;

/// <summary>
/// The test of an if: a variable or a command's answer, alone (true when it is true), negated, or compared with
/// a literal ("==", "!=", and for integers "&lt;", "&lt;=", "&gt;", "&gt;=").
/// </summary>
public sealed class Condition
{
    public string? Variable { get; init; }

    public InvokeCommand? Invoke { get; init; }

    /// <summary>"" for a plain truth test.</summary>
    public string Op { get; init; } = "";

    public object? Value { get; init; }

    public bool Negate { get; init; }

    internal bool Evaluate(Flowchart flowchart)
    {
        object? left = Variable != null ? flowchart.GetVariable(Variable)?.Value : Invoke?.Run(flowchart);
        bool result = Op switch
        {
            "" => left is true,
            "==" => Equals(left, Value),
            "!=" => !Equals(left, Value),
            _ => left is int a && Value is int b && Op switch
            {
                "<" => a < b,
                "<=" => a <= b,
                ">" => a > b,
                ">=" => a >= b,
                _ => false,
            },
        };
        return Negate ? !result : result;
    }
}
