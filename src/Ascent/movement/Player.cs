using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.PathFinding;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Movement;

/// <summary>
/// The hero ("Player", tag "Player"): turns taps, the direction pad and the keyboard into walks, and decides
/// which entities stop it and which collision message each receives.
/// </summary>
public sealed class Player : MoveableObject
{
    /// <summary>The direction last acted on: −1 none, 0 up, 1 right, 2 down, 3 left.</summary>
    public int controllerDirection = -1;

    public UIController? controller;

    public MoveableObject moveableObj => this;

    public GridCoord grid => Utils.XYtoGrid(pos);

    // The hero keeps no numbers of its own: they are the attribute manager's.
    public int HP => PlayerManager.HasInstance ? PlayerManager.Instance.HP : 0;
    public int ATK => PlayerManager.HasInstance ? PlayerManager.Instance.ATK : 0;
    public int DEF => PlayerManager.HasInstance ? PlayerManager.Instance.DEF : 0;
    public int SPEED => PlayerManager.HasInstance ? PlayerManager.Instance.SPEED : 0;
    public string playerName => PlayerManager.HasInstance ? PlayerManager.Instance.playerName : "";

    protected internal override void Awake()
    {
        base.Awake();
        controller = UIController.Find(Engine);
        EventManager.Instance.AddEventListener("OnMoveEnd", OnMoveEnd);
    }

    protected internal override void OnDestroy() => EventManager.Instance.RemoveEventListener("OnMoveEnd", OnMoveEnd);

    private static bool CanMove => !GameManager.HasInstance || GameManager.Instance.playerCanMove;

    public override void SetDestination(CellIndex target, bool useController = false)
    {
        if (CanMove) base.SetDestination(target, useController);
        else controllerDirection = -1;
    }

    public override void ChangeDirection(int code)
    {
        if (!CanMove) return;
        if (code == -99) code = controllerDirection;
        base.ChangeDirection(code);
    }

    public void SetControllerDirection(int d) => controllerDirection = d;

    /// <summary>With the auto pick-up on, a tapped walk also takes the free items beside its way.</summary>
    protected override Route AdjustRoute(Route route) =>
        !useController && AutoPickup.Enabled && searchGrid is TilemapManager grid ? AutoPickup.Extend(route, grid) : route;

    public void OnMoveEnd()
    {
        if (!Exists) return;
        controllerDirection = -1;
    }

    protected override void FaceRememberedDirection() => TurnTo(controllerDirection);

    /// <summary>Which entities stop the hero, and the message each gets before the hero enters its cell.</summary>
    public override bool CheckCollider(GameObject? collider, bool isLastNode = true)
    {
        // A removed or hidden entity is gone for the hero at once, even before the grid is rebuilt without it:
        // it neither blocks nor hears a bump (a door the story just hid, a monster just killed).
        if (collider == null || collider.IsDestroyed || !collider.ActiveInHierarchy) return true;
        string message = isLastNode ? "OnCollided" : "OnCollidedEnter";
        switch (collider.Tag)
        {
            case "Door":
            case "HiddenWall":
            case "NPC":
            case "Monster":
                Persistence.UndoManager.BeforeAct();
                collider.SendMessage(message, GameObject, requireReceiver: false);
                return false;
            case "Item":
                Persistence.UndoManager.BeforeAct();
                collider.SendMessage(message, GameObject, requireReceiver: false);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The pad and keyboard, every fixed step, before the walk moves.</summary>
    protected override void OnFixedStep() => CheckController();

    private void CheckController()
    {
        var input = Engine.Input;
        // Letters typed into a text field are not directions, and while a widget has the focus the arrows and
        // the pad move that focus, not the hero (the on-screen pad still walks).
        bool typing = EventSystem.Of(Engine).currentSelectedGameObject != null;
        float h = typing ? 0 : input.Horizontal, v = typing ? 0 : input.Vertical;
        if (controller != null && controller.IsActiveAndEnabled && (controller.h != 0 || controller.v != 0))
        {
            h = controller.h;
            v = controller.v;
        }
        int code = v > 0 ? 0 : v < 0 ? 2 : h > 0 ? 1 : h < 0 ? 3 : -1;
        if (code == controllerDirection) return;
        controllerDirection = code;
        if (h == 0 && v == 0)
        {
            needStop = true;
            return;
        }
        needStop = false;
        var grid = MapManager.HasInstance ? MapManager.Instance.tilemapManager : searchGrid;
        if (grid == null) return;
        grid.WeightingInfluence = 1;
        var start = session != null
            ? Utils.XYtoGrid(new Vector2(session.CurrentPosition.X, session.CurrentPosition.Y))
            : Utils.XYtoGrid(GameObject.Position);
        int dx = code == 1 ? 1 : code == 3 ? -1 : 0;
        int dy = code == 0 ? 1 : code == 2 ? -1 : 0;
        var target = start;
        while (true)
        {
            var n = new GridCoord(target.x + dx, target.y + dy);
            if (!n.IsOnBoard || grid.HasTile(n)) break;
            target = n;
        }
        grid.OnTileClick(target, true);
    }
}
