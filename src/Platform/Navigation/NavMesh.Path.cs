using System.Numerics;

namespace Tarvok.Platform.Navigation;

public sealed partial class NavMesh
{
    private const float Sqrt2 = 1.41421356f;

    // A* state, stamped per query so nothing is cleared between queries.
    private readonly byte[] _links;     // bit d: a walker steps from the cell to its neighbour d (see _offset)
    private readonly int[] _offset;     // E, W, N, S, NE, NW, SE, SW
    private readonly float[] _g;
    private readonly float[] _f;
    private readonly int[] _parent;
    private readonly int[] _opened;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly float[] _heapKey;  // the key of _heap[i], beside it, so sifting reads one array
    private readonly int[] _heapIndex;
    private readonly int[] _cells;
    private int _heapCount;
    private int _query;

    // Constant data, not arrays: the first search of a run, which may come in the middle of a match, allocates nothing.
    private static ReadOnlySpan<int> DirX => [1, -1, 0, 0, 1, -1, 1, -1];
    private static ReadOnlySpan<int> DirZ => [0, 0, 1, -1, 1, 1, -1, -1];

    /// <summary>Cells the last query expanded (for the benchmark).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/>: a straight line when the
    /// target is in sight, else A* over the walkable cells, pulled straight wherever a walker can
    /// see past the cells between. Writes world points on
    /// the floor into <paramref name="path"/>, beginning with <paramref name="from"/> itself. A target
    /// that cannot be reached gives the path to the reachable point nearest to it. A start more
    /// than two units from walkable floor gives no path.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        LastExpanded = 0;
        var startOnMesh = WalkableUnder(from);
        var start = startOnMesh >= 0 ? startOnMesh : NearestWalkable(from, 0, 2f);
        if (start < 0) return NavPathStatus.None;

        var region = _region[start];
        var exact = WalkableUnder(to);
        var complete = exact >= 0 && _region[exact] == region;
        var goal = complete ? exact : NearestWalkable(to, region, float.MaxValue);
        if (goal < 0) return NavPathStatus.None;

        var status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        var end = complete ? GridPoint(to) : CellGrid(goal);
        // In plain sight: no search needed.
        if (startOnMesh >= 0)
        {
            var a = GridPoint(from);
            if (Visible(a.X, a.Y, end.X, end.Y))
            {
                path.Add(new Vector3(from.X, _height[start], from.Z));
                path.Add(WorldOf(end, goal));
                return status;
            }
        }

        if (!Search(start, goal)) return NavPathStatus.None; // same island, so this does not happen

        // Cells from start to goal.
        var count = 0;
        for (var c = goal; ; c = _parent[c])
        {
            _cells[count++] = c;
            if (c == start) break;
        }
        Array.Reverse(_cells, 0, count);

        // Pull the string: a cell becomes a corner only when the point after it cannot be seen
        // from the last corner.
        var anchor = startOnMesh >= 0 ? GridPoint(from) : CellGrid(start);
        path.Add(new Vector3(from.X, _height[start], from.Z));
        if (startOnMesh < 0) path.Add(CenterOf(start));
        for (var i = 1; i < count - 1; i++)
        {
            var ahead = i + 1 == count - 1 ? end : CellGrid(_cells[i + 1]);
            if (Visible(anchor.X, anchor.Y, ahead.X, ahead.Y)) continue;
            path.Add(CenterOf(_cells[i]));
            anchor = CellGrid(_cells[i]);
        }
        path.Add(WorldOf(end, goal));
        return status;
    }

    private Vector2 GridPoint(Vector3 p) => new((p.X - _originX) * _inv, (p.Z - _originZ) * _inv);
    private Vector2 CellGrid(int cell) => new(cell % _width + 0.5f, cell / _width + 0.5f);
    private Vector3 WorldOf(Vector2 grid, int cell) => new(_originX + grid.X * _cell, _height[cell], _originZ + grid.Y * _cell);

    /// <summary>A* from cell to cell over the baked links (8 neighbours, no corner cutting).</summary>
    private bool Search(int start, int goal)
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_opened);
            Array.Clear(_closed);
            _query = 1;
        }
        var q = _query;
        _heapCount = 0;
        var w = _width;
        var gx = goal % w;
        var gz = goal / w;
        _g[start] = 0;
        _parent[start] = start;
        _opened[start] = q;
        _f[start] = Heuristic(start % w, start / w, gx, gz);
        HeapPush(start);
        var expanded = 0;
        var links = _links;
        var offset = _offset;
        while (_heapCount > 0)
        {
            var cur = HeapPop();
            _closed[cur] = q;
            expanded++;
            if (cur == goal)
            {
                LastExpanded = expanded;
                return true;
            }
            var bits = links[cur];
            if (bits == 0) continue;
            var cx = cur % w;
            var cz = cur / w;
            var gCur = _g[cur];
            for (var d = 0; d < 8; d++)
            {
                if ((bits & (1 << d)) == 0) continue;
                var n = cur + offset[d];
                if (_closed[n] == q) continue;
                var g = gCur + (d < 4 ? 1f : Sqrt2);
                if (_opened[n] == q)
                {
                    if (g >= _g[n]) continue;
                    _g[n] = g;
                    _parent[n] = cur;
                    _f[n] = g + Heuristic(cx + DirX[d], cz + DirZ[d], gx, gz);
                    var at = _heapIndex[n];
                    _heapKey[at] = _f[n];
                    SiftUp(at);
                }
                else
                {
                    _opened[n] = q;
                    _g[n] = g;
                    _parent[n] = cur;
                    _f[n] = g + Heuristic(cx + DirX[d], cz + DirZ[d], gx, gz);
                    HeapPush(n);
                }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    /// <summary>
    /// The octile distance is weighted up: the search then runs straight at the goal and expands a
    /// fraction of the cells, and the path it finds is at most this much longer than the shortest
    /// (in practice under 2 %, once the string is pulled).
    /// </summary>
    private const float HeuristicWeight = 1.25f;

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        var lo = Math.Min(dx, dz);
        var hi = Math.Max(dx, dz);
        return (hi + (Sqrt2 - 1f) * lo) * HeuristicWeight;
    }

    // A binary heap of open cells keyed by _f, each cell at most once (its place kept in _heapIndex).

    private void HeapPush(int node)
    {
        var i = _heapCount++;
        _heap[i] = node;
        _heapKey[i] = _f[node];
        SiftUp(i);
    }

    private int HeapPop()
    {
        var top = _heap[0];
        var n = --_heapCount;
        if (n > 0)
        {
            _heap[0] = _heap[n];
            _heapKey[0] = _heapKey[n];
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var node = _heap[i];
        var key = _heapKey[i];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heap[i] = _heap[p];
            _heapKey[i] = _heapKey[p];
            _heapIndex[_heap[i]] = i;
            i = p;
        }
        _heap[i] = node;
        _heapKey[i] = key;
        _heapIndex[node] = i;
    }

    private void SiftDown(int i)
    {
        var n = _heapCount;
        var node = _heap[i];
        var key = _heapKey[i];
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= n) break;
            var r = l + 1;
            var m = r < n && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= key) break;
            _heap[i] = _heap[m];
            _heapKey[i] = _heapKey[m];
            _heapIndex[_heap[i]] = i;
            i = m;
        }
        _heap[i] = node;
        _heapKey[i] = key;
        _heapIndex[node] = i;
    }

    /// <summary>
    /// The straight line between two grid points (cell units from the origin) crosses only walkable
    /// cells, each a step from the one before. Where it passes exactly through a corner, both cells
    /// beside the corner must be walkable too.
    /// </summary>
    private bool Visible(float ax, float az, float bx, float bz)
    {
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var tx = (int)MathF.Floor(bx);
        var tz = (int)MathF.Floor(bz);
        if (!InGrid(x, z) || !InGrid(tx, tz)) return false;
        var cur = z * _width + x;
        if (!Walkable(cur)) return false;
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var deltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var maxX = dx > 0 ? (x + 1 - ax) * deltaX : dx < 0 ? (ax - x) * deltaX : float.PositiveInfinity;
        var maxZ = dz > 0 ? (z + 1 - az) * deltaZ : dz < 0 ? (az - z) * deltaZ : float.PositiveInfinity;
        var left = Math.Abs(tx - x) + Math.Abs(tz - z);
        while (left > 0)
        {
            int next;
            if (MathF.Abs(maxX - maxZ) < 1e-5f && left >= 2)
            {
                // Through a corner: the two cells beside it and the one beyond.
                var side1 = cur + stepX;
                var side2 = cur + stepZ * _width;
                if (!InGrid(x + stepX, z) || !InGrid(x, z + stepZ) || !Step(cur, side1) || !Step(cur, side2)) return false;
                x += stepX;
                z += stepZ;
                maxX += deltaX;
                maxZ += deltaZ;
                left -= 2;
            }
            else if (maxX < maxZ)
            {
                x += stepX;
                maxX += deltaX;
                left--;
            }
            else
            {
                z += stepZ;
                maxZ += deltaZ;
                left--;
            }
            if (!InGrid(x, z)) return false;
            next = z * _width + x;
            if (!Step(cur, next)) return false;
            cur = next;
        }
        return true;
    }
}
