namespace Ascent.Platform.PathFinding;

/// <summary>
/// Binary min-heap of cell ids for the open list, with decrease-key. All storage is sized once per grid, so a
/// search allocates nothing. Order: lower estimated total first; on a tie the cell already farther from the start
/// (it is likely nearer the target); then the cell queued first, which makes equal-cost routes come out the same
/// way every time.
/// </summary>
internal sealed class RouteHeap
{
    private int[] _items = Array.Empty<int>();
    private int[] _slot = Array.Empty<int>();   // where a cell sits in _items, −1 when not queued
    private float[] _total = Array.Empty<float>();
    private float[] _paid = Array.Empty<float>();
    private int[] _order = Array.Empty<int>();
    private int _nextOrder;

    public int Count { get; private set; }

    public void Resize(int cells)
    {
        _items = new int[cells];
        _slot = new int[cells];
        Array.Fill(_slot, -1);
        _total = new float[cells];
        _paid = new float[cells];
        _order = new int[cells];
        Count = 0;
        _nextOrder = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) _slot[_items[i]] = -1;
        Count = 0;
        _nextOrder = 0;
    }

    /// <summary>Queues a cell, or moves it up when it is already queued (the caller only ever lowers its cost).</summary>
    public void PushOrDecrease(int cell, float total, float paid)
    {
        _total[cell] = total;
        _paid[cell] = paid;
        _order[cell] = _nextOrder++;
        int i = _slot[cell];
        if (i < 0)
        {
            i = Count++;
            _items[i] = cell;
            _slot[cell] = i;
        }
        SiftUp(i);
    }

    public int Pop()
    {
        int top = _items[0];
        _slot[top] = -1;
        Count--;
        if (Count > 0)
        {
            int last = _items[Count];
            _items[0] = last;
            _slot[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private bool Before(int a, int b)
    {
        float ta = _total[a], tb = _total[b];
        if (ta != tb) return ta < tb;
        float pa = _paid[a], pb = _paid[b];
        if (pa != pb) return pa > pb;
        return _order[a] < _order[b];
    }

    private void SiftUp(int i)
    {
        int cell = _items[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int above = _items[parent];
            if (!Before(cell, above)) break;
            _items[i] = above;
            _slot[above] = i;
            i = parent;
        }
        _items[i] = cell;
        _slot[cell] = i;
    }

    private void SiftDown(int i)
    {
        int cell = _items[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= Count) break;
            int right = child + 1;
            if (right < Count && Before(_items[right], _items[child])) child = right;
            int below = _items[child];
            if (!Before(below, cell)) break;
            _items[i] = below;
            _slot[below] = i;
            i = child;
        }
        _items[i] = cell;
        _slot[cell] = i;
    }
}
