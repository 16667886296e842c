using Ascent.Core;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The play screen showcase (--scene PlayDemoScene): the hero well on the way, with a sample of tools in the bag,
/// standing next to the stairs so the flyer and the quick shop answer. It changes nothing of a real game.
/// </summary>
public sealed class PlayScreenDemo : Component
{
    public List<int> items = new() { 10011, 10012, 10052, 10006, 10015, 10019, 10023, 10041, 10044, 10049 };
    public int count = 2;
    public int heroX = 9;
    public int heroY = 10;
    /// <summary>The highest floor reached, so the fly screen has floors to offer.</summary>
    public int maxFloor = 3;

    protected internal override void Start()
    {
        if (BagManager.HasInstance)
        {
            foreach (var id in items) BagManager.Instance.Increase(id, count);
            BagManager.Instance.Increase(10001, 3);
            BagManager.Instance.Increase(10002, 1);
        }
        if (PlayerManager.HasInstance) PlayerManager.Instance.AddGold(268);
        if (MapManager.HasInstance && MapManager.Instance.maxFloorNum < maxFloor) MapManager.Instance.maxFloorNum = maxFloor;
        var hero = MapManager.HasInstance ? MapManager.Instance.Player : null;
        hero?.SetPosition(Utils.GridToXY(new GridCoord(heroX, heroY)));
    }
}
