/*
 * Finds the tool commands by reflection, runs the one named by the first argument and returns its
 * result as the exit code.
 */
namespace Ascent.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        // Every command is created on each run, so one without a public parameterless constructor
        // makes even help throw.
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IToolCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine("usage: Ascent.Tools COMMAND [ARGS]");
            foreach (var c in commands) Console.WriteLine($"  {c.Name,-12} {c.Help}");
            // Missing arguments count as a usage error.
            return args.Length == 0 ? 2 : 0;
        }
        // Names match exactly, including case.
        var command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            Console.Error.WriteLine($"unknown command '{args[0]}'; try --help");
            return 2;
        }
        return command.Run(args[1..]);
    }
}
