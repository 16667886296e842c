using System.Numerics;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// When the pointer rests on a monster's damage badge, a tip above it gives the monster's numbers and its critical
/// values (the attack for one blow fewer and what it saves, what one more point of defence saves). It reads the
/// pointer as the game receives it (so a replay shows the same tips) and changes nothing in the game.
/// </summary>
public sealed class UIBadgeTip : Component
{
    public string tipTemplate = "Prefabs/UI/Main/BadgeTip";

    /// <summary>How long the pointer must rest on a badge before the tip shows.</summary>
    public float restSeconds = 0.3f;

    private GameObject? _tip;
    private Text? _text;
    private Monster? _over;
    private float _rested;

    /// <summary>The monster whose tip is showing, or null.</summary>
    public Monster? Showing => _tip is { IsDestroyed: false, ActiveSelf: true } ? _over : null;

    protected internal override void Update()
    {
        var monster = BadgeUnderPointer();
        if (monster != _over)
        {
            _over = monster;
            _rested = 0;
            Hide();
            return;
        }
        if (monster == null) return;
        _rested += Engine.Time.DeltaTime;
        if (_rested >= restSeconds) Show(monster);
    }

    private Monster? BadgeUnderPointer()
    {
        var input = Engine.Input;
        if (input.PointerHeld || !MapManager.HasInstance || !MapManager.Instance.hasShowMonsterCost) return null;
        if (GameManager.HasInstance && !GameManager.Instance.playerCanMove) return null;
        var point = Canvas.PointerToCanvas(input.PointerPosition);
        foreach (var monster in MapManager.Instance.GetAllMonsters())
        {
            var plate = monster.monsterCost is { Exists: true } badge ? badge.bg : null;
            if (plate == null || plate.IsDestroyed || !plate.ActiveInHierarchy) continue;
            if (RectTransform.Of(plate).CanvasRect.Contains(point)) return monster;
        }
        return null;
    }

    private void Show(Monster monster)
    {
        if (_tip == null || _tip.IsDestroyed)
        {
            var parent = UIManager.HasInstance ? UIManager.Instance!.GameObject : GameObject;
            _tip = Engine.Instantiate(tipTemplate, parent);
            if (_tip == null) return;
            _text = _tip.Find("Text")?.GetComponent<Text>();
        }
        var name = monster.monsterName == "" ? monster.Name : monster.monsterName;
        var critical = CriticalValues.For(monster)?.Describe(PlayerManager.HasInstance ? PlayerManager.Instance.ATK : 0) ?? "";
        var text = "<color=#fff0a0>" + name + "</color>　生命 " + monster.HP + "　攻击 " + monster.ATK + "　防御 " + monster.DEF + "\n" + critical;
        if (_text != null && _text.text != text) _text.text = text;
        // Above the badge, kept inside the canvas.
        var plate = RectTransform.Of(monster.monsterCost!.bg!).CanvasRect;
        var rt = RectTransform.Of(_tip);
        float half = rt.sizeDelta.X / 2;
        float x = Math.Clamp(plate.Center.X, half, Engine.Screen.Width - half);
        float y = plate.YMax + 8;
        if (y + rt.sizeDelta.Y > Engine.Screen.Height) y = plate.Y - 8 - rt.sizeDelta.Y;
        rt.anchoredPosition = new Vector2(x, y);
        _tip.SetActive(true);
    }

    private void Hide() => _tip?.SetActive(false);

    protected internal override void OnDestroy()
    {
        if (_tip is { IsDestroyed: false }) Engine.Destroy(_tip);
    }
}
