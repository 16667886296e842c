namespace Ascent.Platform.Story;

/// <summary>Calls a script command of the game by name with typed arguments, and keeps its answer in a variable if asked.</summary>
public sealed class InvokeCommand : StoryCommand
{
    public required CommandSignature Command { get; init; }

    /// <summary>The arguments, already of the kinds the command takes.</summary>
    public required object?[] Args { get; init; }

    /// <summary>The variable that keeps the answer, or null.</summary>
    public string? Into { get; init; }

    internal override void Execute(BlockExecution execution)
    {
        var result = Run(execution.Flowchart);
        if (Into != null && result != null) execution.Flowchart.GetVariable(Into)?.Assign(result, Place);
    }

    /// <summary>Calls the command; null when it answers nothing or failed (the failure is logged and the story goes on).</summary>
    internal object? Run(Flowchart flowchart)
    {
        var commands = flowchart.Commands;
        if (commands == null)
        {
            Log.Error($"{Place}: {Command.Name}: the story has no commands to call in this scene");
            return null;
        }
        try
        {
            // A fresh copy: a command may keep or change the array it was given.
            return commands.Invoke(Command, (object?[])Args.Clone());
        }
        catch (Exception e)
        {
            Log.Error($"{Place}: {Command.Name} failed: {e}");
            return null;
        }
    }
}
