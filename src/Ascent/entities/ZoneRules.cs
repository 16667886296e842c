using System.Numerics;
using Ascent.Rules;

namespace Ascent.Entities;

/// <summary>The geometry and the shield rule the three zone behaviours share.</summary>
internal static class ZoneRules
{
    /// <summary>Orthogonally next to: exactly one cell away (a diagonal neighbour is about 1.41 away).</summary>
    public static bool IsNextTo(Vector2 hero, Vector2 monster) => Vector2.Distance(hero, monster) == 1f;

    /// <summary>The holy shield keeps magic and pincer attacks off the hero.</summary>
    public static bool Shielded => BagManager.HasInstance && BagManager.Instance.GetItem(ItemIds.HolyShield) > 0;
}
