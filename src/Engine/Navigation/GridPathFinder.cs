using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Shortest ways over one grid: A* over the eight neighbours of each cell (a diagonal step only when both cells
/// beside it are walkable, so no corner is cut), with a binary heap, then string pulling that keeps a corner only
/// where the straight line to a farther point of the way touches a cell that is not walkable. All buffers are kept
/// between queries. Before searching, the region of cells joined to the start is flooded once (breadth first, far
/// cheaper per cell than the search) and labelled, so that a target outside it fails at once without a search, and
/// later queries from anywhere in the region (the retries toward a unit among them) only look the label up, until
/// the grid changes.
/// </summary>
internal sealed class GridPathFinder
{
    private const float Diagonal = 1.41421356f;
    private const float CostWeight = 0.9999f;
    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepY = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly GridNavMesh _mesh;
    private readonly int _width;
    private readonly int[] _step;
    private readonly bool[] _open;
    private readonly float[] _cost;
    private readonly float[] _estimate;
    private readonly int[] _parent;
    private readonly int[] _mark;
    private readonly int[] _heap;
    private readonly int[] _heapSlot;
    private int _heapCount;
    private int[] _way = new int[64];
    private int[] _turns = new int[64];
    private int _generation;

    // Region labels (0: not yet flooded) for one area mask and one version of the grid.
    private readonly int[] _region;
    private int _regionCount;
    private int _regionMask;
    private int _regionVersion = -1;

    public GridPathFinder(GridNavMesh mesh)
    {
        _mesh = mesh;
        // The finder's own cell numbers run over the grid with a border of blocked cells around it, so that no step
        // needs a bounds test.
        _width = mesh.Columns + 2;
        var cells = _width * (mesh.Rows + 2);
        _step = [1, -1, _width, -_width, _width + 1, -_width + 1, _width - 1, -_width - 1];
        _cost = new float[cells];
        _estimate = new float[cells];
        _parent = new int[cells];
        _mark = new int[cells];
        _heap = new int[cells];
        _heapSlot = new int[cells];
        _region = new int[cells];
        _open = new bool[cells];
    }

    public bool Find(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        path.Clear();
        path.Status = NavPathStatus.NotFound;
        var (ax, ay) = _mesh.GridPoint(source);
        var (bx, by) = _mesh.GridPoint(target);
        int sc = GridNavMesh.ToCell(ax), sr = GridNavMesh.ToCell(ay);
        int tc = GridNavMesh.ToCell(bx), tr = GridNavMesh.ToCell(by);
        if (!_mesh.Walkable(sc, sr, areaMask) || !_mesh.Walkable(tc, tr, areaMask)) return false;

        Prepare(areaMask);
        int start = (sr + 1) * _width + sc + 1, goal = (tr + 1) * _width + tc + 1;
        if (start != goal && (RegionOf(start) != _region[goal] || !Search(start, goal))) return false;
        var count = start == goal ? 1 : TraceWay(start, goal);
        Pull(path, ax, ay, bx, by, count, areaMask);
        path.Status = NavPathStatus.Found;
        return true;
    }

    /// <summary>The walkable cells of the mask, and no region labels, once the grid or the mask has changed.</summary>
    private void Prepare(int areaMask)
    {
        if (_regionVersion == _mesh.Version && _regionMask == areaMask) return;
        _regionVersion = _mesh.Version;
        _regionMask = areaMask;
        Array.Clear(_region);
        _regionCount = 0;
        var areas = _mesh.Areas;
        int columns = _mesh.Columns, rows = _mesh.Rows;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
                _open[(r + 1) * _width + c + 1] = Open(areas[r * columns + c], areaMask);
    }

    private bool Search(int start, int goal)
    {
        if (++_generation >= int.MaxValue / 2)
        {
            Array.Clear(_mark);
            _generation = 1;
        }
        int seen = _generation * 2, closed = seen + 1;
        var open = _open;
        var mark = _mark;
        var steps = _step;
        var width = _width;
        int gx = goal % width, gy = goal / width;

        _heapCount = 0;
        _cost[start] = 0;
        _parent[start] = -1;
        mark[start] = seen;
        _estimate[start] = Heuristic(start % width, start / width, gx, gy);
        Push(start);

        while (_heapCount > 0)
        {
            var cell = Pop();
            mark[cell] = closed;
            if (cell == goal) return true;
            var cost = _cost[cell];
            for (var k = 0; k < 8; k++)
            {
                var next = cell + steps[k];
                if (!open[next] || mark[next] == closed) continue;
                // A diagonal step needs both cells beside it.
                if (k >= 4 && (!open[cell + XPart(k)] || !open[cell + YPart(k)])) continue;
                var nextCost = cost + (k >= 4 ? Diagonal : 1f);
                if (mark[next] == seen)
                {
                    if (nextCost >= _cost[next]) continue;
                    _estimate[next] -= (_cost[next] - nextCost) * CostWeight;
                    _cost[next] = nextCost;
                    _parent[next] = cell;
                    Up(_heapSlot[next]);
                }
                else
                {
                    mark[next] = seen;
                    _cost[next] = nextCost;
                    _parent[next] = cell;
                    var ny = next / width;
                    _estimate[next] = nextCost * CostWeight + Heuristic(next - ny * width, ny, gx, gy);
                    Push(next);
                }
            }
        }
        return false;
    }

    /// <summary>The label of the region holding the walkable cell, flooding and labelling it first when needed.</summary>
    private int RegionOf(int cell)
    {
        if (_region[cell] != 0) return _region[cell];
        var label = ++_regionCount;
        int head = 0, tail = 0;
        var queue = _heap;
        var open = _open;
        var region = _region;
        var steps = _step;
        region[cell] = label;
        queue[tail++] = cell;
        while (head < tail)
        {
            var c = queue[head++];
            for (var k = 0; k < 8; k++)
            {
                var next = c + steps[k];
                if (region[next] != 0 || !open[next]) continue;
                if (k >= 4 && (!open[c + XPart(k)] || !open[c + YPart(k)])) continue;
                region[next] = label;
                queue[tail++] = next;
            }
        }
        return label;
    }

    private int XPart(int k) => StepX[k];

    private int YPart(int k) => StepY[k] * _width;

    private static bool Open(int area, int mask) => area != GridNavMesh.Blocked && (mask & (1 << area)) != 0;

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + (Diagonal - 1f) * Math.Min(dx, dy);
    }

    /// <summary>The cells from start to goal into <see cref="_way"/>; their count.</summary>
    private int TraceWay(int start, int goal)
    {
        var count = 0;
        for (var c = goal; c != -1; c = _parent[c]) count++;
        if (_way.Length < count) _way = new int[Math.Max(count, _way.Length * 2)];
        var i = count;
        for (var c = goal; c != -1; c = _parent[c]) _way[--i] = c;
        return count;
    }

    /// <summary>
    /// The corners: the start point, then, from each corner, the farthest point of the way that a clear line reaches,
    /// and the end point. The points of the way are the centres of its cells where its direction changes; from a
    /// cell centre the next such point is always in sight (the straight run between them is walkable).
    /// </summary>
    private void Pull(NavPath path, double ax, double ay, double bx, double by, int count, int areaMask)
    {
        path.Add(_mesh.WorldPoint(ax, ay));
        if (count == 1 || Clear(ax, ay, bx, by, areaMask))
        {
            path.Add(_mesh.WorldPoint(bx, by));
            return;
        }
        var turns = CollectTurns(count);
        // The anchor is the start point (index -1) or the centre of the way's cell at _way[anchor].
        var anchor = -1;
        double px = ax, py = ay;
        var t = 0; // turns[t] is the first turn beyond the anchor
        while (true)
        {
            if (!Visible(px, py, _turns[t], count, bx, by, areaMask))
            {
                // The next turn is out of sight (the anchor is the start point, or the turn is the end point):
                // the farthest cell before it that is in sight. The cell after the anchor always is.
                int lo = anchor + 1, hi = _turns[t];
                while (hi - lo > 1)
                {
                    var mid = (lo + hi) / 2;
                    if (Visible(px, py, mid, count, bx, by, areaMask)) lo = mid;
                    else hi = mid;
                }
                anchor = lo;
                (px, py) = Centre(_way[anchor]);
                path.Add(_mesh.WorldPoint(px, py));
                continue;
            }
            // turns[t] is in sight; gallop to the farthest turn in sight, then narrow down between.
            int ok = t, step = 1, bad = turns;
            while (ok + step < turns)
            {
                if (!Visible(px, py, _turns[ok + step], count, bx, by, areaMask)) { bad = ok + step; break; }
                ok += step;
                step *= 2;
            }
            if (bad == turns && ok != turns - 1)
            {
                if (Visible(px, py, _turns[turns - 1], count, bx, by, areaMask)) ok = turns - 1;
                else bad = turns - 1;
            }
            while (bad - ok > 1)
            {
                var mid = (ok + bad) / 2;
                if (Visible(px, py, _turns[mid], count, bx, by, areaMask)) ok = mid;
                else bad = mid;
            }
            if (_turns[ok] == count - 1)
            {
                path.Add(_mesh.WorldPoint(bx, by));
                return;
            }
            anchor = _turns[ok];
            (px, py) = Centre(_way[anchor]);
            path.Add(_mesh.WorldPoint(px, py));
            t = ok + 1;
        }
    }

    /// <summary>Indexes into the way where its direction changes, and its last index; their count.</summary>
    private int CollectTurns(int count)
    {
        if (_turns.Length < count) _turns = new int[Math.Max(count, _turns.Length * 2)];
        var n = 0;
        var lastStep = _way[1] - _way[0];
        for (var i = 1; i < count - 1; i++)
        {
            var step = _way[i + 1] - _way[i];
            if (step != lastStep) _turns[n++] = i;
            lastStep = step;
        }
        _turns[n++] = count - 1;
        return n;
    }

    private bool Visible(double px, double py, int wayIndex, int count, double bx, double by, int areaMask)
    {
        var (qx, qy) = wayIndex == count - 1 ? (bx, by) : Centre(_way[wayIndex]);
        return Clear(px, py, qx, qy, areaMask);
    }

    private bool Clear(double ax, double ay, double bx, double by, int areaMask) => GridLine.Clear(_mesh, ax, ay, bx, by, areaMask, out _);

    private (double X, double Y) Centre(int cell) => (cell % _width - 0.5, cell / _width - 0.5);

    // A binary min-heap of cells by estimate. The estimate leans a hair on the remaining distance, so that of equal
    // totals the cell nearer the goal comes first.

    private bool Before(int a, int b) => _estimate[a] < _estimate[b];

    private void Push(int cell)
    {
        _heap[_heapCount] = cell;
        _heapSlot[cell] = _heapCount;
        Up(_heapCount++);
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapSlot[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int slot)
    {
        var cell = _heap[slot];
        while (slot > 0)
        {
            var parent = (slot - 1) >> 1;
            var other = _heap[parent];
            if (!Before(cell, other)) break;
            _heap[slot] = other;
            _heapSlot[other] = slot;
            slot = parent;
        }
        _heap[slot] = cell;
        _heapSlot[cell] = slot;
    }

    private void Down(int slot)
    {
        var cell = _heap[slot];
        while (true)
        {
            var child = 2 * slot + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child])) child++;
            var other = _heap[child];
            if (!Before(other, cell)) break;
            _heap[slot] = other;
            _heapSlot[other] = slot;
            slot = child;
        }
        _heap[slot] = cell;
        _heapSlot[cell] = slot;
    }
}
