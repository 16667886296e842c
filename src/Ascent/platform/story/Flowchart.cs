namespace Ascent.Platform.Story;

/// <summary>
/// A story flowchart on a scene object: its public variables by name. The variables are the story's state; the
/// game keeps its own lists and counters in them too, and the save record carries them.
/// </summary>
public class Flowchart : Component
{
    private readonly List<StoryVariable> _variables = new();
    private readonly Dictionary<string, StoryVariable> _byName = new(StringComparer.Ordinal);

    /// <summary>The public variables in the order they were declared.</summary>
    public IReadOnlyList<StoryVariable> Variables => _variables;

    /// <summary>Adds a variable, or returns the one of that name when it exists already.</summary>
    public StoryVariable DeclareVariable(string name, VariableKind kind, object? defaultValue = null)
    {
        if (_byName.TryGetValue(name, out var existing)) return existing;
        var variable = new StoryVariable(name, kind, defaultValue ?? StoryVariable.ZeroOf(kind));
        _variables.Add(variable);
        _byName[name] = variable;
        return variable;
    }

    public bool HasVariable(string name) => _byName.ContainsKey(name);

    public StoryVariable? GetVariable(string name) => _byName.GetValueOrDefault(name);

    public bool GetBooleanVariable(string name) => Read(name, VariableKind.Boolean) is true;

    public int GetIntegerVariable(string name) => Read(name, VariableKind.Integer) is int i ? i : 0;

    public string GetStringVariable(string name) => Read(name, VariableKind.String) as string ?? "";

    public void SetBooleanVariable(string name, bool value) => Write(name, VariableKind.Boolean, value);

    public void SetIntegerVariable(string name, int value) => Write(name, VariableKind.Integer, value);

    public void SetStringVariable(string name, string value) => Write(name, VariableKind.String, value ?? "");

    private object? Read(string name, VariableKind kind)
    {
        if (!_byName.TryGetValue(name, out var variable)) return null;
        return variable.Kind == kind ? variable.Value : null;
    }

    private void Write(string name, VariableKind kind, object value)
    {
        if (!_byName.TryGetValue(name, out var variable))
        {
            // A name the story did not declare still keeps its value, so nothing the game records is lost.
            Log.Warning($"flowchart variable '{name}' was not declared; adding it as {kind}");
            variable = DeclareVariable(name, kind);
        }
        if (variable.Kind != kind)
        {
            Log.Error($"flowchart variable '{name}' is {variable.Kind}, not {kind}; left unchanged");
            return;
        }
        variable.Value = value;
    }
}
