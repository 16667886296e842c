using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Screens;
using Ascent.World;

namespace Ascent.Rules;

/// <summary>
/// Using what is in the bag. Most tools ask first, act on the floor on screen or on the hero, and are used up only
/// when they had an effect; a tool that would do nothing says so and stays in the bag. Passive items explain
/// themselves.
/// </summary>
public sealed partial class BagManager
{
    /// <summary>The monsters a bomb cannot kill: the dragon, the vampire count, the dark knight commander, the mist lord.</summary>
    private static readonly int[] BombProof = { 20001, 20049, 20051, 20057 };

    private static readonly GridCoord[] Around = { new(-1, 0), new(1, 0), new(0, 1), new(0, -1) };

    /// <summary>Uses an item; <paramref name="force"/> lets the fly button open the fly screen without the flyer.</summary>
    public void UseItem(int itemId, bool force)
    {
        if (!force && GetItem(itemId) <= 0)
        {
            Log.Error("没有该道具，itemid: " + itemId);
            return;
        }
        if (ToolsInFight.Refuse(itemId)) return;
        Persistence.UndoManager.BeforeAct();
        switch (itemId)
        {
            case 10006:
                Ask(itemId, force, "确定要使用魔法钥匙吗？\n可以打开一层中所有的黄门", UseMagicKey);
                break;
            case 10011:
                UIManager.OpenScreen(Engine, "Prefabs/UI/Handbook");
                break;
            case 10012:
                UIManager.OpenScreen(Engine, "Prefabs/UI/Notepad");
                break;
            case 10014:
                UIManager.Tip("所有怪物掉落的金币x2");
                break;
            case 10015:
                Ask(itemId, force, "确定要使用锄头吗？", () => ClearAround(TileTerrian.Terrian_1, 10015));
                break;
            case 10017:
                ClearAround(TileTerrian.Terrian_4, 10017);
                break;
            case 10018:
                Ask(itemId, force, "确定要使用地震卷轴吗？\n可以震碎一层中所有的墙壁", UseQuakeScroll);
                break;
            case 10019:
                Ask(itemId, force, "确定要使用对称飞行器吗？会瞬移到当前地图对称的位置", UseSymmetricFlyer);
                break;
            case 10020:
                if (CurrentFloor == 0)
                {
                    UIManager.Tip("已经是地下室了，大佬！");
                    return;
                }
                Ask(itemId, force, "确定要使用向下传送器吗？\n传送到楼下对应位置", () => Teleport(-1));
                break;
            case 10021:
                if (CurrentFloor == GameDefine.MaxFloorNum)
                {
                    UIManager.Tip("已经是最后一层了，大佬！");
                    return;
                }
                if (CurrentFloor == GameDefine.MaxFloorNum - 1)
                {
                    UIManager.Tip("不可传送至岚阙顶层");
                    return;
                }
                Ask(itemId, force, "确定要使用向上传送器吗？\n传送到楼上对应位置", () => Teleport(1));
                break;
            case 10022:
                UIManager.Tip("面对兽人和吸血鬼时你的攻击力加倍");
                break;
            case 10023:
                Ask(itemId, force, "确定要使用炸弹吗？\n可以炸死你周围的敌人", UseBomb);
                break;
            case 10025:
                UIManager.Tip("对龙的攻击力加倍");
                break;
            case 10041:
                Ask(itemId, force, "确定要喝掉圣水吗？", DrinkHolyWater);
                break;
            case 10052:
                UseFlyer();
                break;
        }
    }

    /// <summary>
    /// Asks before a tool acts. The answer comes frames later: an item spent meanwhile (a second box answered
    /// first) is not used again for free.
    /// </summary>
    private void Ask(int itemId, bool force, string question, Action action)
    {
        UIManager.Ask(question, () =>
        {
            if (!Exists) return;
            if (!force && GetItem(itemId) <= 0)
            {
                Log.Warning("the item was spent while its box was open: " + itemId);
                return;
            }
            // A fight the story started while the box was open: the answer does not reach into it.
            if (ToolsInFight.Refuse(itemId)) return;
            action();
        });
    }

    private static int CurrentFloor => MapManager.HasInstance ? MapManager.Instance.curFloorNum : 0;

    private static TilemapManager? Grid => MapManager.HasInstance ? MapManager.Instance.tilemapManager : null;

    private static Movement.Player? Hero => MapManager.HasInstance ? MapManager.Instance.Player : null;

    private void UseMagicKey()
    {
        var grid = Grid;
        int opened = 0;
        if (grid != null)
        {
            foreach (var tile in grid.GetAllEntities())
            {
                var entity = tile.entity;
                if (entity == null || entity.IsDestroyed || entity.GetComponent<Door>() is not { DoorId: ItemIds.YellowKey } door) continue;
                door.Open(true);
                opened++;
            }
        }
        if (opened > 0) Decrease(10006, 1);
        else UIManager.Tip("当前楼层没有黄色的门");
    }

    private void ClearAround(TileTerrian kind, int itemId)
    {
        var grid = Grid;
        if (grid != null && grid.ClearAroundWalls(kind))
        {
            if (itemId == 10015) Decrease(itemId, 1);
            return;
        }
        UIManager.Tip("使用后什么也没有发生");
    }

    private void UseQuakeScroll()
    {
        var grid = Grid;
        if (grid != null && grid.ClearAllWalls(TileTerrian.Terrian_1)) Decrease(10018, 1);
        else UIManager.Tip("当前楼层没有墙壁");
    }

    private void UseSymmetricFlyer()
    {
        var grid = Grid;
        var hero = Hero;
        if (grid == null || hero == null) return;
        var here = hero.grid;
        var target = new GridCoord(GameDefine.MaxX - 1 - here.x, GameDefine.MaxY - 1 - here.y);
        if (target == here || grid.HasTile(target) || grid.HasEntity(target))
        {
            UIManager.Tip("对应单元格不是平地，不能进入");
            return;
        }
        hero.SetPosition(Utils.GridToXY(target));
        Decrease(10019, 1);
        PlayFlySound();
    }

    /// <summary>The flyers' and teleporters' sound, by the role the sound manager gives it.</summary>
    internal static void PlayFlySound()
    {
        var sound = Frontend.SoundManager.Instance;
        sound?.PlaySound(sound.fly, 1);
    }

    /// <summary>
    /// To the same cell one floor up or down, when that cell is free there. The other floor is looked at through a
    /// working copy built far from the board, with its saved state, and destroyed again.
    /// </summary>
    private void Teleport(int way)
    {
        var hero = Hero;
        if (hero == null || !MapManager.HasInstance) return;
        int n = CurrentFloor + way;
        int itemId = way < 0 ? 10020 : 10021;
        string refused = way < 0 ? "下一楼层对应单元格不是平地，不能进入" : "上一楼层对应单元格不是平地，不能进入";
        var cell = hero.grid;
        var copy = Engine.Instantiate(MapManager.FloorTemplate(n), null, new Vector2(2000, 2000));
        if (copy == null)
        {
            Log.Error($"floor {n} cannot be built; the teleporter stays in the bag");
            UIManager.Tip(refused);
            return;
        }
        bool free;
        try
        {
            copy.Name = "Temp_Floor_" + n;
            var grid = copy.GetComponent<TilemapManager>();
            grid?.Init();
            if (Persistence.SaveLoad.HasInstance) Persistence.SaveLoad.Instance.LoadFloor(n, copy);
            grid?.DoRefresh();
            free = grid != null && !grid.HasTile(cell) && !grid.HasEntity(cell);
        }
        finally
        {
            Engine.DestroyImmediate(copy);
        }
        if (!free)
        {
            UIManager.Tip(refused);
            return;
        }
        MapManager.Instance.FlyTo(n, cell);
        if (MapManager.Instance.curFloorNum != n) return; // the floor could not be loaded; nothing is spent
        Decrease(itemId, 1);
        PlayFlySound();
    }

    private void UseBomb()
    {
        var grid = Grid;
        var hero = Hero;
        if (grid == null || hero == null) return;
        var here = hero.grid;
        // A monster bigger than a cell can stand on two neighbours of the hero: it dies once.
        var hit = new List<Monster>(4);
        foreach (var d in Around)
        {
            var c = new GridCoord(here.x + d.x, here.y + d.y);
            if (!c.IsOnBoard) continue;
            var monster = grid.GetGameTile(c)?.entity?.GetComponent<Monster>();
            if (monster == null || !monster.Exists || hit.Contains(monster)) continue;
            if (Array.IndexOf(BombProof, monster.monsterId) >= 0)
            {
                UIManager.Tip("大哥，" + monster.monsterName + "不能炸死");
                continue;
            }
            hit.Add(monster);
        }
        foreach (var monster in hit)
        {
            if (BattleManager.HasInstance) BattleManager.Instance.ShowBoom(monster.GameObject.Position);
            monster.Defeat();
        }
        if (hit.Count > 0) Decrease(10023, 1);
        else UIManager.Tip("周围没有敌人，什么都没有发生");
    }

    /// <summary>Hit points from attack and defence: round((ATK + DEF) × 0.74) × 10, in single precision, halves to even.</summary>
    public static int HolyWaterAmount(int atk, int def) => (int)(MathF.Round((atk + def) * 0.74f, MidpointRounding.ToEven) * 10f);

    private void DrinkHolyWater()
    {
        if (!PlayerManager.HasInstance) return;
        var hero = PlayerManager.Instance;
        int amount = HolyWaterAmount(hero.ATK, hero.DEF);
        hero.AddHP(amount);
        Decrease(10041, 1);
        UIManager.Tip("生命 +" + amount);
    }

    /// <summary>The fly screen opens on the stairs or next to them (not diagonally).</summary>
    private void UseFlyer()
    {
        if (StandsByStairs()) UIManager.OpenScreen(Engine, "Prefabs/UI/Fly");
        else UIManager.Tip("飞行器必须在楼梯旁使用");
    }

    /// <summary>The hero is on an active child of the floor's "Stairs" or one of its four neighbours.</summary>
    public static bool StandsByStairs()
    {
        var hero = Hero;
        var stairs = MapManager.HasInstance ? MapManager.Instance.Find("Stairs") : null;
        if (hero == null || stairs == null) return false;
        var here = hero.grid;
        foreach (var child in stairs.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var c = Utils.XYtoGrid(child.Position);
            float dx = c.x - here.x, dy = c.y - here.y;
            if (MathF.Sqrt(dx * dx + dy * dy) <= 1f) return true;
        }
        return false;
    }
}
