using System.Globalization;

namespace Ascent.Platform;

/// <summary>
/// The values a number field of a component may take from a template, checked when the template is read:
/// <c>[TemplateRange(0.1, 60)]</c> refuses 0, negative numbers and NaN with the file and line.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class TemplateRangeAttribute : Attribute
{
    public TemplateRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>Why the value is refused, or null when it is in range.</summary>
    public string? Problem(object? value)
    {
        double? v = value switch
        {
            float f => f,
            double d => d,
            int i => i,
            long l => l,
            short s => s,
            _ => null,
        };
        if (v is not double x) return null;
        if (!double.IsNaN(x) && x >= Min && x <= Max) return null;
        return $"{x.ToString(CultureInfo.InvariantCulture)} is not a number from {Min.ToString(CultureInfo.InvariantCulture)} to {Max.ToString(CultureInfo.InvariantCulture)}";
    }
}
