using System.Reflection;

namespace Ascent.Platform;

/// <summary>Component classes by the short names content files use ("UIConfirmBox", "SpriteRenderer").</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    public static Type? Resolve(string name)
    {
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var t)) return t;
            ScanNewAssemblies();
            return ByName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>
    /// Scans the assemblies loaded so far now (the session has a worker do this while it starts, so the first
    /// scene's templates find their component classes ready); any assembly loaded later is scanned when a name
    /// is first missed, as before.
    /// </summary>
    public static void Prepare()
    {
        lock (ByName) ScanNewAssemblies();
    }

    /// <summary>Registers a type under its short name (tests register their own fixtures).</summary>
    public static void Register(Type type)
    {
        lock (ByName) ByName[type.Name] = type;
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm)) continue;
            if (asm != typeof(Component).Assembly && !asm.GetReferencedAssemblies().Any(a => a.Name == typeof(Component).Assembly.GetName().Name))
                continue;
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                // The first class of a name wins; game classes are named uniquely.
                ByName.TryAdd(t.Name, t);
            }
        }
    }
}
