using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The desktop's keys and the pad's buttons on the play screen, while no box, menu or screen holds the hero:
/// quick save and load, the handbook, the flyer, the notepad, the quick shop, the damage display, gifts, the menu,
/// the first nine bag items and the key help. The direction keys always walk the hero here: a tool button that kept
/// the focus from a click lets it go, so the arrows do not wander over the buttons instead.
/// </summary>
public sealed class PlayScreenKeys : Component
{
    private UIMain? _main;

    /// <summary>The tool buttons whose corner shows their key, by button name.</summary>
    private static readonly (string button, Frontend.BindAction action)[] Hints =
    {
        ("Fly", Frontend.BindAction.Fly), ("Damage", Frontend.BindAction.Damage), ("Shop", Frontend.BindAction.QuickShop),
        ("Gift", Frontend.BindAction.Gift), ("Save", Frontend.BindAction.QuickSave), ("Load", Frontend.BindAction.QuickLoad),
        ("Menu", Frontend.BindAction.Menu), ("Help", Frontend.BindAction.KeyHelp), ("Undo", Frontend.BindAction.Undo),
        ("Redo", Frontend.BindAction.Redo),
    };

    protected internal override void Awake()
    {
        _main = GetComponent<UIMain>();
        Frontend.KeyBindings.Changed += ShowKeyHints;
    }

    protected internal override void OnDestroy() => Frontend.KeyBindings.Changed -= ShowKeyHints;

    protected internal override void Start() => ShowKeyHints();

    /// <summary>Writes the keys in use into the corners of the tool buttons ("Key"), wherever the layout puts them.</summary>
    public void ShowKeyHints()
    {
        if (!Exists) return;
        var keys = Frontend.KeyBindings.Current;
        foreach (var button in GameObject.GetComponentsInChildren<Button>())
        {
            foreach (var (name, action) in Hints)
            {
                if (button.GameObject.Name != name) continue;
                if (button.GameObject.Find("Key")?.GetComponent<Text>() is { } hint) hint.text = keys.Short(action);
            }
        }
    }

    /// <summary>Nothing holds the hero and nobody is typing.</summary>
    private bool Free =>
        (!GameManager.HasInstance || GameManager.Instance.playerCanMove) && !UIManager.TextFieldHasFocus(Engine);

    /// <summary>Before the hero reads the keys in this step: a held direction takes the focus off the play screen's buttons.</summary>
    protected internal override void FixedUpdate()
    {
        var input = Engine.Input;
        if (input.Horizontal == 0 && input.Vertical == 0) return;
        var es = EventSystem.Of(Engine);
        var focused = es.currentSelectedGameObject;
        if (focused == null || !(focused == GameObject || focused.IsBelow(GameObject)) || !Free) return;
        es.SetSelectedGameObject(null);
    }

    protected internal override void Update()
    {
        var main = _main;
        if (main == null || !main.Exists || !Free) return;
        var input = Engine.Input;
        var keys = Frontend.KeyBindings.Current;
        bool Hit(Frontend.BindAction action) => keys.Pressed(input, action);
        // The keys and the pad's buttons are the player's (the key bindings page).
        if (Hit(Frontend.BindAction.Undo)) main.Undo();
        else if (Hit(Frontend.BindAction.Redo)) main.Redo();
        else if (Hit(Frontend.BindAction.QuickSave)) main.FastSave();
        else if (Hit(Frontend.BindAction.QuickLoad)) main.FastLoad();
        else if (Hit(Frontend.BindAction.Handbook)) main.OnBagItemClick(10011);
        else if (Hit(Frontend.BindAction.Fly)) main.Fly();
        else if (Hit(Frontend.BindAction.Notepad)) main.OnBagItemClick(10012);
        else if (Hit(Frontend.BindAction.QuickShop)) main.QuickShop();
        else if (Hit(Frontend.BindAction.Damage)) main.ShowMonsterCost();
        else if (Hit(Frontend.BindAction.Gift)) main.Gift();
        else if (Hit(Frontend.BindAction.Menu)) main.Menu();
        else if (Hit(Frontend.BindAction.KeyHelp)) main.KeyHelp();
        // The pad steps through the bag's owned items with the triggers; A uses the one in focus.
        else if (input.GetPadDown(PadButton.RightTrigger)) StepThroughBag(main, +1);
        else if (input.GetPadDown(PadButton.LeftTrigger)) StepThroughBag(main, -1);
        else
        {
            for (int i = 0; i < 9; i++)
            {
                if (!input.GetKeyDown(Key.D1 + i) && !input.GetKeyDown(Key.NumPad1 + i)) continue;
                UseBagSlot(main, i);
                break;
            }
        }
    }

    /// <summary>
    /// Moves the focus to the next (or previous) owned item of the bag strip, round the end, and scrolls it into
    /// view; from outside the strip the first step lands on the first (or last) owned item. Nothing owned: a tip.
    /// </summary>
    private void StepThroughBag(UIMain main, int way)
    {
        var content = main.bagItems?.content?.GameObject;
        if (content == null) return;
        // Owned items come first in the strip, so they are the buttons before the first greyed one.
        int owned = 0;
        while (owned < content.Children.Count && main.IsOwnedSlot(content.Children[owned])) owned++;
        if (owned == 0)
        {
            UIManager.Tip("还没有获得该道具");
            return;
        }
        var es = EventSystem.Of(Engine);
        int at = -1;
        for (int i = 0; i < owned; i++)
            if (content.Children[i] == es.currentSelectedGameObject) at = i;
        int next = at < 0 ? (way > 0 ? 0 : owned - 1) : (at + way + owned) % owned;
        var target = content.Children[next];
        target.GetComponent<Button>()?.Select();
        Ascent.Core.Utils.ScrollSnapTo(main.bagItems!, target);
    }

    /// <summary>The bag button at a place in the strip as it is shown now (owned items first).</summary>
    private static void UseBagSlot(UIMain main, int place)
    {
        var content = main.bagItems?.content?.GameObject;
        if (content == null || place >= content.Children.Count) return;
        var child = content.Children[place];
        if (child.IsDestroyed) return;
        var button = child.GetComponent<Button>();
        if (button != null) button.OnSubmit();
    }
}
