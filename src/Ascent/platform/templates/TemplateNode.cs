using System.Numerics;
using System.Reflection;

namespace Ascent.Platform;

/// <summary>The parsed, immutable definition of one object of a template, shared by all its instances.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "GameObject";
    public string? Tag { get; set; }
    public bool Active { get; set; } = true;
    public Vector2 Position { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public int SortingOrder { get; set; }

    /// <summary>The root of an included template: "@" references below it resolve against it.</summary>
    public bool IsScopeRoot { get; set; }
    public List<ComponentDef> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>Where it was written ("content/Prefabs/Floors/Floor_1.yaml", line).</summary>
    public string File { get; set; } = "";
    public long Line { get; set; }

    public int CountObjects() => 1 + Children.Sum(c => c.CountObjects());
}

/// <summary>One component of a template object and the field values it is given.</summary>
public sealed class ComponentDef
{
    public ComponentDef(Type type) => Type = type;

    public Type Type { get; }
    public List<FieldValue> Fields { get; } = new();
    public long Line { get; set; }
}

/// <summary>
/// A field assignment. Plain values are converted once at load time; references ("@Bg/Ok") are resolved per
/// instance against the template's root.
/// </summary>
public sealed class FieldValue
{
    public required MemberInfo Member { get; init; }
    public required Type MemberType { get; init; }
    public object? Value { get; init; }

    /// <summary>Makes the value anew for each instance when instances must not share it; null for plain values.</summary>
    public Func<object?>? Factory { get; init; }

    /// <summary>Paths of referenced objects; one for a single reference, several for a list.</summary>
    public string[]? References { get; init; }
    public bool IsReferenceList { get; init; }
    public long Line { get; init; }

    /// <summary>The file the assignment was written in (an included template's own file for its fields).</summary>
    public string File { get; init; } = "";

    public void Assign(object target, object? value)
    {
        switch (Member)
        {
            case FieldInfo f: f.SetValue(target, value); break;
            case PropertyInfo p: p.SetValue(target, value); break;
        }
    }
}
