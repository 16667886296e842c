namespace Ascent.Platform;

/// <summary>
/// Finds the "@path" references of a parsed template that would not resolve when it is made, without making it:
/// each is looked up from the root of the template that wrote it, the same way instances bind them.
/// </summary>
public static class TemplateReferenceCheck
{
    /// <summary>One line per reference that finds no object, or an object without the component the field wants.</summary>
    public static List<string> Problems(TemplateNode root)
    {
        var problems = new List<string>();
        Walk(root, root, problems);
        return problems;
    }

    private static void Walk(TemplateNode node, TemplateNode scope, List<string> problems)
    {
        if (node.IsScopeRoot) scope = node;
        foreach (var def in node.Components)
        {
            foreach (var f in def.Fields)
            {
                if (f.References == null) continue;
                var type = f.IsReferenceList ? ValueConverter.ListElementType(f.MemberType)! : f.MemberType;
                foreach (var path in f.References)
                {
                    var target = Find(scope, path);
                    if (target == null)
                        problems.Add($"{f.File}:{f.Line}: {def.Type.Name}.{f.Member.Name}: no object '{path}' below {scope.Name}");
                    else if (type != typeof(GameObject) && !target.Components.Any(c => type.IsAssignableFrom(c.Type)))
                        problems.Add($"{f.File}:{f.Line}: {def.Type.Name}.{f.Member.Name}: object '{path}' has no {type.Name}");
                }
            }
        }
        foreach (var child in node.Children) Walk(child, scope, problems);
    }

    private static TemplateNode? Find(TemplateNode scope, string path)
    {
        var current = scope;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current.Children.FirstOrDefault(c => c.Name == name);
            if (next == null) return null;
            current = next;
        }
        return current;
    }
}
