using System.Globalization;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;

namespace Ascent.Entities;

/// <summary>
/// A door blocks its cell until its condition is met: a key is spent, certain monsters are dead, or never (the
/// story opens it). It opens with its frame animation and is then removed for good or only hidden, so that the
/// story can close it again.
/// </summary>
public sealed class Door : Component
{
    /// <summary>The door's kind; 10001 marks the yellow doors the magic key opens.</summary>
    public int DoorId;
    public DoorEvents eventName = DoorEvents.NONE;
    public List<string> eventParams = new();
    public bool TRIGGER_EVENT;
    public string TRIGGER_EVENT_NAME = "";
    public bool collided;
    public bool _checked;

    public const string ConfirmText = "是否要开门";
    public const string MissingItemTip = "道具不足";

    public void OnCollided()
    {
        if (collided || _checked) return;
        collided = true;
        CheckEvent(eventName);
    }

    /// <summary>The hero's route runs through the door: ask first.</summary>
    public void OnCollidedEnter()
    {
        if (collided) return;
        EntityKit.Confirm(ConfirmText, OnCollided);
    }

    public void CheckEvent(DoorEvents condition)
    {
        switch (condition)
        {
            case DoorEvents.NONE:
                Open(true);
                break;
            case DoorEvents.NEED_ITEM:
                OpenWithItem();
                break;
            case DoorEvents.DIE_MONSTERS:
                foreach (var name in eventParams)
                {
                    if (SaveLoad.HasInstance && SaveLoad.Instance.ContainsDieMonster(name)) continue;
                    collided = false;
                    Log.Info("还没有杀死怪物 " + name);
                    return;
                }
                Open(true);
                break;
            default:
                collided = false;
                break;
        }
    }

    /// <summary>The item id a NEED_ITEM door takes: its first parameter in decimal, 0 when missing or not a number.</summary>
    public int NeededItemId =>
        eventParams.Count > 0 && int.TryParse(eventParams[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;

    private void OpenWithItem()
    {
        int id = NeededItemId;
        if (id == 0)
        {
            collided = false;
            Log.Error("没有配置道具 ID");
            Log.Warning($"door {Name} needs an item id as its first eventParams entry");
            return;
        }
        if (!BagManager.HasInstance || BagManager.Instance.GetItem(id) <= 0)
        {
            collided = false;
            EntityKit.Tip(MissingItemTip);
            _checked = true;
            Invoke(nameof(RevertChecked), 0.5f);
            return;
        }
        BagManager.Instance.Decrease(id, 1);
        Open(true);
    }

    /// <summary>Animates the door open, then removes it (<paramref name="destory"/>) or only hides it.</summary>
    public void Open(bool destory)
    {
        collided = true;
        EntityKit.Sound(s => s.door);
        EntityKit.PlayOnce(GameObject, false, () => Opened(destory));
    }

    private void Opened(bool destory)
    {
        if (!Exists) return;
        collided = false;
        if (destory)
        {
            DestoryDoor();
            if (TRIGGER_EVENT) EntityKit.Story(EntityKit.BlockBase(this, TRIGGER_EVENT_NAME) + "_OPEN");
        }
        else
        {
            GameObject.SetActive(false);
            EntityKit.RefreshGrid();
        }
    }

    /// <summary>Shows the door again and animates it shut; it blocks its cell at once.</summary>
    public void Close()
    {
        GameObject.SetActive(true);
        collided = true;
        EntityKit.PlayOnce(GameObject, true, () => collided = false);
        EntityKit.RefreshGrid();
        EntityKit.Sound(s => s.door);
    }

    public void DestoryDoor()
    {
        GameObject.SetActive(false);
        Engine.Destroy(GameObject);
    }

    public void RevertChecked() => _checked = false;

    protected internal override void OnDestroy() => EntityKit.RefreshGrid();
}
