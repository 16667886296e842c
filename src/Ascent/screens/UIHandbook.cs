using Ascent.Entities;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The monster handbook: each kind of monster on the floor once, with its picture, name, numbers, the gold it
/// drops and what fighting it would cost the hero now. It holds the hero and hides the pad while it is open.
/// </summary>
public sealed class UIHandbook : Component
{
    public GameObject? content;
    public ScrollRect? scrollView;
    public Image? bg;
    public Image? mask;
    /// <summary>Shown when the floor has no monsters.</summary>
    public GameObject? empty;
    /// <summary>The row template ("avatar", "name", "atk", "def", "hp", "gain", "cost", "critical").</summary>
    public string rowTemplate = "Prefabs/UI/Handbook/Row";

    public List<GameObject> items = new();
    public List<Monster> listMonsters = new();
    public List<int> showed = new();

    private bool _locked;

    protected internal override void Start()
    {
        var monsters = MapManager.HasInstance ? MapManager.Instance.GetAllMonsters() : new List<Monster>();
        foreach (var monster in monsters)
        {
            int id = monster.monsterId;
            if (showed.Contains(id)) continue;
            var row = content == null ? null : Engine.Instantiate(rowTemplate, content);
            if (row == null) continue;
            showed.Add(id);
            items.Add(row);
            listMonsters.Add(monster);
        }
        for (int i = 0; i < items.Count; i++) Fill(items[i], listMonsters[i]);
        empty?.SetActive(items.Count == 0);
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(false);
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
        // The keys and the pad can close it at once (Enter on ×, or Esc).
        GameObject.Find("Bg/Close")?.GetComponent<Button>()?.Select();
    }

    private static void Fill(GameObject row, Monster monster)
    {
        var avatar = row.Find("avatar")?.GetComponent<Image>();
        if (avatar != null) avatar.sprite = monster.GetComponent<SpriteRenderer>()?.sprite;
        Set(row, "name", monster.monsterName);
        Set(row, "atk", "攻击 " + monster.ATK);
        Set(row, "def", "防御 " + monster.DEF);
        Set(row, "hp", "生命 " + monster.HP);
        // The authored drop: the doubling of the gold charm is not shown here.
        Set(row, "gain", monster.DROP_GOLD + "金");
        Set(row, "cost", CostText(MonsterCost(monster)));
        Set(row, "critical", CriticalText(monster));
    }

    /// <summary>What a little more attack or defence would save against the monster (the hero's numbers now).</summary>
    public static string CriticalText(Monster monster) =>
        CriticalValues.For(monster)?.Describe(PlayerManager.HasInstance ? PlayerManager.Instance.ATK : 0) ?? "";

    public static string CostText(int cost) => cost > 0
        ? "<color=red>伤害 " + cost + "</color>"
        : cost < 0 ? "<color=red><b>不可战胜</b></color>" : "<color=green>无损失</color>";

    private static void Set(GameObject row, string child, string text)
    {
        var label = row.Find(child)?.GetComponent<Text>();
        if (label != null) label.text = text;
    }

    public void Close()
    {
        if (Exists) Engine.Destroy(GameObject);
    }

    protected internal override void Update()
    {
        if (Engine.Input.CancelReleased) Close();
    }

    protected internal override void OnDestroy()
    {
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(true);
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        _locked = false;
    }

    /// <summary>What fighting the monster would cost the hero now, even beyond the hero's hit points; −1 when it cannot be hurt.</summary>
    private static int MonsterCost(Monster monster) =>
        BattleManager.HasInstance ? BattleManager.Instance.SimpleMonsterCost(monster, true) : -1;
}
