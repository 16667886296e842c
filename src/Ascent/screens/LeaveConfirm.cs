using Ascent.Platform;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// Closing the window while a game is on the board. The game saves itself at every floor change, so leaving
/// now loses whatever happened on this floor since: the first close asks in the common confirm box (keys and pad
/// answer it as any other box), OK leaves, Cancel plays on. A second close while the question is open leaves at
/// once, so a player who means it is never held.
/// </summary>
public static class LeaveConfirm
{
    public const string Question = "现在离开不会存档，\n上次自动存档之后的进度将会丢失。\n确定要离开吗？";

    /// <summary>
    /// The window was asked to close: true when the game asked the player instead (the window stays open and
    /// the answer quits through <see cref="Engine.Quit"/>), false when it may close now.
    /// </summary>
    public static bool AskFirst(Engine engine)
    {
        if (!WouldAsk(engine)) return false;
        UIManager.Instance!.Confirm(Question, engine.Quit);
        Log.Info("close asked while a game is on the board: asking before leaving without saving");
        return true;
    }

    /// <summary>Whether a close now would ask (a game on the board, the question not yet open); changes nothing.</summary>
    public static bool WouldAsk(Engine engine) =>
        !engine.QuitWasRequested && engine.ActiveScene == "MainScene" && GameManager.HasInstance && UIManager.HasInstance && !IsAsking;

    /// <summary>The question is open and not yet answered.</summary>
    public static bool IsAsking =>
        UIManager.HasInstance && UIManager.Instance!.GameObject.GetComponentsInChildren<UIConfirmBox>()
            .Any(b => !b.IsClosing && b.contentText?.text == Question);
}
