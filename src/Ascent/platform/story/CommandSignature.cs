using System.Numerics;
using System.Reflection;

namespace Ascent.Platform.Story;

/// <summary>One story command: its name, argument kinds in order, which arguments name blocks, and what it answers.</summary>
public sealed class CommandSignature
{
    internal CommandSignature(string name, ArgKind[] args, bool[] blockArgs, ArgKind? result, string[] argNames, MethodInfo method)
    {
        Name = name;
        Args = args;
        BlockArgs = blockArgs;
        Result = result;
        ArgNames = argNames;
        Method = method;
    }

    public string Name { get; }

    public IReadOnlyList<ArgKind> Args { get; }

    /// <summary>Per argument: true when it names a block ("" and null mean none).</summary>
    public IReadOnlyList<bool> BlockArgs { get; }

    public IReadOnlyList<string> ArgNames { get; }

    /// <summary>The kind of the answer, or null for a command that answers nothing.</summary>
    public ArgKind? Result { get; }

    internal MethodInfo Method { get; }

    /// <summary>"OpenDoor(name: string, notDestroy: bool)" for messages.</summary>
    public override string ToString() =>
        Name + "(" + string.Join(", ", Args.Select((k, i) => ArgNames[i] + ": " + KindName(k))) + ")" + (Result is { } r ? " → " + KindName(r) : "");

    public static string KindName(ArgKind kind) => kind switch
    {
        ArgKind.Bool => "bool",
        ArgKind.Int => "int",
        ArgKind.Float => "float",
        ArgKind.String => "string",
        _ => "[x, y]",
    };

    internal static ArgKind? KindOf(Type t)
    {
        if (t == typeof(bool)) return ArgKind.Bool;
        if (t == typeof(int)) return ArgKind.Int;
        if (t == typeof(float)) return ArgKind.Float;
        if (t == typeof(string)) return ArgKind.String;
        if (t == typeof(Vector2)) return ArgKind.Pair;
        return null;
    }
}
