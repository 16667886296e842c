namespace Ascent.Platform.Http;

/// <summary>
/// Answers from outside the game (a server) arrive at a frame the network chooses, not the game. So that a
/// recorded play replays to the same state, requests are numbered in the order the game makes them, each
/// answer is handed to <see cref="Recorded"/> at the frame it reaches the game, and a replay hands the recorded
/// answer over at that same frame instead of asking anyone (<see cref="Replaying"/>).
/// </summary>
public sealed class OutsideAnswers : IEngineSystem
{
    private readonly Engine _engine;
    private readonly Dictionary<int, Action<string>> _waiting = new();
    private readonly Dictionary<int, string> _early = new();
    private int _last;

    private OutsideAnswers(Engine engine, bool replaying)
    {
        _engine = engine;
        Replaying = replaying;
    }

    /// <summary>The engine's answers, made (in the mode asked for) when it has none yet.</summary>
    public static OutsideAnswers Attach(Engine engine, bool replaying)
    {
        var answers = engine.GetSystem<OutsideAnswers>();
        if (answers != null) return answers;
        answers = new OutsideAnswers(engine, replaying);
        engine.AddSystem(answers);
        return answers;
    }

    /// <summary>Whether the engine is replaying a recording (and so must not reach anything outside).</summary>
    public static bool AttachedReplaying(Engine engine) => engine.GetSystem<OutsideAnswers>()?.Replaying == true;

    /// <summary>Requests are not sent: their answers come from the recording.</summary>
    public bool Replaying { get; }

    /// <summary>Called on the main thread with each answer as it reaches the game: the request's number, the text and whether it is private.</summary>
    public Action<int, string, bool>? Recorded { get; set; }

    /// <summary>Numbers a new request.</summary>
    public int Begin() => ++_last;

    /// <summary>An answer reaches the game now (on the main thread, during a frame).</summary>
    public void Answered(int request, string text, bool isPrivate) => Recorded?.Invoke(request, text, isPrivate);

    /// <summary>Replaying: the request is made; <paramref name="deliver"/> runs when its recorded answer is due.</summary>
    public void Await(int request, Action<string> deliver)
    {
        if (_early.Remove(request, out var text)) MainThreadQueue.Of(_engine).Post(() => deliver(text));
        else _waiting[request] = deliver;
    }

    /// <summary>Replaying: the recorded answer to a request is due; it reaches the game during the coming frame.</summary>
    public void Deliver(int request, string text)
    {
        if (_waiting.Remove(request, out var deliver)) MainThreadQueue.Of(_engine).Post(() => deliver(text));
        else _early[request] = text;
    }

    public void Update(float deltaTime)
    {
    }
}
