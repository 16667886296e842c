using Ascent.Platform;
using Ascent.Rules;
using Ascent.Screens;

namespace Ascent.Script;

/// <summary>
/// The story showcase (--scene StoryDemo): the play scene with a block started at once, the notepad item in the
/// bag, and two keys for the screens that the play screen's buttons will open: N the notepad, Q the quick shop.
/// </summary>
public sealed class StoryShowcase : Component
{
    public string block = "";
    public List<int> giveItems = new();

    protected internal override void Start()
    {
        if (BagManager.HasInstance)
            foreach (var id in giveItems) BagManager.Instance.Increase(id, 1);
        if (block != "" && DialogManager.HasInstance && !DialogManager.Instance.Show(block))
            Log.Error($"the showcase block {block} does not exist");
    }

    protected internal override void Update()
    {
        var root = UIManager.HasInstance ? UIManager.Instance!.GameObject : null;
        if (root == null) return;
        if (Engine.Input.GetKeyUp(Key.N) && root.GetComponentInChildren<UINotepad>() == null) Engine.Instantiate("Prefabs/UI/Notepad", root);
        if (Engine.Input.GetKeyUp(Key.Q) && root.GetComponentInChildren<UIQuickShop>() == null) Engine.Instantiate("Prefabs/UI/QuickShop", root);
    }
}
