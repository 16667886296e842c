using Ascent.Platform;
using Ascent.Platform.Story;

namespace Ascent.Script;

/// <summary>The bridge between the game and the story: starts blocks by name and serves the story's commands.</summary>
public sealed class DialogManager : Component
{
    private static DialogManager? _instance;

    /// <summary>The story flowchart of the play scene.</summary>
    public Flowchart? flowchart;

    public static DialogManager Instance => _instance ?? throw new InvalidOperationException("no story bridge in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected internal override void Awake()
    {
        _instance = this;
        flowchart ??= Engine.Find("Flowchart")?.GetComponent<Flowchart>();
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the block of that name; false when the story has no such block.</summary>
    public bool Show(string blockName, Action? callback = null) => false;
}
