using System.Globalization;
using System.Numerics;
using Ascent.Core;
using Ascent.Frontend;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// A shop: a title and a column of offers, each bought with gold, experience or a key and giving hit points,
/// attack, defence, a key or gold, then the leave button. The shop knows no prices: whoever opens it supplies the
/// offers and hears of each purchase. It holds the hero still while it is open.
/// </summary>
public sealed class UIShop : Component
{
    public Image? bg;
    public Text? titleText;

    /// <summary>The template's button: the offers are made like it, and it becomes the leave button.</summary>
    public Button? cloneButton;

    /// <summary>The template each offer is made from (the one <see cref="cloneButton"/> was written from).</summary>
    public string offerTemplate = "Prefabs/UI/ShopButton";

    /// <summary>The child scaled away on close.</summary>
    public GameObject? panel;

    public List<Selectable> buttons = new();
    public List<Dictionary<string, string>> datas = new();
    public Action? closeCallback;
    public Action? buyCallback;
    public int shopId;

    private bool _locked;
    private bool _closing;

    protected internal override void Awake()
    {
        if (!GameManager.HasInstance) return;
        GameManager.Instance.SetPlayerCanMove(false);
        _locked = true;
    }

    protected internal override void OnDestroy()
    {
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
    }

    public void AddButton(string buttonText, string costType, int cost, string type, int num)
    {
        int index = buttons.Count;
        var column = cloneButton?.GameObject.Parent ?? GameObject;
        var copy = Engine.Instantiate(offerTemplate, column);
        if (copy == null) return;
        copy.Name = "Button_" + index;
        var label = copy.Find("Text")?.GetComponent<Text>();
        if (label != null) label.text = buttonText;
        var button = copy.GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"{offerTemplate} has no button");
            Engine.Destroy(copy);
            return;
        }
        var info = new DelegateParamsInfo { index = index, obj = copy };
        button.onClick.AddListener(() => OnItemClick(info));
        buttons.Insert(index, button);
        datas.Insert(index, new Dictionary<string, string>
        {
            ["costType"] = costType,
            ["cost"] = cost.ToString(CultureInfo.InvariantCulture),
            ["type"] = type,
            ["num"] = num.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Finishes the layout and presents the shop; called once, after the offers.</summary>
    public void Show(int shopId, string title, Action? closeCallback, Action? buyCallback)
    {
        this.shopId = shopId;
        this.closeCallback = closeCallback;
        this.buyCallback = buyCallback;
        if (titleText != null) titleText.text = title;
        if (cloneButton != null)
        {
            buttons.Add(cloneButton);
            cloneButton.onClick.AddListener(Close);
            cloneButton.GameObject.SetAsLastSibling();
        }
        int b = buttons.Count;
        if (bg != null)
        {
            var r = bg.rectTransform;
            r.sizeDelta = r.sizeDelta with { Y = 100 * b + 240 };
        }
        if (titleText != null) titleText.GameObject.LocalPosition += new Vector2(0, 45 * b - 135);
        // The offers stand 100 apart, centred on the column, the leave button last.
        for (int i = 0; i < b; i++) buttons[i].GameObject.LocalPosition = new Vector2(0, (b - 1) * 50f - i * 100f);
        var column = cloneButton?.GameObject.Parent;
        if (column != null && column != GameObject) column.LocalPosition -= new Vector2(0, 70);
        var focus = GetComponent<HoldFocus>();
        if (focus != null)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
        }
        DelayCallManager.Instance().AddDelay(SelectFirst, null, 1);
        SoundManager.Instance?.PlaySound(SoundManager.Instance.shop);
    }

    private void SelectFirst(object? _)
    {
        if (buttons.Count == 0 || _closing) return;
        buttons[0].Select();
        var focus = GetComponent<HoldFocus>();
        if (focus != null) focus.selectedButton = buttons[0];
    }

    public void refreshTitle(string title)
    {
        if (titleText != null) titleText.text = title;
    }

    public void refreshCost(int index, int cost)
    {
        if (index >= 0 && index < datas.Count) datas[index]["cost"] = cost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Replaces parts of an offer; a null text or the number −99999 leaves that part as it is.</summary>
    public void refreshButton(int index, string? buttonText, string? costType, int cost, string? type, int num)
    {
        if (index < 0 || index >= datas.Count) return;
        var d = datas[index];
        if (buttonText != null && buttons[index].GameObject.Find("Text")?.GetComponent<Text>() is { } label) label.text = buttonText;
        if (costType != null) d["costType"] = costType;
        if (cost != -99999) d["cost"] = cost.ToString(CultureInfo.InvariantCulture);
        if (type != null) d["type"] = type;
        if (num != -99999) d["num"] = num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Buys an offer: pays (or refuses with a tip), applies the goods, tells the opener.</summary>
    public void OnItemClick(DelegateParamsInfo info)
    {
        if (_closing || info.index < 0 || info.index >= datas.Count) return;
        SoundManager.Instance?.PlaySound(SoundManager.Instance.shop);
        var d = datas[info.index];
        int cost = int.TryParse(d["cost"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) ? c : 0;
        int num = int.TryParse(d["num"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var player = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        var bag = BagManager.HasInstance ? BagManager.Instance : null;
        if (player == null) return;
        switch (d["costType"])
        {
            case "gold":
                if (player.GOLD < cost)
                {
                    Tip("金币不足");
                    return;
                }
                player.SubGold(cost);
                break;
            case "exp":
                if (player.EXP < cost)
                {
                    Tip("经验不足");
                    return;
                }
                player.SubExp(cost);
                break;
            case "key":
                if (bag == null || bag.GetItem(cost) < 1)
                {
                    Tip("钥匙不足");
                    return;
                }
                bag.Decrease(cost, 1);
                break;
        }
        switch (d["type"])
        {
            case "HP": player.AddHP(num); break;
            case "ATK": player.AddATK(num); break;
            case "DEF": player.AddDEF(num); break;
            case "KEY": bag?.Increase(num, 1); break;
            case "GOLD": player.AddGold(num); break;
        }
        buyCallback?.Invoke();
        Rules.Haptics.MediumImpact();
    }

    protected internal override void Update()
    {
        if (!_closing && Engine.Input.CancelReleased) Close();
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        closeCallback?.Invoke();
        var target = panel ?? GameObject;
        Tweens.ScaleTo(RectTransform.Of(target), 0f, 0.2f);
        Engine.Destroy(GameObject, 0.3f);
    }

    private static void Tip(string text)
    {
        if (UIManager.HasInstance) UIManager.Instance!.ShowTips(text, 3);
    }
}
