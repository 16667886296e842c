using System.Numerics;

namespace Ascent.Platform.PathFinding;

/// <summary>
/// A* route finder over a W × H grid of <see cref="IRouteNode"/> cells. Cell (0, 0) is bottom-left and y grows
/// upwards. Entering a cell costs the step length (1 to a side neighbour, √2 diagonally) plus its weighting ×
/// <see cref="WeightingInfluence"/>; unwalkable cells are never entered, the target included (the start cell is
/// only left, so a mover standing on an unwalkable cell can still walk off it).
/// <para>
/// Ties: neighbours are tried up, right, down, left (then up-right, down-right, down-left, up-left when diagonal
/// steps are allowed), the first cheapest way found to a cell is kept, and the open list breaks even estimates
/// by the cell farther from the start, then by the one queued first. The same grid and request therefore always
/// give the same route, and on open ground it heads up before it heads right.
/// </para>
/// <para>
/// Searches run on the calling thread and reuse arrays sized once per grid, so a request allocates only the
/// route it returns. With <see cref="DeferAnswers"/> on, answers wait for the next <see cref="ProcessPending"/>
/// (called from <see cref="Update"/> when the grid is a component of an active object), which lets callers see
/// the same "answer comes in a later frame" timing as a background search without any threads.
/// </para>
/// </summary>
public class PathGrid : Component
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    // Side neighbours first, in tie-break order: up, right, down, left; then the diagonals.
    private static readonly int[] StepX = { 0, 1, 0, -1, 1, 1, -1, -1 };
    private static readonly int[] StepY = { 1, 0, -1, 0, 1, -1, -1, 1 };

    private IRouteNode[] _nodes = Array.Empty<IRouteNode>();
    private DiagonalMode[] _nodeDiagonal = Array.Empty<DiagonalMode>();
    private int _diagonalOverrides;

    // Per-search state, valid for a cell only when its stamp equals _search.
    private float[] _paid = Array.Empty<float>();
    private int[] _cameFrom = Array.Empty<int>();
    private int[] _seenStamp = Array.Empty<int>();
    private int[] _closedStamp = Array.Empty<int>();
    private int _search;
    private readonly RouteHeap _open = new();

    private readonly Queue<PendingRequest> _pending = new();
    private float _influence = 1f;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>True once <see cref="Build(IRouteNode[,])"/> has run (and until <see cref="Clear"/>).</summary>
    public bool IsReady { get; private set; }

    /// <summary>World position of the centre of cell (0, 0).</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>World distance between neighbouring cell centres.</summary>
    public float CellSize { get; private set; } = 1f;

    /// <summary>Grid-wide diagonal setting for cells that defer to it; <see cref="DiagonalMode.UseGridSetting"/> here means four-way.</summary>
    public DiagonalMode Diagonal { get; set; } = DiagonalMode.Never;

    /// <summary>Answer requests at the next upkeep instead of at once.</summary>
    public bool DeferAnswers { get; set; }

    /// <summary>Longest route accepted, in steps; 0 means no limit. A longer cheapest route answers <see cref="RouteStatus.PathNotFound"/>.</summary>
    public int MaxRouteLength { get; set; }

    /// <summary>How much a cell's weighting adds to the cost of entering it; settable at any time, used by the next search.</summary>
    public float WeightingInfluence
    {
        get => _influence;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the weighting influence must be a finite number ≥ 0");
            _influence = value;
        }
    }

    /// <summary>Requests waiting for the next upkeep (only with <see cref="DeferAnswers"/>).</summary>
    public int PendingCount => _pending.Count;

    // ---- building ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the grid from cells indexed [x, y]; each cell's <see cref="IRouteNode.Index"/> must be (x, y). The
    /// origin is cell (0, 0)'s world position and the cell size the distance to its right (or upper) neighbour;
    /// a grid whose cells all sit at one point gets cell size 1.
    /// </summary>
    public void Build(IRouteNode[,] nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        Vector2 origin = Vector2.Zero;
        float size = 0;
        if (nodes.GetLength(0) > 0 && nodes.GetLength(1) > 0 && nodes[0, 0] is { } first)
        {
            origin = Flat(first.WorldPosition);
            IRouteNode? beside = nodes.GetLength(0) > 1 ? nodes[1, 0] : nodes.GetLength(1) > 1 ? nodes[0, 1] : null;
            if (beside != null) size = Vector2.Distance(origin, Flat(beside.WorldPosition));
        }
        Build(nodes, origin, float.IsFinite(size) && size > 0 ? size : 1f);
    }

    /// <summary>Builds the grid from cells indexed [x, y] with an explicit origin (centre of cell (0, 0)) and cell size.</summary>
    public void Build(IRouteNode[,] nodes, Vector2 origin, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        int w = nodes.GetLength(0), h = nodes.GetLength(1);
        if (w < 1 || h < 1 || w > short.MaxValue || h > short.MaxValue)
            throw new ArgumentException($"a route grid needs 1..{short.MaxValue} cells each way, not {w} × {h}", nameof(nodes));
        if (!float.IsFinite(cellSize) || cellSize <= 0)
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size must be a finite number > 0");

        int n = w * h;
        var linear = new IRouteNode[n];
        var diagonal = new DiagonalMode[n];
        int overrides = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var node = nodes[x, y] ?? throw new ArgumentException($"cell ({x}, {y}) of the route grid is missing", nameof(nodes));
                if (node.Index.X != x || node.Index.Y != y)
                    throw new ArgumentException($"the cell built at ({x}, {y}) says its index is {node.Index}", nameof(nodes));
                linear[y * w + x] = node;
                diagonal[y * w + x] = node.DiagonalMode;
                if (node.DiagonalMode != DiagonalMode.UseGridSetting) overrides++;
            }
        }

        if (n != _nodes.Length)
        {
            _paid = new float[n];
            _cameFrom = new int[n];
            _seenStamp = new int[n];
            _closedStamp = new int[n];
            _search = 0;
            _open.Resize(n);
        }
        _nodes = linear;
        _nodeDiagonal = diagonal;
        _diagonalOverrides = overrides;
        Width = w;
        Height = h;
        Origin = origin;
        CellSize = cellSize;
        IsReady = true;
    }

    /// <summary>Forgets the cells: the grid is no longer ready.</summary>
    public void Clear()
    {
        _nodes = Array.Empty<IRouteNode>();
        _nodeDiagonal = Array.Empty<DiagonalMode>();
        _diagonalOverrides = 0;
        Width = Height = 0;
        IsReady = false;
    }

    // ---- lookups ----------------------------------------------------------------------------------------------------

    public bool Contains(CellIndex index) => IsReady && index.X >= 0 && index.Y >= 0 && index.X < Width && index.Y < Height;

    /// <summary>The cell at an index, or null outside the grid or before it is built.</summary>
    public IRouteNode? GetNode(CellIndex index) => Contains(index) ? _nodes[index.Y * Width + index.X] : null;

    /// <summary>
    /// The cell nearest to a world position (positions beyond the edge give the edge cell), or
    /// <see cref="CellIndex.Invalid"/> before the grid is built. Halfway between two cells goes to the upper/right one.
    /// </summary>
    public CellIndex NearestIndex(Vector2 worldPosition)
    {
        if (!IsReady) return CellIndex.Invalid;
        return new CellIndex(Nearest(worldPosition.X, Origin.X, Width), Nearest(worldPosition.Y, Origin.Y, Height));
    }

    public CellIndex NearestIndex(Vector3 worldPosition) => NearestIndex(Flat(worldPosition));

    private int Nearest(float position, float origin, int count)
    {
        float cells = MathF.Floor((position - origin) / CellSize + 0.5f);
        if (!(cells > 0)) return 0; // NaN lands on the edge too
        return cells >= count - 1 ? count - 1 : (int)cells;
    }

    // ---- requests ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Asks for a route; <paramref name="onAnswer"/> gets it with its status, at once or (with
    /// <see cref="DeferAnswers"/>) at the next upkeep, always on the thread that runs the grid. The route is non-null
    /// exactly for <see cref="RouteStatus.PathFound"/> and <see cref="RouteStatus.SameStartEnd"/>.
    /// </summary>
    public void RequestRoute(CellIndex start, CellIndex target, Action<Route?, RouteStatus> onAnswer,
        DiagonalMode diagonal = DiagonalMode.UseGridSetting)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        if (DeferAnswers)
        {
            _pending.Enqueue(new PendingRequest(start, target, onAnswer, diagonal));
            return;
        }
        var status = FindRoute(start, target, out var route, diagonal);
        onAnswer(route, status);
    }

    /// <summary>Answers the requests waiting so far; ones made by those answers wait for the next upkeep.</summary>
    public void ProcessPending()
    {
        for (int left = _pending.Count; left > 0 && _pending.Count > 0; left--)
        {
            var request = _pending.Dequeue();
            var status = FindRoute(request.Start, request.Target, out var route, request.Diagonal);
            try
            {
                request.OnAnswer(route, status);
            }
            catch (Exception e)
            {
                // One broken listener must not swallow the answers queued behind it.
                Log.Error($"route answer {request.Start} → {request.Target} ({status}) failed: {e}");
            }
        }
    }

    /// <summary>Drops every waiting request unanswered (a floor being torn down).</summary>
    public void CancelPending() => _pending.Clear();

    protected internal override void Update() => ProcessPending();

    /// <summary>
    /// A route along cells the caller chose (a found route with side trips, say): null unless every cell is on the
    /// grid and walkable and each follows the one before by one straight step. Cells may repeat.
    /// </summary>
    public Route? RouteAlong(IReadOnlyList<CellIndex> cells, float cost)
    {
        if (!IsReady || cells.Count == 0) return null;
        var nodes = new IRouteNode[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            if (GetNode(cells[i]) is not { IsWalkable: true } node) return null;
            if (i > 0 && Math.Abs(cells[i].X - cells[i - 1].X) + Math.Abs(cells[i].Y - cells[i - 1].Y) != 1) return null;
            nodes[i] = node;
        }
        return new Route(this, nodes, cost);
    }

    /// <summary>
    /// Finds a route at once. The route is non-null exactly for PathFound and SameStartEnd. <paramref name="influence"/>
    /// weighs the cells for this search alone (a question that must leave the grid's own setting as it is).
    /// </summary>
    public RouteStatus FindRoute(CellIndex start, CellIndex target, out Route? route,
        DiagonalMode diagonal = DiagonalMode.UseGridSetting, float? influence = null)
    {
        if (influence is float w && (!float.IsFinite(w) || w < 0))
            throw new ArgumentOutOfRangeException(nameof(influence), w, "the weighting influence must be a finite number ≥ 0");
        route = null;
        if (!IsReady) return RouteStatus.GridNotReady;
        if (!Contains(start) || !Contains(target)) return RouteStatus.InvalidIndex;
        int from = start.Y * Width + start.X, to = target.Y * Width + target.X;
        if (from == to)
        {
            route = new Route(this, new[] { _nodes[from] }, 0f);
            return RouteStatus.SameStartEnd;
        }
        if (!_nodes[to].IsWalkable) return RouteStatus.PathNotFound;

        var gridMode = diagonal == DiagonalMode.UseGridSetting ? Diagonal : diagonal;
        if (!Search(from, to, gridMode, influence ?? _influence)) return RouteStatus.PathNotFound;

        int steps = 0;
        for (int c = to; c != from; c = _cameFrom[c]) steps++;
        if (MaxRouteLength > 0 && steps > MaxRouteLength) return RouteStatus.PathNotFound;

        var cells = new IRouteNode[steps + 1];
        int at = to;
        for (int i = steps; i >= 0; i--)
        {
            cells[i] = _nodes[at];
            at = _cameFrom[at];
        }
        route = new Route(this, cells, _paid[to]);
        return RouteStatus.PathFound;
    }

    // ---- the search -------------------------------------------------------------------------------------------------

    private bool Search(int from, int to, DiagonalMode gridMode, float influence)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seenStamp);
            Array.Clear(_closedStamp);
            _search = 1;
        }
        int stamp = _search;
        int w = Width, h = Height;
        int tx = to % w, ty = to / w;
        // Manhattan distance is the tightest estimate that never overshoots on a four-way grid; once any diagonal
        // step is possible the estimate must allow for √2 shortcuts.
        bool anyDiagonal = Allows(gridMode) || _diagonalOverrides > 0;

        _open.Clear();
        _paid[from] = 0;
        _cameFrom[from] = from;
        _seenStamp[from] = stamp;
        _open.PushOrDecrease(from, Estimate(from % w, from / w, tx, ty, anyDiagonal), 0);

        while (_open.Count > 0)
        {
            int cell = _open.Pop();
            if (cell == to)
            {
                _open.Clear();
                return true;
            }
            _closedStamp[cell] = stamp;
            int cx = cell % w, cy = cell / w;
            var mode = _nodeDiagonal[cell] == DiagonalMode.UseGridSetting ? gridMode : _nodeDiagonal[cell];
            int directions = Allows(mode) ? 8 : 4;
            float paidHere = _paid[cell];

            for (int d = 0; d < directions; d++)
            {
                int nx = cx + StepX[d], ny = cy + StepY[d];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int next = ny * w + nx;
                if (_closedStamp[next] == stamp) continue;
                var node = _nodes[next];
                if (!node.IsWalkable) continue;
                if (d >= 4 && mode == DiagonalMode.NoCornerCutting
                    && (!_nodes[cy * w + nx].IsWalkable || !_nodes[ny * w + cx].IsWalkable)) continue;

                float weighting = node.Weighting;
                float cost = paidHere + (d < 4 ? 1f : Sqrt2) + (weighting > 0 ? weighting * influence : 0f);
                if (_seenStamp[next] == stamp && cost >= _paid[next]) continue;
                _seenStamp[next] = stamp;
                _paid[next] = cost;
                _cameFrom[next] = cell;
                _open.PushOrDecrease(next, cost + Estimate(nx, ny, tx, ty, anyDiagonal), cost);
            }
        }
        return false;
    }

    private static bool Allows(DiagonalMode mode) => mode is DiagonalMode.Always or DiagonalMode.NoCornerCutting;

    private static float Estimate(int x, int y, int tx, int ty, bool diagonal)
    {
        int dx = Math.Abs(tx - x), dy = Math.Abs(ty - y);
        if (!diagonal) return dx + dy;
        int straight = Math.Abs(dx - dy), slanted = Math.Min(dx, dy);
        return straight + slanted * Sqrt2;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private readonly record struct PendingRequest(CellIndex Start, CellIndex Target, Action<Route?, RouteStatus> OnAnswer, DiagonalMode Diagonal);
}
