using Ascent.Platform;

namespace Ascent.Screens;

/// <summary>The notepad's unlocked entries, newest last; the save record shares this very list.</summary>
public sealed class NotepadManager : Component
{
    private static NotepadManager? _instance;

    public List<int> activeIndexes = new();

    public static NotepadManager Instance => _instance ?? throw new InvalidOperationException("no notepad in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
