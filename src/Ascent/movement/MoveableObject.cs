using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.PathFinding;
using Ascent.World;

namespace Ascent.Movement;

/// <summary>
/// Walks an object from cell to cell along a route from the floor's grid at speed / 60 units per fixed step,
/// raising "OnStepEnd" on each cell the hero enters, stopping when asked, at the end, or before a blocking
/// entity (which gets its collision message), and keeping the four-direction walk animation in step.
/// </summary>
public class MoveableObject : Component
{
    /// <summary>Cells a second; a template that says 0, less or NaN is refused, and the walk never trusts it either.</summary>
    [TemplateRange(0.1, 120)]
    public float speed = DefaultSpeed;

    public const float DefaultSpeed = 3;
    public int direction;
    public int frameIndex;
    public int frameMax = 2;
    public float frameInterval = 0.1f;
    public float idleFrameInterval = 0.1f;
    public float frameTimer = -1;
    public List<Sprite> frameSprites = new();
    protected Vector2 _pos;
    public bool isMoving;
    public MoveableObjectState state = MoveableObjectState.Idle;
    public Vector3 lastPosition;
    public RouteCursor? session;
    public CellIndex currentIndex = CellIndex.Invalid;
    public TilemapManager? searchGrid;
    public bool dynamicRoutes;
    public bool dynamicObstacle = true;
    public bool needStop;
    public bool useController;

    public Vector2 pos => _pos;

    public bool IsObstructing => dynamicObstacle;

    protected bool IsHero => GameObject.Tag == "Player";

    public RouteCursor? GetSession() => session;

    protected internal override void Awake()
    {
        _pos = GameObject.Position;
    }

    protected internal override void Start()
    {
        if (searchGrid == null)
        {
            searchGrid = MapManager.HasInstance ? MapManager.Instance.tilemapManager : null;
            if (searchGrid == null) Log.Warning($"{GameObject.Name}: there is no route grid on this floor; it cannot walk");
        }
        frameTimer = 0;
        if (currentIndex.IsInvalid && searchGrid != null && searchGrid.IsReady) currentIndex = searchGrid.NearestIndex(_pos);
        UpdateSprite();
    }

    /// <summary>Puts the object there at once; a route being followed goes on from there.</summary>
    public void SetPosition(Vector2 p)
    {
        GameObject.Position = p;
        _pos = p;
        lastPosition = new Vector3(p, 0);
        var grid = searchGrid ?? (MapManager.HasInstance ? MapManager.Instance.tilemapManager : null);
        if (grid != null && grid.IsReady) currentIndex = grid.NearestIndex(p);
    }

    /// <summary>Walks to a cell without a wall. It is the mover's own order: the hero's controls do not refuse it.</summary>
    public void MoveToGrid(GridCoord g)
    {
        var tile = searchGrid?.GetTile(g);
        if (tile != null) RequestRoute(tile.index, false);
    }

    public virtual void SetDestination(CellIndex target, bool useController = false) => RequestRoute(target, useController);

    private void RequestRoute(CellIndex target, bool useController)
    {
        state = MoveableObjectState.AwaitingPath;
        // On the frame a floor changes the new floor's grid may not be this mover's yet: take the current one.
        var grid = searchGrid ?? (MapManager.HasInstance ? MapManager.Instance.tilemapManager : null);
        if (grid == null)
        {
            // A tap while no floor is there at all (between two floors) is dropped quietly: it is no mistake.
            if (!IsHero) Log.Warning($"{GameObject.Name}: there is no route grid on this floor; it cannot walk");
            ChangeState(MoveableObjectState.Idle);
            return;
        }
        searchGrid = grid;
        CellIndex start = session != null ? session.CurrentIndex : currentIndex;
        if (start.IsInvalid)
        {
            start = grid.NearestIndex(GameObject.Position);
            currentIndex = start;
        }
        this.useController = useController;
        grid.RequestRoute(start, target, onPathFound, grid.Diagonal);
    }

    public void SetNeedStop(bool value) => needStop = value;

    /// <summary>Turns by direction code: 0 up, 1 right, 2 down, 3 left; above 3 is a row, negative is ignored.</summary>
    public virtual void ChangeDirection(int code) => TurnTo(code);

    /// <summary>The turn itself, without the hero's rules about the movement lock.</summary>
    protected void TurnTo(int code)
    {
        if (code < 0) return;
        int row = code switch { 0 => 3, 1 => 2, 2 => 0, 3 => 1, _ => code };
        ChangeSpriteDirection(row);
    }

    public void ChangeSpriteDirection(int row)
    {
        if (row == direction) return;
        direction = row;
        UpdateSprite();
    }

    public void StartFrameAnimation() => frameTimer = 0;

    public void StopFrameAnimation()
    {
        frameIndex = 0;
        frameTimer = -1;
        UpdateSprite();
    }

    /// <summary>Whether the object may enter the cell of <paramref name="collider"/>; other movers always may.</summary>
    public virtual bool CheckCollider(GameObject? collider, bool isLastNode = true) => true;

    public virtual void OnDestinationReached()
    {
        if (IsHero)
        {
            EventManager.Instance.TriggerEvent("OnMoveEnd");
        }
        else if (MapManager.HasInstance)
        {
            MapManager.Instance.tilemapManager?.Refresh();
        }
    }

    public virtual void OnDestinationUnreachable() { }

    /// <summary>The route as it will be walked (the hero may add side trips to it); the found one by default.</summary>
    protected virtual Route AdjustRoute(Route route) => route;

    /// <summary>Turns to the direction-pad direction the hero remembers (the hero overrides it).</summary>
    protected virtual void FaceRememberedDirection() { }

    private void onPathFound(Route? route, RouteStatus status)
    {
        if (!Exists) return;
        switch (status)
        {
            case RouteStatus.SameStartEnd:
                if (IsHero) FaceRememberedDirection();
                if (state != MoveableObjectState.FollowingPath) frameTimer = 0;
                needStop = true;
                state = MoveableObjectState.FollowingPath;
                return;
            case RouteStatus.PathNotFound:
                OnDestinationUnreachable();
                ChangeState(MoveableObjectState.Idle);
                return;
            case RouteStatus.PathFound:
                break;
            default:
                ChangeState(MoveableObjectState.Idle);
                return;
        }
        needStop = false;
        session = AdjustRoute(route!).CreateCursor();
        if (session.CurrentIndex == currentIndex)
        {
            if (StopsBeforeNextCell()) return;
            session.Advance();
        }
        if (state != MoveableObjectState.FollowingPath) frameTimer = 0;
        state = MoveableObjectState.FollowingPath;
    }

    protected internal override void FixedUpdate()
    {
        OnFixedStep();
        PathMove();
    }

    /// <summary>Work a subclass does each fixed step before the walk (the hero reads its controls).</summary>
    protected virtual void OnFixedStep() { }

    private void PathMove()
    {
        if (!Exists) return;
        if (state != MoveableObjectState.FollowingPath)
        {
            lastPosition = new Vector3(GameObject.Position, 0);
            if (!IsHero) UpdateFrameAnimation(EngineTime.FixedStep);
            return;
        }
        if (session == null)
        {
            ChangeState(MoveableObjectState.Idle);
            return;
        }
        if (!session.HasReachedCurrent(GameObject.Position))
        {
            MoveTowards();
            return;
        }
        // Within the arrival tolerance the object is on the node: snap to it, so float drift of the steps never
        // makes the resting position read as the cell before (XYtoGrid truncates).
        var arrived = session.CurrentPosition;
        GameObject.Position = new Vector2(arrived.X, arrived.Y);
        lastPosition = arrived;
        _pos = GameObject.Position;
        if (IsHero)
        {
            // Stairs, trigger cells and zone attacks answer the step: the game just before it can be stepped back to.
            Persistence.UndoManager.BeforeAct();
            EventManager.Instance.TriggerEvent("OnStepEnd");
            if (GameManager.HasInstance && !GameManager.Instance.playerCanMove) needStop = true;
        }
        if (!Exists) return;
        if (session == null)
        {
            ChangeState(MoveableObjectState.Idle);
            return;
        }
        currentIndex = session.CurrentIndex;
        if (needStop || session.IsAtEnd)
        {
            var node = session.CurrentPosition;
            GameObject.Position = new Vector2(node.X, node.Y);
            _pos = GameObject.Position;
            lastPosition = node;
            session = null;
            OnDestinationReached();
            ChangeState(MoveableObjectState.Idle);
            needStop = false;
            return;
        }
        if (!dynamicRoutes || session.Route.IsFullyReachable)
        {
            if (StopsBeforeNextCell()) return;
            session.Advance();
            MoveTowards();
            if (!dynamicRoutes && !session.Route.IsFullyReachable)
            {
                Log.Warning(string.Format("Agent [{0}]: I cannot reach that destination anymore. The path has been blocked", GameObject.Name));
                ChangeState(MoveableObjectState.Idle);
            }
        }
        else
        {
            RequestRoute(session.Route.End.Index, false);
        }
    }

    /// <summary>Faces the next cell; when its entity blocks, drops the route and ends the walk here.</summary>
    private bool StopsBeforeNextCell()
    {
        CheckDirection();
        if (!CheckEntity()) return false;
        session = null;
        ChangeState(MoveableObjectState.Idle);
        OnDestinationReached();
        return true;
    }

    private void MoveTowards()
    {
        UpdateFrameAnimation(EngineTime.FixedStep);
        if (session == null) return;
        var target = session.CurrentPosition;
        // A speed set from code can still be wrong: NaN would freeze the walk, a negative one walk off the board.
        float step = (float.IsFinite(speed) && speed > 0 ? speed : DefaultSpeed) / 60f;
        var delta = target - lastPosition;
        float dist = delta.Length();
        var next = dist <= step ? target : lastPosition + delta / dist * step;
        var nextXY = new Vector2(next.X, next.Y);
        isMoving = nextXY != GameObject.Position;
        GameObject.Position = nextXY;
        lastPosition = next;
    }

    private void CheckDirection()
    {
        if (session == null) return;
        var c = session.Current;
        var n = session.Next;
        if (n == null) return;
        int row = direction;
        if (n.Index.Y > c.Index.Y) row = 3;
        else if (n.Index.Y < c.Index.Y) row = 0;
        else if (n.Index.X > c.Index.X) row = 2;
        else if (n.Index.X < c.Index.X) row = 1;
        ChangeSpriteDirection(row);
    }

    /// <summary>Does the next cell stop the walk? For the hero this is where entities get their collision message.</summary>
    private bool CheckEntity()
    {
        if (session?.Next is not { } next) return false;
        var cell = Utils.XYtoGrid(new Vector2(next.WorldPosition.X, next.WorldPosition.Y));
        var grid = MapManager.HasInstance ? MapManager.Instance.tilemapManager : searchGrid;
        var tile = grid?.GetGameTile(cell);
        if (tile?.entity == null) return false;
        bool isLast = session.IsLast(next) || useController || EndsOn(grid!, tile.entity);
        return !CheckCollider(tile.entity, isLast);
    }

    /// <summary>
    /// Does the walk end on this very entity? A monster drawn over a block of cells is one monster: a tap on its far
    /// side is a tap on it, not a walk past it, and must not ask whether to fight it on the way.
    /// </summary>
    private bool EndsOn(TilemapManager grid, GameObject entity)
    {
        var end = session!.Route.End.WorldPosition;
        return grid.GetGameTile(Utils.XYtoGrid(new Vector2(end.X, end.Y)))?.entity == entity;
    }

    protected void ChangeState(MoveableObjectState next)
    {
        if (next == state) return;
        if (next == MoveableObjectState.FollowingPath) frameTimer = 0;
        if (next == MoveableObjectState.Idle && IsHero)
        {
            frameIndex = 0;
            frameTimer = -1;
            UpdateSprite();
        }
        state = next;
    }

    public void UpdateFrameAnimation(float time, bool force = false)
    {
        if (frameTimer < 0 && !force) return;
        frameTimer += time;
        float interval = state == MoveableObjectState.FollowingPath ? frameInterval : idleFrameInterval;
        if (frameTimer < interval) return;
        frameTimer = 0;
        frameIndex = frameIndex + 1 >= frameMax ? 0 : frameIndex + 1;
        UpdateSprite();
    }

    protected void UpdateSprite()
    {
        if (!Exists || frameSprites.Count == 0) return;
        int i = ((direction * frameMax + frameIndex) % frameSprites.Count + frameSprites.Count) % frameSprites.Count;
        Utils.ChangeSprite(GameObject, frameSprites[i]);
    }
}
