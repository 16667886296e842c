using System.Globalization;
using System.Reflection;

namespace Ascent.Platform.UI;

/// <summary>
/// A call written in a template: <c>Method</c>, <c>Method(argument)</c> or <c>Path:Method(argument)</c>.
/// Without a path the call goes to the nearest object, starting with the widget's own and going up, that has a
/// component with that method (every such component on that object receives it). With a path, the object at that
/// path below the widget or below the nearest parent that has it. The argument is converted to the method's
/// parameter; a method taking the event's value and written without an argument receives the value.
/// </summary>
public sealed class PersistentCall
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> Methods = new();

    private PersistentCall(string text, string? target, string method, string? argument)
    {
        Text = text;
        Target = target;
        Method = method;
        Argument = argument;
    }

    /// <summary>The call as written.</summary>
    public string Text { get; }
    public string? Target { get; }
    public string Method { get; }
    public string? Argument { get; }

    public override string ToString() => Text;

    public static PersistentCall Parse(string text)
    {
        var s = text.Trim();
        string? argument = null;
        int open = s.IndexOf('(');
        if (open >= 0 && s.EndsWith(')'))
        {
            argument = s[(open + 1)..^1].Trim();
            if (argument.Length >= 2 && (argument[0] == '"' || argument[0] == '\'') && argument[^1] == argument[0]) argument = argument[1..^1];
            s = s[..open].Trim();
        }
        string? target = null;
        int colon = s.LastIndexOf(':');
        if (colon >= 0)
        {
            target = s[..colon].Trim();
            s = s[(colon + 1)..].Trim();
        }
        return new PersistentCall(text, string.IsNullOrEmpty(target) ? null : target, s, argument);
    }

    /// <summary>Makes the call from a widget, passing the event's value to a method that takes it.</summary>
    internal void Invoke(Component origin, object? value)
    {
        var receiver = FindReceiver(origin.GameObject);
        if (receiver == null)
        {
            Log.Error($"{origin.GameObject.Path}: '{Text}' has no receiver (no component with a method {Method}{(Target != null ? " at " + Target : " on it or above it")})");
            return;
        }
        foreach (var c in receiver.Components.ToArray())
        {
            if (!c.Exists) continue;
            var methods = MethodsOf(c.GetType(), Method);
            if (methods.Length == 0) continue;
            var m = Pick(methods, value);
            object?[]? args = null;
            var ps = m.GetParameters();
            if (ps.Length == 1)
            {
                if (!TryArgument(ps[0].ParameterType, value, out var arg))
                {
                    Log.Error($"{origin.GameObject.Path}: '{Text}': cannot pass '{Argument ?? value?.ToString() ?? ""}' as a {ps[0].ParameterType.Name}");
                    continue;
                }
                args = new[] { arg };
            }
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"{c.GetType().Name}.{Method} (from {origin.GameObject.Path}) failed: {e.InnerException}");
            }
        }
    }

    private GameObject? FindReceiver(GameObject from)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            if (o.IsDestroyed) continue;
            if (Target != null)
            {
                var t = o.Find(Target);
                if (t != null && !t.IsDestroyed) return t;
                continue;
            }
            foreach (var c in o.Components)
                if (c.Exists && MethodsOf(c.GetType(), Method).Length > 0) return o;
        }
        return null;
    }

    private MethodInfo Pick(MethodInfo[] methods, object? value)
    {
        // With an argument, prefer the overload that takes one; without, the one that takes the value or none.
        int wanted = Argument != null || value != null ? 1 : 0;
        return methods.FirstOrDefault(m => m.GetParameters().Length == wanted) ?? methods[0];
    }

    private bool TryArgument(Type type, object? value, out object? arg)
    {
        arg = null;
        if (Argument == null)
        {
            if (value != null && type.IsInstanceOfType(value))
            {
                arg = value;
                return true;
            }
            if (value == null && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null)) return true;
            return false;
        }
        var t = Nullable.GetUnderlyingType(type) ?? type;
        var inv = CultureInfo.InvariantCulture;
        try
        {
            if (t == typeof(string) || t == typeof(object)) arg = Argument;
            else if (t == typeof(int)) arg = int.Parse(Argument, NumberStyles.Integer, inv);
            else if (t == typeof(long)) arg = long.Parse(Argument, NumberStyles.Integer, inv);
            else if (t == typeof(float)) arg = float.Parse(Argument, NumberStyles.Float, inv);
            else if (t == typeof(double)) arg = double.Parse(Argument, NumberStyles.Float, inv);
            else if (t == typeof(bool)) arg = bool.Parse(Argument);
            else if (t.IsEnum) arg = Enum.Parse(t, Argument, ignoreCase: true);
            else return false;
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            return false;
        }
    }

    private static MethodInfo[] MethodsOf(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var hit)) return hit;
            var found = new List<MethodInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !m.IsSpecialName) found.Add(m);
            }
            hit = found.ToArray();
            Methods[(type, name)] = hit;
            return hit;
        }
    }
}
