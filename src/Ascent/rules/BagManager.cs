using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Rules;

/// <summary>The hero's inventory: how many of each item id the hero owns. Every change raises "OnBagChanged".</summary>
public sealed partial class BagManager : Component
{
    private static BagManager? _instance;

    private Dictionary<int, int> _items = new();

    public static BagManager Instance => _instance ?? throw new InvalidOperationException("no bag in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    /// <summary>The live map of item id to count; the save record shares this very map.</summary>
    public Dictionary<int, int> items => _items;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public int GetItem(int itemId) => _items.GetValueOrDefault(itemId);

    public bool Increase(int itemId, int num)
    {
        _items[itemId] = _items.GetValueOrDefault(itemId) + num;
        EventManager.Instance.TriggerEvent("OnBagChanged");
        return true;
    }

    /// <summary>False, and nothing changes, when <paramref name="num"/> is not positive or the bag holds fewer.</summary>
    public bool Decrease(int itemId, int num)
    {
        if (num <= 0 || GetItem(itemId) < num) return false;
        _items[itemId] -= num;
        EventManager.Instance.TriggerEvent("OnBagChanged");
        return true;
    }
}
