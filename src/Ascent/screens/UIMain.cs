using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Services;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The play screen around the board: the floor, the hero's numbers and keys, the best weapon and shield, the bag
/// and the tool buttons. It redraws from the events, a tenth of a second after the last one of a burst, and never
/// polls.
/// </summary>
public sealed class UIMain : Component
{
    public Text? floorNumText;
    public Text? atkText;
    public Text? defText;
    public Text? hpText;
    public Text? goldText;
    public Text? key1Text;
    public Text? key2Text;
    public Text? key3Text;
    public Text? weaponText;
    public Image? weaponIcon;
    public Text? shieldText;
    public Image? shieldIcon;
    public Button? shopButton;
    public Button? flyButton;
    public Button? monsterCostButton;
    public Button? giftButton;
    public ScrollRect? bagItems;

    // Best first: the first one owned is the one shown. "Index" is the picture in the sheet "Sprites/item3".
    public List<int> weaponeIds = new() { 10046, 10045, 10044, 10043, 10042 };
    public List<string> weaponeNames = new() { "神圣剑", "圣剑", "骑士剑", "银剑", "铁剑" };
    public List<int> weaponeIndex = new() { 4, 3, 2, 1, 0 };
    public List<int> shieldIds = new() { 10051, 10050, 10049, 10048, 10047 };
    public List<string> shieldNames = new() { "神圣盾", "圣盾", "骑士盾", "银盾", "铁盾" };
    public List<int> shieldIndex = new() { 9, 8, 7, 6, 5 };

    /// <summary>The bag buttons' item ids in their authored order, read once from their names.</summary>
    public List<int> bagItemIds = new();

    /// <summary>Presses of the cheat trigger since the last prompt.</summary>
    public int debugTimes;

    private static readonly Color Grey = new(0.42f, 0.42f, 0.46f, 1f);

    /// <summary>The bag's buttons, by position in <see cref="bagItemIds"/>, found once.</summary>
    private readonly List<BagSlot> _slots = new();
    private readonly List<(GameObject child, int position)> _moves = new();

    /// <summary>Whole redraws so far (tests and the benchmark read it).</summary>
    public int AttributeRedraws { get; private set; }
    public int BagRedraws { get; private set; }

    private sealed class BagSlot
    {
        public int id;
        public GameObject? child;
        public GameObject? num;
        public Text? numText;
    }

    protected internal override void Awake()
    {
        EventManager.Instance.AddEventListener("OnFloorChanged", OnFloorChanged);
        EventManager.Instance.AddEventListener("OnPlayerAttributeChanged", OnPlayerAttributeChanged);
        EventManager.Instance.AddEventListener("OnBagChanged", OnBagChanged);
        // The account server's answer can come after the screen is up: the video marks follow its switch.
        InitConfigs.SwitchesChanged += RefreshButtons;
        BattleManager.FightChanged += OnFightChanged;
    }

    protected internal override void OnDestroy()
    {
        EventManager.Instance.RemoveEventListener("OnFloorChanged", OnFloorChanged);
        EventManager.Instance.RemoveEventListener("OnPlayerAttributeChanged", OnPlayerAttributeChanged);
        EventManager.Instance.RemoveEventListener("OnBagChanged", OnBagChanged);
        InitConfigs.SwitchesChanged -= RefreshButtons;
        BattleManager.FightChanged -= OnFightChanged;
    }

    /// <summary>The tools that wait for the end of a fight go grey while it runs and come back after it.</summary>
    private void OnFightChanged()
    {
        RefreshButtons();
        RefreshBagItems();
    }

    protected internal override void Start()
    {
        // The start-up's events normally draw these; drawing them here too keeps a scene without them honest.
        OnFloorChanged();
        _OnPlayerAttributeChanged();
        _OnBagChanged();
    }

    // ---- redraws ------------------------------------------------------------------------------------------

    public void OnFloorChanged()
    {
        if (!Exists || floorNumText == null || !MapManager.HasInstance) return;
        floorNumText.text = FloorLabel(MapManager.Instance.curFloorNum);
    }

    public static string FloorLabel(int floor) => floor == 0 ? "地下室" : "第" + floor + "层";

    public void OnPlayerAttributeChanged()
    {
        if (!Exists) return;
        CancelInvoke(nameof(_OnPlayerAttributeChanged));
        Invoke(nameof(_OnPlayerAttributeChanged), 0.1f);
    }

    public void _OnPlayerAttributeChanged()
    {
        if (!Exists || !PlayerManager.HasInstance) return;
        AttributeRedraws++;
        var hero = PlayerManager.Instance;
        SetNumber(atkText, hero.ATK);
        SetNumber(defText, hero.DEF);
        SetNumber(hpText, hero.HP);
        SetNumber(goldText, hero.GOLD);
        // Every damage figure depends on the hero's numbers.
        if (MapManager.HasInstance && MapManager.Instance.hasShowMonsterCost) MapManager.Instance.ShowMonsterCost();
    }

    public void OnBagChanged()
    {
        if (!Exists) return;
        CancelInvoke(nameof(_OnBagChanged));
        Invoke(nameof(_OnBagChanged), 0.1f);
    }

    public void _OnBagChanged()
    {
        if (!Exists) return;
        BagRedraws++;
        SetNumber(key1Text, Count(10001));
        SetNumber(key2Text, Count(10002));
        SetNumber(key3Text, Count(10003));
        RefreshButtons();
        RefreshEquip();
        RefreshBagItems();
    }

    /// <summary>The flyer and damage display labels with their video marks, and the shop and gift colours.</summary>
    public void RefreshButtons()
    {
        if (!Exists) return;
        var global = GlobalData.Instance;
        int f = global.remainFlyAdTimes;
        int m = global.remainMonsterCostAdTimes;
        bool ad = global.showAd;
        bool flyFree = Count(10052) > 0 || (MapManager.HasInstance && MapManager.Instance.hasGetFlyTools) || !ad;
        if (flyFree) SetLabel(flyButton, "飞 行 器", false);
        else if (f <= 0) SetLabel(flyButton, "飞 行 器       ", true);
        else SetLabel(flyButton, "飞 行 器 [" + f + "]", false);

        if (!ad) SetLabel(monsterCostButton, "开启显伤[∞]", false);
        else if (m <= 0) SetLabel(monsterCostButton, "开启显伤       ", true);
        else SetLabel(monsterCostButton, "开启显伤 [" + m + "]", false);

        Paint(giftButton?.GameObject, GameManager.DIFFICULT == "easy");
        Paint(shopButton?.GameObject, Count(10052) != 0);
        Paint(flyButton?.GameObject, !ToolsInFight.Held(ItemIds.Flyer));
    }

    public void RefreshEquip()
    {
        if (!Exists) return;
        ShowBest(weaponeIds, weaponeNames, weaponeIndex, weaponText, weaponIcon);
        ShowBest(shieldIds, shieldNames, shieldIndex, shieldText, shieldIcon);
    }

    private void ShowBest(List<int> ids, List<string> names, List<int> pictures, Text? label, Image? icon)
    {
        for (int i = 0; i < ids.Count; i++)
        {
            if (Count(ids[i]) <= 0) continue;
            if (label != null) label.text = i < names.Count ? names[i] : "";
            if (icon != null)
            {
                var sheet = Engine.Assets?.GetSheet("Sprites/item3");
                int p = i < pictures.Count ? pictures[i] : -1;
                icon.sprite = sheet != null && p >= 0 && p < sheet.Sprites.Count ? sheet[p] : null;
                icon.GameObject.SetActive(true);
            }
            return;
        }
        if (label != null) label.text = "无";
        icon?.GameObject.SetActive(false);
    }

    /// <summary>Owned items first, in authored order, coloured and counted; the rest grey after them.</summary>
    public void RefreshBagItems()
    {
        if (!Exists) return;
        var content = bagItems?.content?.GameObject;
        if (content == null) return;
        if (bagItemIds.Count == 0) ReadBagButtons(content);
        int owned = 0;
        _moves.Clear();
        foreach (var slot in _slots)
        {
            if (slot.child == null || slot.child.IsDestroyed) continue;
            int count = Count(slot.id);
            // A button without a "Num" child (or one removed since) simply shows no count.
            var num = slot.num is { IsDestroyed: false } n ? n : null;
            if (count <= 0)
            {
                Paint(slot.child, false);
                num?.SetActive(false);
                continue;
            }
            _moves.Add((slot.child, owned));
            owned++;
            Paint(slot.child, !ToolsInFight.Held(slot.id));
            if (num != null)
            {
                num.SetActive(true);
                SetNumber(slot.numText, count);
            }
        }
        foreach (var (child, position) in _moves) child.SiblingIndex = position;
    }

    /// <summary>True when the strip's button is an item the hero owns now.</summary>
    public bool IsOwnedSlot(GameObject child)
    {
        foreach (var slot in _slots)
            if (slot.child == child) return Count(slot.id) > 0;
        return false;
    }

    private void ReadBagButtons(GameObject content)
    {
        _slots.Clear();
        foreach (var child in content.Children)
        {
            var name = child.Name;
            int id = int.TryParse(name.Replace("_Button", ""), out var parsed) ? parsed : 0;
            bagItemIds.Add(id);
            var num = child.Find("Num");
            _slots.Add(new BagSlot { id = id, child = child, num = num, numText = num?.Find("Text")?.GetComponent<Text>() });
        }
    }

    // ---- buttons ------------------------------------------------------------------------------------------

    public void OnBagItemClick(int item_id)
    {
        if (item_id == 0)
        {
            Log.Error("没有配置 item_id");
            return;
        }
        if (Count(item_id) <= 0)
        {
            UIManager.Tip("还没有获得该道具");
            return;
        }
        if (BagManager.HasInstance) BagManager.Instance.UseItem(item_id, false);
    }

    public void Fly()
    {
        // Before any video: a flyer that has to wait costs nothing.
        if (ToolsInFight.Refuse(ItemIds.Flyer)) return;
        bool locked = Count(10052) == 0 && !(MapManager.HasInstance && MapManager.Instance.hasGetFlyTools);
        if (GlobalData.Instance.showAd && locked && GlobalData.Instance.remainFlyAdTimes <= 0)
        {
            Log.Info("Show AD !!!");
            DouyinSDKManager.Instance.ShowExpressRewarded(FlyCallback, DouyinSDKManager.FlyerPlacement);
            GameAnalytics.OnEvent("clickFly");
            return;
        }
        FlyCallback(true);
    }

    /// <summary>The help is granted once the video closes, watched to the end or not.</summary>
    public void FlyCallback(bool isRewarded)
    {
        if (!Exists) return;
        Log.Info("FlyCallback , isRewarded: " + (isRewarded ? "True" : "False"));
        var global = GlobalData.Instance;
        if (global.remainFlyAdTimes <= 0) global.remainFlyAdTimes = 1;
        global.remainFlyAdTimes--;
        if (MapManager.HasInstance) MapManager.Instance.hasGetFlyTools = true;
        if (BagManager.HasInstance) BagManager.Instance.UseItem(10052, true);
        RefreshButtons();
    }

    public void ShowMonsterCost()
    {
        if (!GlobalData.Instance.showAd || GlobalData.Instance.remainMonsterCostAdTimes > 0)
        {
            ShowMonsterCostCallback(true);
            return;
        }
        Log.Info("Show AD !!!");
        DouyinSDKManager.Instance.ShowExpressRewarded(ShowMonsterCostCallback, DouyinSDKManager.DamagePlacement);
        GameAnalytics.OnEvent("clickMonsterCost");
    }

    /// <summary>One video buys this press and two more; every press spends one, even with the badges showing.</summary>
    public void ShowMonsterCostCallback(bool isRewarded)
    {
        if (!Exists) return;
        Log.Info("ShowMonsterCostCallback , isRewarded: " + (isRewarded ? "True" : "False"));
        var global = GlobalData.Instance;
        if (global.remainMonsterCostAdTimes <= 0) global.remainMonsterCostAdTimes = 3;
        global.remainMonsterCostAdTimes--;
        if (MapManager.HasInstance)
        {
            MapManager.Instance.hasShowMonsterCost = true;
            MapManager.Instance.ShowMonsterCost();
        }
        RefreshButtons();
    }

    public void FastSave()
    {
        // A write the disk refuses is reported by the save store itself; only a real save is called a success.
        if (SaveLoad.HasInstance && SaveLoad.Instance.SaveFile("fastsave")) UIManager.Tip("快速存档成功");
        GameAnalytics.OnEvent("clickFastSave");
    }

    public void FastLoad()
    {
        UIManager.Ask("确认要读档吗？", () =>
        {
            // Without a quick save the play scene restarts from the current-game file.
            if (SaveLoad.HasInstance) SaveLoad.Instance.LoadFile("fastsave");
            Engine.LoadScene("MainScene");
            GameAnalytics.OnEvent("clickFastLoad");
        });
    }

    public void Menu() => UIManager.OpenScreen(Engine, "Prefabs/UI/Menu");

    public void QuickShop()
    {
        if (Count(10052) == 0)
        {
            UIManager.Tip("获得飞行器后开启");
            return;
        }
        if (MapManager.HasInstance && MapManager.Instance.curFloorNum == GameDefine.MaxFloorNum)
        {
            UIManager.Tip("当前楼层不可使用快捷商店");
            return;
        }
        if (!BagManager.StandsByStairs())
        {
            UIManager.Tip("快捷商店必须在楼梯旁使用");
            return;
        }
        UndoManager.BeforeAct();
        UIManager.OpenScreen(Engine, "Prefabs/UI/QuickShop");
    }

    public void Gift()
    {
        if (GameManager.DIFFICULT != "easy")
        {
            UIManager.Tip("简单模式才可获得精灵的眷顾");
            return;
        }
        UndoManager.BeforeAct();
        UIManager.OpenScreen(Engine, "Prefabs/UI/Gift");
    }

    /// <summary>Steps back over the last act (the undo key and the layout's undo button).</summary>
    public void Undo() => UndoManager.Instance?.Undo();

    /// <summary>Steps forward again over the last undo.</summary>
    public void Redo() => UndoManager.Instance?.Redo();

    /// <summary>The keys of the play screen, on a panel.</summary>
    public void KeyHelp() => UIManager.OpenScreen(Engine, "Prefabs/UI/Main/KeyHelp");

    /// <summary>The hidden cheat: ten presses, then a prompt.</summary>
    public void Debugger()
    {
        debugTimes++;
        if (debugTimes <= 9) return;
        debugTimes = 0;
        UndoManager.BeforeAct();
        UIManager.Ask("要进入作弊模式吗？最终成绩将不会进入名人堂", () =>
        {
            GameManager.DEBUG = true;
            if (PlayerManager.HasInstance)
            {
                var hero = PlayerManager.Instance;
                hero.AddGold(10000);
                hero.AddHP(10000);
                hero.AddATK(100);
                hero.AddDEF(100);
            }
            if (BagManager.HasInstance)
            {
                var bag = BagManager.Instance;
                bag.Increase(10001, 10);
                bag.Increase(10002, 10);
                bag.Increase(10003, 10);
                bag.Increase(10017, 1);
            }
            UIManager.Tip("----- DEBUG -----");
        });
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static int Count(int id) => BagManager.HasInstance ? BagManager.Instance.GetItem(id) : 0;

    private static readonly string[] SmallNumbers = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();

    /// <summary>Writes a number, without making a new string for the small counts that change most.</summary>
    private static void SetNumber(Text? text, int value)
    {
        if (text == null) return;
        text.text = value >= 0 && value < SmallNumbers.Length ? SmallNumbers[value] : value.ToString();
    }

    private static void SetLabel(Button? button, string label, bool showMark)
    {
        if (button == null) return;
        var text = button.GameObject.Find("Text")?.GetComponent<Text>();
        if (text != null) text.text = label;
        button.GameObject.Find("Image")?.SetActive(showMark);
    }

    /// <summary>Coloured or grey: the button's own picture and its icon ("Icon").</summary>
    private static void Paint(GameObject? button, bool colored)
    {
        if (button == null) return;
        var color = colored ? Color.White : Grey;
        var image = button.GetComponent<Image>();
        if (image != null) image.color = color;
        var icon = button.Find("Icon")?.GetComponent<Image>();
        if (icon != null) icon.color = color;
    }
}
