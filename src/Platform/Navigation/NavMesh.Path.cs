using System.Numerics;

namespace Tarvok.Platform.Navigation;

public sealed partial class NavMesh
{
    private const float Sqrt2 = 1.41421356f;

    // A* state, stamped per query so nothing is cleared between queries.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _opened;
    private readonly int[] _closed;
    private int _query;
    private int[] _heapNode;
    private float[] _heapKey;
    private int _heapCount;
    private int[] _cells = new int[256];

    /// <summary>Cells the last query expanded (for the benchmark).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/>: A* over the walkable cells,
    /// then pulled straight wherever a walker can see past the cells between. Writes world points on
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

        if (!Search(start, goal)) return NavPathStatus.None; // same island, so this does not happen

        // Cells from start to goal.
        var count = 0;
        for (var c = goal; ; c = _parent[c])
        {
            if (count == _cells.Length) Array.Resize(ref _cells, _cells.Length * 2);
            _cells[count++] = c;
            if (c == start) break;
        }
        Array.Reverse(_cells, 0, count);

        // Pull the string: a cell becomes a corner only when the point after it cannot be seen
        // from the last corner.
        var anchor = startOnMesh >= 0 ? GridPoint(from) : CellGrid(start);
        var end = complete ? GridPoint(to) : CellGrid(goal);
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
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private Vector2 GridPoint(Vector3 p) => new((p.X - _originX) * _inv, (p.Z - _originZ) * _inv);
    private Vector2 CellGrid(int cell) => new(cell % _width + 0.5f, cell / _width + 0.5f);
    private Vector3 WorldOf(Vector2 grid, int cell) => new(_originX + grid.X * _cell, _height[cell], _originZ + grid.Y * _cell);

    /// <summary>A* from cell to cell over 8 neighbours, never cutting a corner.</summary>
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
        var gx = goal % _width;
        var gz = goal / _width;
        _g[start] = 0;
        _parent[start] = start;
        _opened[start] = q;
        Push(start, Heuristic(start % _width, start / _width, gx, gz));
        var expanded = 0;
        while (_heapCount > 0)
        {
            var cur = Pop();
            if (_closed[cur] == q) continue;
            _closed[cur] = q;
            expanded++;
            if (cur == goal)
            {
                LastExpanded = expanded;
                return true;
            }
            var cx = cur % _width;
            var cz = cur / _width;
            var gCur = _g[cur];
            // Orthogonal moves first; the diagonals need both of their sides.
            var east = cx + 1 < _width && Step(cur, cur + 1);
            var west = cx > 0 && Step(cur, cur - 1);
            var north = cz + 1 < _depth && Step(cur, cur + _width);
            var south = cz > 0 && Step(cur, cur - _width);
            if (east) Relax(cur + 1, gCur + 1f);
            if (west) Relax(cur - 1, gCur + 1f);
            if (north) Relax(cur + _width, gCur + 1f);
            if (south) Relax(cur - _width, gCur + 1f);
            if (east && north && Step(cur, cur + _width + 1)) Relax(cur + _width + 1, gCur + Sqrt2);
            if (west && north && Step(cur, cur + _width - 1)) Relax(cur + _width - 1, gCur + Sqrt2);
            if (east && south && Step(cur, cur - _width + 1)) Relax(cur - _width + 1, gCur + Sqrt2);
            if (west && south && Step(cur, cur - _width - 1)) Relax(cur - _width - 1, gCur + Sqrt2);

            void Relax(int n, float g)
            {
                if (_closed[n] == q) return;
                if (_opened[n] == q && g >= _g[n]) return;
                _opened[n] = q;
                _g[n] = g;
                _parent[n] = cur;
                Push(n, g + Heuristic(n % _width, n / _width, gx, gz));
            }
        }
        LastExpanded = expanded;
        return false;
    }

    // Octile distance, a hair over so that ties go to the cell nearer the goal.
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        var lo = Math.Min(dx, dz);
        var hi = Math.Max(dx, dz);
        return (hi + (Sqrt2 - 1f) * lo) * 1.001f;
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapNode[i] = _heapNode[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        var top = _heapNode[0];
        var n = --_heapCount;
        if (n == 0) return top;
        var node = _heapNode[n];
        var key = _heapKey[n];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= n) break;
            var r = l + 1;
            var m = r < n && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= key) break;
            _heapNode[i] = _heapNode[m];
            _heapKey[i] = _heapKey[m];
            i = m;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
        return top;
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
