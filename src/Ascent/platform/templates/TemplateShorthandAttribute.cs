namespace Ascent.Platform;

/// <summary>
/// Lets a node key of a template stand for a component of the marked class: with <c>[TemplateShorthand("rect")]</c>
/// on a layout component, <c>rect: { size: [600, 120] }</c> on a node means that component with those fields.
/// Keys registered through <see cref="TemplateLibrary.RegisterShorthand"/> win over marked classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateShorthandAttribute : Attribute
{
    private static readonly Dictionary<string, Type> ByKey = new(StringComparer.Ordinal);
    private static readonly HashSet<System.Reflection.Assembly> Scanned = new();

    public TemplateShorthandAttribute(string key) => Key = key;

    public string Key { get; }

    /// <summary>Every key a marked component class claims, in no particular order.</summary>
    internal static IEnumerable<string> Keys
    {
        get
        {
            lock (ByKey)
            {
                ScanNewAssemblies();
                return ByKey.Keys.ToArray();
            }
        }
    }

    internal static bool TryResolve(string key, out Type type)
    {
        lock (ByKey)
        {
            if (!ByKey.TryGetValue(key, out var hit))
            {
                ScanNewAssemblies();
                ByKey.TryGetValue(key, out hit);
            }
            type = hit!;
            return hit != null;
        }
    }

    private static void ScanNewAssemblies()
    {
        var engineAssembly = typeof(Component).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm)) continue;
            if (asm != engineAssembly && !asm.GetReferencedAssemblies().Any(a => a.Name == engineAssembly.GetName().Name)) continue;
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                foreach (TemplateShorthandAttribute a in t.GetCustomAttributes(typeof(TemplateShorthandAttribute), false))
                    ByKey.TryAdd(a.Key, t);
            }
        }
    }
}
