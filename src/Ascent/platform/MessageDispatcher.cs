/*
 * Calls a method by name on a game object's components through reflection. Send asks Lookup for
 * each component's method, checks that the argument fits and invokes it; an exception thrown by a
 * receiver is logged and the remaining components still get the message. Lookup shares its results
 * through a locked cache.
 */
using System.Reflection;

namespace Ascent.Platform;

/// <summary>Delivers a named message to every component of an object that has a method of that name.</summary>
internal static class MessageDispatcher
{
    /// <summary>
    /// A null value records that the type has no such method, so misses are not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(GameObject target, string message, object? argument, bool requireReceiver)
    {
        bool handled = false;
        // Loops over a copy, so a receiver may add or remove components while it runs.
        foreach (var c in target.Components.ToArray())
        {
            if (!c.Exists) continue;
            var m = Lookup(c.GetType(), message);
            if (m == null) continue;
            var ps = m.GetParameters();
            object?[]? args = null;
            if (ps.Length == 1)
            {
                var pt = ps[0].ParameterType;
                // A misfit skips the component without counting as handled: a string or null sent
                // to an int parameter, though null does reach an int? one.
                if (argument != null && !pt.IsInstanceOfType(argument)) continue;
                if (argument == null && pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) continue;
                args = new[] { argument };
            }
            handled = true;
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"{c.GetType().Name}.{message} on {target.Name} failed: {e.InnerException}");
            }
        }
        if (!handled && requireReceiver)
            Log.Error($"SendMessage {message} has no receiver! (object {target.Name})");
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var hit)) return hit;
            MethodInfo? found = null;
            // Goes from the most derived type upwards, because reflection does not return a base
            // class's private methods from the derived type. The first level with a match wins, so
            // a parameterless method there hides a one-parameter method in a base class.
            for (var t = type; t != null && t != typeof(object) && found == null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                    {
                        // Prefer the one-parameter overload when both exist, as a message usually carries its sender.
                        if (found == null || m.GetParameters().Length > found.GetParameters().Length) found = m;
                    }
                }
            }
            Cache[(type, name)] = found;
            return found;
        }
    }
}
