using Ascent.Core;
using Ascent.Platform;
using Ascent.Tools.Play;
using Ascent.World;

namespace Ascent.Tools.Solve;

public enum ActKind { Start, Fight, Door, Talk, Wall, Stairs, Trigger, Use, Fly, QuickShop }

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

    public override string ToString() => Kind switch
    {
        ActKind.Start => "the opening" + AnswerText,
        ActKind.Use => $"use {Rules.ItemIds.NameOf(int.Parse(Label, System.Globalization.CultureInfo.InvariantCulture))} ({Label}){Where}{AnswerText}",
        ActKind.Fly => $"fly to floor {Label}{Where}{AnswerText}",
        ActKind.QuickShop => $"quick shop{Where}{AnswerText}",
        _ => $"{Kind.ToString().ToLowerInvariant()} {Label} at ({X}, {Y}){AnswerText}",
    };

    /// <summary>The act is a tap on its cell (not the opening, a tool, a flight or the quick shop).</summary>
    public bool Taps => Kind is not (ActKind.Start or ActKind.Use or ActKind.Fly or ActKind.QuickShop);

    /// <summary>Uses and flights stand on a cell first, or act where the hero is.</summary>
    public bool StandsFirst => Kind is ActKind.Use or ActKind.Fly or ActKind.QuickShop && X >= 0;

    private string Where => StandsFirst ? $" from ({X}, {Y})" : "";

    private string AnswerText => Answers.Length == 0 ? "" : $", answers {string.Join(' ', Answers)}";
}

/// <summary>How an act ended.</summary>
public enum ActEnd { Idle, Question, Won, Lost, Stuck }

/// <summary>Plays acts on a live game.</summary>
public static class Acts
{
    /// <summary>Items picked up after one act at most (a floor holds far fewer).</summary>
    private const int MaxPickUps = 121;

    /// <summary>Taps again on a target the hero was stopped short of, at most.</summary>
    private const int MaxRetaps = 6;

    /// <summary>The hero is still on the act's floor and its target is still there, not reached or not bumped.</summary>
    private static bool StoppedShort(LiveGame game, Act act, int floor)
    {
        if (!MapManager.HasInstance || MapManager.Instance.curFloorNum != floor || game.Hero is not { } hero) return false;
        // Beside a monster, door or wall that is still there the bump never came (the blast came first); a
        // trigger counts only when stood on, and stairs still there on the same floor were not taken; beside a
        // character the talk may well have been, and the character stays.
        int away = Math.Abs(hero.grid.x - act.X) + Math.Abs(hero.grid.y - act.Y);
        if (away <= 1 && act.Kind == ActKind.Talk) return false;
        if (away == 0) return false;
        return Board.StillThere(act);
    }

    /// <summary>
    /// Plays the act. <paramref name="question"/> is the question left unanswered when the act ran out of answers
    /// (<see cref="ActEnd.Question"/>).
    /// </summary>
    public static ActEnd Perform(LiveGame game, Act act, out Question? question)
    {
        question = null;
        game.Note(act.ToString());
        int next = 0;
        if (act.Kind is ActKind.Use or ActKind.Fly or ActKind.QuickShop)
        {
            if (act.StandsFirst && game.Hero is { } hero && (hero.grid.x != act.X || hero.grid.y != act.Y))
            {
                game.TapCell(new GridCoord(act.X, act.Y));
                if (game.Settle() != Settled.Idle) return ActEnd.Stuck;
            }
            int id = act.Kind == ActKind.QuickShop ? 0 : int.Parse(act.Label, System.Globalization.CultureInfo.InvariantCulture);
            if (act.Kind == ActKind.QuickShop) game.Press(Key.Q);
            else if (act.Kind == ActKind.Fly)
            {
                if (!game.FlyTo(id)) return ActEnd.Stuck;
            }
            else if (!game.UseBagItem(id)) return ActEnd.Stuck;
        }
        else if (act.Taps) game.TapCell(new GridCoord(act.X, act.Y));
        int floor = MapManager.HasInstance ? MapManager.Instance.curFloorNum : -1;
        int retaps = 0;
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
            // A mage's blast or a pinch stops the hero on the way: the walk is cut short with the target still
            // there. A player taps it again; so does this, a few times (not after an answer: "not now" is meant).
            if (act.Taps && next == 0 && retaps < MaxRetaps && StoppedShort(game, act, floor))
            {
                retaps++;
                game.TapCell(new GridCoord(act.X, act.Y));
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
            // A pick-up may end in a box with only OK (the first sword's word from the developers): read it and go on.
            for (int boxes = 0; boxes < 3 && settled == Settled.Question && game.PendingQuestion() is { Kind: QuestionKind.Confirm, Options: 1 }; boxes++)
            {
                if (!game.Answer(0)) return ActEnd.Stuck;
                settled = game.Settle();
            }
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
