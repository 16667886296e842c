using Ascent.Core;
using Ascent.Tools.Play;

namespace Ascent.Tools.Solve;

public enum ActKind { Start, Fight, Door, Talk, Wall, Stairs, Trigger }

/// <summary>
/// One step of a route as the search thinks of it: tap cell (X, Y) (a monster, door, character, hidden wall,
/// stairs or trigger beside the hero's part of the floor), answer the questions that follow with
/// <see cref="Answers"/> in order (a menu's option, a shop's offer, OK or cancel), read every line of story on,
/// and pick up every item the hero can then walk to. <see cref="ActKind.Start"/> taps nothing: it is the opening
/// of a new game.
/// </summary>
public sealed record Act(ActKind Kind, int X, int Y, int[] Answers, string Label)
{
    public Act WithAnswers(int[] answers) => this with { Answers = answers };

    public override string ToString() =>
        Kind == ActKind.Start ? "the opening" + AnswerText : $"{Kind.ToString().ToLowerInvariant()} {Label} at ({X}, {Y}){AnswerText}";

    private string AnswerText => Answers.Length == 0 ? "" : $", answers {string.Join(' ', Answers)}";
}

/// <summary>How an act ended.</summary>
public enum ActEnd { Idle, Question, Won, Lost, Stuck }

/// <summary>Plays acts on a live game.</summary>
public static class Acts
{
    /// <summary>Items picked up after one act at most (a floor holds far fewer).</summary>
    private const int MaxPickUps = 121;

    /// <summary>
    /// Plays the act. <paramref name="question"/> is the question left unanswered when the act ran out of answers
    /// (<see cref="ActEnd.Question"/>).
    /// </summary>
    public static ActEnd Perform(LiveGame game, Act act, out Question? question)
    {
        question = null;
        game.Note(act.ToString());
        if (act.Kind != ActKind.Start) game.TapCell(new GridCoord(act.X, act.Y));
        int next = 0;
        while (true)
        {
            var settled = game.Settle();
            if (settled == Settled.Ended) return game.Won ? ActEnd.Won : ActEnd.Lost;
            if (settled == Settled.Stuck) return ActEnd.Stuck;
            if (settled == Settled.Question)
            {
                if (next >= act.Answers.Length)
                {
                    question = game.PendingQuestion();
                    return ActEnd.Question;
                }
                if (!game.Answer(act.Answers[next++])) return ActEnd.Stuck;
                continue;
            }
            break;
        }
        for (int i = 0; i < MaxPickUps; i++)
        {
            var item = Board.NearestItem();
            if (item == null) break;
            game.TapCell(item.Value);
            var settled = game.Settle();
            if (settled == Settled.Ended) return game.Won ? ActEnd.Won : ActEnd.Lost;
            // An item that asks something is not a plain pick-up: the search has no answer for it here.
            if (settled != Settled.Idle)
            {
                if (Expander.Trace) Console.Error.WriteLine($"  picking up at ({item.Value.x}, {item.Value.y}) ended {settled}: {game.Why()}");
                return ActEnd.Stuck;
            }
        }
        return ActEnd.Idle;
    }
}
