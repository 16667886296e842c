/*
 * Turns a member name from content text into reflection data and writes values through it. Answers
 * are cached per type and requested spelling, misses included, under one lock. `TypeOf` and `Set`
 * then treat fields and properties alike.
 */
using System.Reflection;

namespace Ascent.Platform;

/// <summary>Finds the public field or settable property a content file names (exact name first, then any case).</summary>
internal static class MemberLookup
{
    private static readonly Dictionary<(Type, string), MemberInfo?> Cache = new();

    public static MemberInfo? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var hit)) return hit;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            MemberInfo? m = type.GetField(name, flags);
            m ??= Settable(type.GetProperty(name, flags));
            // Reached only after both exact lookups fail, so for "speed" a settable property
            // `speed` beats a field `Speed`.
            m ??= type.GetField(name, flags | BindingFlags.IgnoreCase);
            m ??= Settable(type.GetProperty(name, flags | BindingFlags.IgnoreCase));
            Cache[(type, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// `CanWrite` is also true for a private setter, so the setter's own visibility is tested too.
    /// </summary>
    private static PropertyInfo? Settable(PropertyInfo? p) => p is { CanWrite: true } && p.SetMethod!.IsPublic ? p : null;

    public static Type TypeOf(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => throw new ArgumentException(m.Name),
    };

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
