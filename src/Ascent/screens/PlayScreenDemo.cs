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
    /// <summary>The floor shown: one with several kinds of monster for the handbook.</summary>
    public int floor = 2;

    protected internal override void Start()
    {
        if (BagManager.HasInstance)
        {
            foreach (var id in items) BagManager.Instance.Increase(id, count);
            BagManager.Instance.Increase(10001, 3);
            BagManager.Instance.Increase(10002, 1);
        }
        if (PlayerManager.HasInstance)
        {
            // An early hero, so the handbook has costs to show.
            var hero = PlayerManager.Instance;
            hero.AddGold(268 - hero.GOLD);
            hero.AddATK(24 - hero.ATK);
            hero.AddDEF(20 - hero.DEF);
            hero.AddHP(780 - hero.HP);
        }
        if (MapManager.HasInstance)
        {
            var map = MapManager.Instance;
            if (map.curFloorNum != floor) map.LoadMap(floor, new GridCoord(heroX, heroY));
            if (map.maxFloorNum < maxFloor) map.maxFloorNum = maxFloor;
        }
        var player = MapManager.HasInstance ? MapManager.Instance.Player : null;
        player?.SetPosition(Utils.GridToXY(new GridCoord(heroX, heroY)));
    }
}
