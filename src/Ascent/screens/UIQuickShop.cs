/*
 * Offers shortcuts to the attribute shops while holding the hero. Start stops movement, focuses
 * the first button and greys the labels of unopened shops; OnDestroy gives movement back. A choice
 * goes through OpenShop, which checks the shop again and hands over to DialogManager, while cancel
 * goes through Close. Both ways out set _closing, so only the first takes effect.
 */
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Script;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The quick shop: one button per attribute shop; a shop the story has not opened yet is greyed and refuses.
/// It holds the hero still while it is open.
/// </summary>
public sealed class UIQuickShop : Component
{
    public List<Selectable> buttons = new();
    public int[] shop_ids = { 4, 12, 32, 46 };

    /// <summary>The child scaled away on close.</summary>
    public GameObject? panel;

    public static readonly Color Grey = new(130 / 255f, 130 / 255f, 130 / 255f, 1);

    /// <summary>
    /// Set only once Start has stopped the hero, so OnDestroy does not release a hold this screen
    /// never took.
    /// </summary>
    private bool _locked;
    private bool _closing;

    protected internal override void Start()
    {
        var focus = GetComponent<HoldFocus>();
        if (focus != null && buttons.Count > 0)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
            focus.selectedButton = buttons[0];
        }
        if (buttons.Count > 0) buttons[0].Select();
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
        foreach (var id in shop_ids)
        {
            if (IsOpened(id)) continue;
            // Only the label changes: id 12 gives "Items/Shop12_Button/Text". The refusal itself
            // is made in OpenShop.
            var label = (panel ?? GameObject).Find("Items/Shop" + id + "_Button/Text")?.GetComponent<Text>();
            if (label != null) label.color = Grey;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
    }

    /// <summary>
    /// Without a DialogManager every shop counts as unopened, so code past this check can use the
    /// instance directly.
    /// </summary>
    private static bool IsOpened(int id) => DialogManager.HasInstance && DialogManager.Instance.AltarOpened(id);

    public void OpenShop(int shop_id)
    {
        if (_closing) return;
        if (!IsOpened(shop_id))
        {
            if (UIManager.HasInstance) UIManager.Instance!.ShowTips("需要开启该商店后才能使用", 3);
            return;
        }
        _closing = true;
        DialogManager.Instance.OpenShop(shop_id);
        Engine.Destroy(GameObject);
    }

    protected internal override void Update()
    {
        if (!_closing && Engine.Input.CancelReleased) Close();
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        Tweens.ScaleTo(RectTransform.Of(panel ?? GameObject), 0f, 0.2f);
        // The 0.3 s delay outlasts the 0.2 s shrink, and the hero's hold lasts until OnDestroy.
        Engine.Destroy(GameObject, 0.3f);
    }
}
