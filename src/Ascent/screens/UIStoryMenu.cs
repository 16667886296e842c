using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>
/// The story's choice: one button per option, stacked above the dialog box, the first one focused so the keys
/// and the pad reach them at once. A choice closes the menu and answers the story.
/// </summary>
public sealed class UIStoryMenu : Component
{
    /// <summary>The template each option is made from, and the column the options go in.</summary>
    public string optionTemplate = "Prefabs/UI/StoryMenuOption";

    public GameObject? column;

    /// <summary>The plate behind the options; it grows with their number.</summary>
    public GameObject? plate;

    /// <summary>Canvas units from one option to the next.</summary>
    public float spacing = 136;

    public readonly List<Selectable> buttons = new();

    private Action<int>? _chosen;

    public void Show(IReadOnlyList<string> options, Action<int> chosen)
    {
        _chosen = chosen;
        var parent = column ?? GameObject;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var copy = Engine.Instantiate(optionTemplate, parent);
            if (copy == null) break;
            copy.Name = "Option_" + i;
            // The first option on top, the column growing upwards from the dialog box.
            copy.LocalPosition = new System.Numerics.Vector2(0, (options.Count - 1 - i) * spacing);
            var label = copy.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.text = options[i];
            var button = copy.GetComponent<Button>();
            if (button == null) continue;
            button.onClick.AddListener(() => Choose(index));
            buttons.Add(button);
        }
        if (plate != null)
        {
            var r = Platform.UI.RectTransform.Of(plate);
            r.sizeDelta = r.sizeDelta with { Y = options.Count * spacing + 48 };
        }
        var focus = GetComponent<HoldFocus>();
        if (focus != null)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
            if (buttons.Count > 0) focus.selectedButton = buttons[0];
        }
        if (buttons.Count > 0) buttons[0].Select();
    }

    public void Choose(int index)
    {
        var chosen = _chosen;
        if (chosen == null) return;
        _chosen = null;
        Engine.Destroy(GameObject);
        chosen(index);
    }
}
