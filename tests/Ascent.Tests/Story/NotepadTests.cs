/*
 * Checks the notepad from the story command that unlocks an entry, through the list of unlocked
 * numbers, to the screen that shows them. NotepadManager.activeIndexes joins the two ends:
 * AddNotepad fills it and the screen shows what it holds. The last test reads the content files as
 * text and compares the numbers the story unlocks with the entries in the notepad's prefab.
 */
using Ascent.Platform;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Story;

public class NotepadTests : StoryTestBase
{
    private NotepadManager Notepad => NotepadManager.Instance;

    [Fact]
    public void Entries_are_kept_only_while_the_hero_owns_the_notepad_and_only_once()
    {
        var lines = new List<string>();
        void Hear(LogLevel level, string line) => lines.Add(line);
        Log.Written += Hear;
        Dialogs.AddNotepad(3);
        Assert.Empty(Notepad.activeIndexes);
        BagManager.Instance.Increase(NotepadManager.NotepadItemId, 1);
        Dialogs.AddNotepad(3);
        Dialogs.AddNotepad(3);
        Assert.Equal(new[] { 3 }, Notepad.activeIndexes);
        Log.Written -= Hear;
        // Three calls give one line: neither the refused nor the repeated one logs anything that
        // begins with Notepad.
        Assert.Equal(new[] { "Notepad Add [3] OK" }, lines.Where(l => l.StartsWith("Notepad", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_screen_shows_the_unlocked_entries_newest_first_each_with_its_row_and_skips_missing_ones()
    {
        Notepad.activeIndexes.AddRange(new[] { 3, 1, 99 }); // the template has no entry 99
        var screen = engine.Instantiate("Prefabs/UI/Notepad", UI.GameObject)!;
        Step();
        var content = screen.GetComponent<UINotepad>()!.content!;
        var shown = content.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "text1", "row1", "text3", "row3" }, shown);
        // The active children must also come first in the child order, so no hidden one may sit
        // between them.
        Assert.Equal(shown, content.Children.Take(4).Select(c => c.Name));
        Assert.False(UI.GameObject.Find("Controller")!.ActiveSelf);
        Assert.False(GameManager.Instance.playerCanMove);

        Press(Key.Escape);
        Step();
        Assert.True(UI.GameObject.Find("Controller")!.ActiveSelf);
        Assert.True(GameManager.Instance.playerCanMove);
    }

    [Fact]
    public void Every_entry_the_story_unlocks_has_its_text_in_the_notepad()
    {
        // An unlock without a text is skipped on screen without a word: the hint is silently lost.
        var notepad = File.ReadAllText(Path.Combine(TestPaths.ContentDir, "Prefabs/UI/Notepad.yaml"));
        var unlocked = Directory.GetFiles(Path.Combine(TestPaths.ContentDir, "Story"), "*.yaml")
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f),
                @"invoke: AddNotepad\s+args: \[(\d+)\]").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .Distinct().Order().ToList();
        // Guards the pattern itself: if it matched nothing, the list of missing entries would be
        // empty and the test would pass.
        Assert.Contains(90, unlocked);
        // The line end closes the number, so text90 does not count as text9.
        var missing = unlocked.Where(n => !notepad.Contains($"name: text{n}\n", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "no text for notepad entries " + string.Join(", ", missing));
    }
}
