namespace Ascent.Platform;

/// <summary>How an included template and the overrides written over it combine, without changing the included one.</summary>
internal static class TemplateMerge
{
    /// <summary>The base component's fields, with those the override names replaced.</summary>
    public static ComponentDef Merge(ComponentDef baseDef, ComponentDef overrides)
    {
        var merged = new ComponentDef(baseDef.Type) { Line = overrides.Line };
        var names = overrides.Fields.Select(f => f.Member.Name).ToHashSet();
        merged.Fields.AddRange(baseDef.Fields.Where(f => !names.Contains(f.Member.Name)));
        merged.Fields.AddRange(overrides.Fields);
        return merged;
    }

    /// <summary>A copy of an included template's root whose lists can be changed without touching the original.</summary>
    public static TemplateNode CloneForInclude(TemplateNode inner)
    {
        var copy = new TemplateNode
        {
            Name = inner.Name, Tag = inner.Tag, Active = inner.Active, Position = inner.Position, Scale = inner.Scale,
            SortingOrder = inner.SortingOrder, File = inner.File, Line = inner.Line, IsScopeRoot = true,
        };
        copy.Components.AddRange(inner.Components);
        copy.Children.AddRange(inner.Children);
        return copy;
    }
}
