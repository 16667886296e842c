using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;

namespace Ascent.Screens;

/// <summary>The damage badge over a monster: what the fight would cost, coloured by verdict.</summary>
public sealed class UIMonsterCost : Component
{
    /// <summary>The badge's plate, the part that is moved over the monster.</summary>
    public GameObject? bg;
    public Text? numText;

    /// <summary>The last figure written (−1: cannot be won).</summary>
    public int num { get; private set; }

    /// <summary>The badge text of a cost for a hero with <paramref name="heroHp"/> hit points.</summary>
    public static string Format(int num, int heroHp)
    {
        if (num == 0) return "<color=green>0</color>";
        if (num >= heroHp) return "<color=red>" + num + "</color>";
        if (num < 0) return "<color=red>不可战胜</color>";
        return "<color=white>" + num + "</color>";
    }

    public void SetNum(int value)
    {
        num = value;
        int heroHp = PlayerManager.HasInstance ? PlayerManager.Instance.HP : 0;
        if (numText != null) numText.text = Format(value, heroHp);
    }

    /// <summary>Puts the plate over a world point, through the main camera.</summary>
    public void UpdatePosition(Vector2 pos)
    {
        if (bg == null || bg.IsDestroyed) return;
        var canvasPoint = Canvas.PointerToCanvas(Engine.MainCamera.WorldToScreen(pos));
        var rt = RectTransform.Of(bg);
        if (rt.anchoredPosition != canvasPoint) rt.anchoredPosition = canvasPoint;
    }
}
