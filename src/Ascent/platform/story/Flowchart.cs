namespace Ascent.Platform.Story;

/// <summary>
/// A story flowchart on a scene object: its public variables by name and its named blocks of commands. The
/// variables are the story's state; the game keeps its own lists and counters in them too, and the save record
/// carries them. Blocks run by name with a completion action; the game supplies the commands they may invoke
/// (<see cref="Commands"/>) and the dialogs that show what they say (<see cref="Presenter"/>).
/// </summary>
public class Flowchart : Component
{
    private readonly List<StoryVariable> _variables = new();
    private readonly Dictionary<string, StoryVariable> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Block> _blocks = new(StringComparer.Ordinal);
    private readonly List<BlockExecution> _running = new();
    private readonly List<BlockExecution> _stepping = new();
    private readonly List<(Block block, Action? onComplete, Action? onStopped)> _queued = new();

    /// <summary>The folder under the content root whose story files this flowchart reads ("Story"); "" for none.</summary>
    public string story = "";

    /// <summary>The commands the story may invoke, bound to the object that carries them out.</summary>
    public BoundCommands? Commands { get; set; }

    /// <summary>Shows the lines and menus; without one, lines are logged and menus skipped.</summary>
    public IStoryPresenter? Presenter { get; set; }

    /// <summary>Whether the story files of <see cref="story"/> have been read.</summary>
    public bool StoryLoaded { get; private set; }

    /// <summary>The problems found when the story was read (each also logged as an error).</summary>
    public IReadOnlyList<StoryProblem> StoryProblems
    {
        get
        {
            Settle();
            return _problems;
        }
    }

    private IReadOnlyList<StoryProblem> _problems = Array.Empty<StoryProblem>();

    // The story being read on a worker (see BeginLoadingStory); taken in by whatever first needs it.
    private Task<StoryDefinition>? _reading;

    public IReadOnlyCollection<Block> Blocks
    {
        get
        {
            Settle();
            return _blocks.Values;
        }
    }

    /// <summary>The runs under way, oldest first.</summary>
    public IReadOnlyList<BlockExecution> Executions => _running;

    internal double Now => Exists ? Engine.Time.Time : 0;

    // ---- the story -------------------------------------------------------------------------------------------

    /// <summary>
    /// Reads the story files of <see cref="story"/>, checked against the commands of <see cref="Commands"/>. Every
    /// problem is logged with its file and line, and a block with a problem is left out, so the game never runs
    /// half of a broken scene.
    /// </summary>
    public void LoadStory()
    {
        BeginLoadingStory();
        Settle();
    }

    /// <summary>
    /// Starts reading the story on a worker: a scene is built before its window has opened, and the story is first
    /// needed on the first frame (a saved game's variables, the opening scene). Whatever asks the flowchart for a
    /// block or a variable first takes the story in, so everything sees it exactly as if it had been read here.
    /// </summary>
    public void BeginLoadingStory()
    {
        if (StoryLoaded) return;
        StoryLoaded = true;
        if (string.IsNullOrEmpty(story)) return;
        var (root, folder, surface) = (Engine.Content.Root, story, Commands?.Surface);
        _reading = StoryLoader.ReadOnWorker(root, folder, surface);
    }

    /// <summary>Takes in the story read on a worker, if it has not been yet (waiting for it when it is not done).</summary>
    private void Settle()
    {
        var reading = _reading;
        if (reading == null) return;
        _reading = null;
        StoryDefinition definition;
        try
        {
            definition = reading.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"the story {story} cannot be read: {e}");
            return;
        }
        foreach (var p in definition.Problems) Log.Error(p.ToString());
        _problems = definition.Problems;
        Load(definition);
    }

    /// <summary>Adds a story's variables (kept when already declared) and blocks.</summary>
    public void Load(StoryDefinition definition)
    {
        Settle();
        foreach (var v in definition.Variables) DeclareVariable(v.Name, v.Kind, v.Default);
        foreach (var block in definition.Blocks.Values)
        {
            if (definition.BrokenBlocks.Contains(block.Name)) continue;
            _blocks[block.Name] = block;
        }
    }

    protected internal override void Start()
    {
        // A scene that supplies no commands still gets its story (every invoke then reports itself).
        if (!StoryLoaded) LoadStory();
        Settle();
    }

    public bool HasBlock(string name)
    {
        Settle();
        return _blocks.ContainsKey(name);
    }

    public Block? FindBlock(string name)
    {
        Settle();
        return _blocks.GetValueOrDefault(name);
    }

    /// <summary>True while a run of the block is under way.</summary>
    public bool IsExecuting(string name) => _running.Any(e => e.Block.Name == name);

    /// <summary>
    /// Runs the block from its first command; <paramref name="onComplete"/> when it ends, <paramref name="onStopped"/>
    /// instead when <see cref="StopAllBlocks"/> ends it. A block that is already running runs again after that run
    /// ends, with its own completion. False when there is no such block.
    /// </summary>
    public bool ExecuteBlock(string name, Action? onComplete = null, Action? onStopped = null)
    {
        var block = FindBlock(name);
        if (block == null) return false;
        if (IsExecuting(name) || _queued.Any(q => q.block == block))
        {
            _queued.Add((block, onComplete, onStopped));
            return true;
        }
        Begin(block, onComplete, onStopped);
        return true;
    }

    /// <summary>Ends every run at once (and drops the runs waiting their turn); their stop actions run.</summary>
    public void StopAllBlocks()
    {
        var queued = _queued.ToArray();
        _queued.Clear();
        foreach (var e in _running.ToArray()) e.Stop();
        foreach (var q in queued)
        {
            try
            {
                q.onStopped?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"the end of block {q.block.Name} failed: {e}");
            }
        }
        Presenter?.Close();
    }

    private void Begin(Block block, Action? onComplete, Action? onStopped)
    {
        var run = new BlockExecution(this, block, onComplete, onStopped);
        _running.Add(run);
        run.Run(Now);
    }

    protected internal override void Update()
    {
        if (_running.Count == 0) return;
        double now = Now;
        // A run may end or start another while it runs: go over a copy, kept between frames so none is allocated.
        _stepping.Clear();
        _stepping.AddRange(_running);
        foreach (var e in _stepping) e.Run(now);
        _stepping.Clear();
    }

    /// <summary>A line was read or an option picked: the run goes on in the next pass of the flowchart.</summary>
    internal void Resume(BlockExecution run)
    {
        if (Exists) Engine.MarkDirty();
    }

    internal void Finished(BlockExecution run)
    {
        _running.Remove(run);
        int next = _queued.FindIndex(q => q.block == run.Block);
        if (next >= 0)
        {
            var (block, onComplete, onStopped) = _queued[next];
            _queued.RemoveAt(next);
            Begin(block, onComplete, onStopped);
        }
        if (!_running.Any(e => e.IsWaitingForPlayer)) Presenter?.Close();
    }

    // ---- variables ---------------------------------------------------------------------------------------------

    /// <summary>The public variables in the order they were declared.</summary>
    public IReadOnlyList<StoryVariable> Variables
    {
        get
        {
            Settle();
            return _variables;
        }
    }

    /// <summary>Adds a variable, or returns the one of that name when it exists already.</summary>
    public StoryVariable DeclareVariable(string name, VariableKind kind, object? defaultValue = null)
    {
        Settle();
        if (_byName.TryGetValue(name, out var existing)) return existing;
        var variable = new StoryVariable(name, kind, defaultValue ?? StoryVariable.ZeroOf(kind));
        _variables.Add(variable);
        _byName[name] = variable;
        return variable;
    }

    public bool HasVariable(string name)
    {
        Settle();
        return _byName.ContainsKey(name);
    }

    public StoryVariable? GetVariable(string name)
    {
        Settle();
        return _byName.GetValueOrDefault(name);
    }

    public bool GetBooleanVariable(string name) => Read(name, VariableKind.Boolean) is true;

    public int GetIntegerVariable(string name) => Read(name, VariableKind.Integer) is int i ? i : 0;

    public string GetStringVariable(string name) => Read(name, VariableKind.String) as string ?? "";

    public void SetBooleanVariable(string name, bool value) => Write(name, VariableKind.Boolean, value);

    public void SetIntegerVariable(string name, int value) => Write(name, VariableKind.Integer, value);

    public void SetStringVariable(string name, string value) => Write(name, VariableKind.String, value ?? "");

    private object? Read(string name, VariableKind kind)
    {
        Settle();
        if (!_byName.TryGetValue(name, out var variable)) return null;
        return variable.Kind == kind ? variable.Value : null;
    }

    private void Write(string name, VariableKind kind, object value)
    {
        Settle();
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
