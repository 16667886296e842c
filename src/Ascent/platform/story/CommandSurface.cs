using System.Reflection;

namespace Ascent.Platform.Story;

/// <summary>
/// The commands a story may invoke: the methods of one class marked <see cref="StoryCommandAttribute"/>, with their
/// argument kinds. Built from the type alone for checking a story, and bound to an object for running one.
/// </summary>
public sealed class CommandSurface
{
    private static readonly Dictionary<Type, CommandSurface> ByType = new();
    private readonly Dictionary<string, CommandSignature> _commands = new(StringComparer.Ordinal);

    private CommandSurface(Type type, List<string> problems)
    {
        Type = type;
        Problems = problems;
    }

    public Type Type { get; }

    /// <summary>Methods marked as commands whose parameters a story cannot write (a fault of the game, not the story).</summary>
    public IReadOnlyList<string> Problems { get; }

    public IEnumerable<CommandSignature> Commands => _commands.Values;

    public CommandSignature? Find(string name) => _commands.GetValueOrDefault(name);

    /// <summary>The commands of a type (cached).</summary>
    public static CommandSurface Of(Type type)
    {
        lock (ByType)
        {
            if (ByType.TryGetValue(type, out var s)) return s;
            var problems = new List<string>();
            s = new CommandSurface(type, problems);
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.GetCustomAttribute<StoryCommandAttribute>() == null) continue;
                var ps = m.GetParameters();
                var kinds = new ArgKind[ps.Length];
                var blocks = new bool[ps.Length];
                bool ok = true;
                for (int i = 0; i < ps.Length; i++)
                {
                    var k = CommandSignature.KindOf(ps[i].ParameterType);
                    if (k == null)
                    {
                        problems.Add($"{type.Name}.{m.Name}: parameter {ps[i].Name} of type {ps[i].ParameterType.Name} cannot be written in a story");
                        ok = false;
                        break;
                    }
                    kinds[i] = k.Value;
                    blocks[i] = ps[i].GetCustomAttribute<BlockNameAttribute>() != null;
                }
                ArgKind? result = m.ReturnType == typeof(void) ? null : CommandSignature.KindOf(m.ReturnType);
                if (m.ReturnType != typeof(void) && result == null)
                {
                    problems.Add($"{type.Name}.{m.Name}: answers {m.ReturnType.Name}, which a story cannot keep");
                    ok = false;
                }
                if (!ok) continue;
                if (s._commands.ContainsKey(m.Name))
                {
                    problems.Add($"{type.Name}.{m.Name}: a command name must be used once");
                    continue;
                }
                s._commands[m.Name] = new CommandSignature(m.Name, kinds, blocks, result, ps.Select(p => p.Name ?? "arg").ToArray(), m);
            }
            ByType[type] = s;
            return s;
        }
    }

    /// <summary>The same commands, called on <paramref name="target"/>.</summary>
    public BoundCommands Bind(object target)
    {
        if (!Type.IsInstanceOfType(target)) throw new ArgumentException($"{target.GetType().Name} is not a {Type.Name}", nameof(target));
        return new BoundCommands(this, target);
    }
}

/// <summary>A command surface bound to the object that carries the commands out.</summary>
public sealed class BoundCommands
{
    internal BoundCommands(CommandSurface surface, object target)
    {
        Surface = surface;
        Target = target;
    }

    public CommandSurface Surface { get; }

    public object Target { get; }

    /// <summary>Calls a checked command; the arguments are already of the kinds its signature names.</summary>
    public object? Invoke(CommandSignature command, object?[] args)
    {
        try
        {
            return command.Method.Invoke(Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
