namespace Ascent.Platform.Story;

/// <summary>
/// One run of a block: a stack of command lists (the block, the branches it entered, the blocks it called), the
/// position in each, and what it waits for. The flowchart steps it every frame until it ends.
/// </summary>
public sealed class BlockExecution
{
    /// <summary>Deeper than this, a chain of calls is a story that calls itself for ever.</summary>
    public const int MaxDepth = 64;

    /// <summary>More commands than this in one frame without waiting is a loop that never yields.</summary>
    public const int MaxStepsPerFrame = 100_000;

    private struct Frame
    {
        public IReadOnlyList<StoryCommand> Commands;
        public int Index;
        public int Depth;
    }

    private readonly List<Frame> _stack = new();
    private readonly Action? _onComplete;
    private readonly Action? _onStopped;
    private double _waitUntil = -1;
    private int _waitToken;
    private bool _waitingForPlayer;

    internal BlockExecution(Flowchart flowchart, Block block, Action? onComplete, Action? onStopped)
    {
        Flowchart = flowchart;
        Block = block;
        _onComplete = onComplete;
        _onStopped = onStopped;
        _stack.Add(new Frame { Commands = block.Commands, Index = 0, Depth = 0 });
    }

    public Flowchart Flowchart { get; }

    /// <summary>The block that was started (the one whose completion runs).</summary>
    public Block Block { get; }

    public bool IsFinished { get; private set; }

    /// <summary>Waiting for the player to read a line or pick an option.</summary>
    public bool IsWaitingForPlayer => _waitingForPlayer;

    public bool IsWaiting => _waitingForPlayer || _waitUntil >= 0;

    /// <summary>Runs commands until one waits or the block ends.</summary>
    internal void Run(double now)
    {
        if (IsFinished) return;
        if (_waitUntil >= 0)
        {
            if (now + 1e-9 < _waitUntil) return;
            _waitUntil = -1;
        }
        int steps = 0;
        while (!IsFinished && !IsWaiting)
        {
            if (_stack.Count == 0)
            {
                Finish(stopped: false);
                return;
            }
            var top = _stack[^1];
            if (top.Index >= top.Commands.Count)
            {
                _stack.RemoveAt(_stack.Count - 1);
                continue;
            }
            var command = top.Commands[top.Index];
            top.Index++;
            _stack[^1] = top;
            if (++steps > MaxStepsPerFrame)
            {
                Log.Error($"{command.Place}: block {Block.Name} runs {MaxStepsPerFrame} commands without waiting; stopped");
                Finish(stopped: false);
                return;
            }
            command.Execute(this);
        }
    }

    // ---- what commands ask of the run ------------------------------------------------------------------------

    internal void Enter(IReadOnlyList<StoryCommand> commands) => Push(commands, Depth, null);

    /// <summary>Runs the body, then the command that asked for it once more (a loop at the same depth).</summary>
    internal void Repeat(IReadOnlyList<StoryCommand> body)
    {
        var top = _stack[^1];
        top.Index--;
        _stack[^1] = top;
        Push(body, Depth, null);
    }

    internal void Call(string blockName, SourcePlace place)
    {
        var block = Flowchart.FindBlock(blockName);
        if (block == null)
        {
            Log.Error($"{place}: block {blockName} does not exist; going on");
            return;
        }
        Push(block.Commands, Depth + 1, place);
    }

    internal void WaitSeconds(float seconds)
    {
        if (seconds <= 0) return;
        _waitUntil = Flowchart.Now + seconds;
    }

    internal void StopHere() => _stack.Clear();

    internal void Say(SayLine line)
    {
        var presenter = Flowchart.Presenter;
        if (presenter == null)
        {
            Log.Info($"say {line.Speaker}: {line.Text}");
            return;
        }
        int token = BeginPlayerWait();
        presenter.Say(line, () => EndPlayerWait(token));
    }

    internal void Menu(MenuCommand menu)
    {
        var presenter = Flowchart.Presenter;
        if (presenter == null || menu.Options.Count == 0)
        {
            Log.Warning($"{menu.Place}: nobody to choose; the menu is skipped");
            return;
        }
        int token = BeginPlayerWait();
        presenter.Menu(menu.Options.Select(o => o.Text).ToList(), index =>
        {
            if (token != _waitToken || IsFinished) return;
            if (index >= 0 && index < menu.Options.Count && menu.Options[index].Block is { } target)
                Call(target, menu.Options[index].Place);
            EndPlayerWait(token);
        });
    }

    private int Depth => _stack.Count == 0 ? 0 : _stack[^1].Depth;

    private void Push(IReadOnlyList<StoryCommand> commands, int depth, SourcePlace? place)
    {
        if (depth > MaxDepth)
        {
            Log.Error($"{place}: block {Block.Name} calls blocks {MaxDepth} deep; the story calls itself without end, stopped");
            _stack.Clear();
            return;
        }
        _stack.Add(new Frame { Commands = commands, Index = 0, Depth = depth });
    }

    private int BeginPlayerWait()
    {
        _waitingForPlayer = true;
        return ++_waitToken;
    }

    private void EndPlayerWait(int token)
    {
        // An answer for a line that is no longer asked (the block was stopped) changes nothing.
        if (token != _waitToken || IsFinished || !_waitingForPlayer) return;
        _waitingForPlayer = false;
        Flowchart.Resume(this);
    }

    // ---- the end ---------------------------------------------------------------------------------------------

    internal void Stop() => Finish(stopped: true);

    private void Finish(bool stopped)
    {
        if (IsFinished) return;
        IsFinished = true;
        _waitingForPlayer = false;
        _stack.Clear();
        Flowchart.Finished(this);
        try
        {
            if (stopped) _onStopped?.Invoke();
            else _onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"the end of block {Block.Name} failed: {e}");
        }
    }
}
