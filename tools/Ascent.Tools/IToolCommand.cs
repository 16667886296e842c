namespace Ascent.Tools;

/// <summary>One sub-command of the tools program ("gallery", "validate", ...); found by reflection.</summary>
public interface IToolCommand
{
    string Name { get; }

    /// <summary>One line for the help listing.</summary>
    string Help { get; }

    /// <summary>Runs the command; the result is the process exit code.</summary>
    int Run(string[] args);
}
