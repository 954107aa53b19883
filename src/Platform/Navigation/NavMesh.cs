using System.Numerics;

namespace Tarvok.Platform.Navigation;

/// <summary>
/// The walkable floor of one arena, as a grid of square cells with one floor height each
/// (baked by <see cref="Build"/> or <see cref="FromColliders"/>). A cell is walkable when it has
/// floor, nothing stands on it and it keeps the agent radius from every edge, obstacle and step.
/// Queries take and give world points; they allocate nothing once their buffers have grown.
/// </summary>
public sealed partial class NavMesh
{
    [Flags]
    private enum CellFlags : byte
    {
        Surface = 1,   // a floor top lies under the cell centre
        Open = 2,      // surface, and nothing blocks it
        Walkable = 4,  // open, and clear of everything by the agent radius
    }

    private readonly int _width;
    private readonly int _depth;
    private readonly float _cell;
    private readonly float _inv;
    private readonly float _originX;
    private readonly float _originZ;
    private readonly float[] _height;
    private readonly CellFlags[] _flags;
    private readonly float[] _clearance;
    private readonly int[] _region;

    private NavMesh(NavBakeSettings settings, int width, int depth, float originX, float originZ)
    {
        Settings = settings;
        _width = width;
        _depth = depth;
        _cell = settings.CellSize;
        _inv = 1f / _cell;
        _originX = originX;
        _originZ = originZ;
        var n = width * depth;
        _height = new float[n];
        _flags = new CellFlags[n];
        _clearance = new float[n];
        _region = new int[n];
        _links = new byte[n];
        // The search's own arrays, sized so that no query of this mesh ever has to grow them.
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _opened = new int[n];
        _closed = new int[n];
        _heap = new int[n];
        _heapKey = new float[n];
        _heapIndex = new int[n];
        _cells = new int[n];
        _offset = new[] { 1, -1, width, -width, width + 1, width - 1, -width + 1, -width - 1 };
    }

    public NavBakeSettings Settings { get; }
    public float CellSize => _cell;
    /// <summary>Cells along X and along Z.</summary>
    public int Width => _width;
    public int Depth => _depth;
    public int WalkableCellCount { get; private set; }
    /// <summary>Separate walkable areas (islands a walker cannot cross between).</summary>
    public int RegionCount { get; private set; }
    public bool IsEmpty => WalkableCellCount == 0;

    // ---- cells ----

    private int CellX(float x) => (int)MathF.Floor((x - _originX) * _inv);
    private int CellZ(float z) => (int)MathF.Floor((z - _originZ) * _inv);
    private bool InGrid(int x, int z) => (uint)x < (uint)_width && (uint)z < (uint)_depth;
    private int CellAt(float x, float z)
    {
        int cx = CellX(x), cz = CellZ(z);
        return InGrid(cx, cz) ? cz * _width + cx : -1;
    }
    private float CenterX(int cell) => _originX + (cell % _width + 0.5f) * _cell;
    private float CenterZ(int cell) => _originZ + (cell / _width + 0.5f) * _cell;
    private Vector3 CenterOf(int cell) => new(CenterX(cell), _height[cell], CenterZ(cell));
    private bool Walkable(int cell) => (_flags[cell] & CellFlags.Walkable) != 0;

    /// <summary>A walker can step from <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private bool Step(int from, int to) => Walkable(to) && MathF.Abs(_height[to] - _height[from]) <= Settings.MaxClimb;

    // ---- point queries ----

    /// <summary>The point's cell (by X and Z) is walkable.</summary>
    public bool IsWalkable(Vector3 point)
    {
        var c = CellAt(point.X, point.Z);
        return c >= 0 && Walkable(c);
    }

    /// <summary>
    /// Floor lies under the point (by X and Z), whether or not it is walkable; <paramref name="height"/>
    /// is that floor's height.
    /// </summary>
    public bool TryGetFloor(Vector3 point, out float height)
    {
        var c = CellAt(point.X, point.Z);
        if (c < 0 || (_flags[c] & CellFlags.Surface) == 0)
        {
            height = 0;
            return false;
        }
        height = _height[c];
        return true;
    }

    /// <summary>
    /// Distance from the point to the nearest thing a walker must keep off (an edge, an obstacle,
    /// a step), measured on the grid; 0 where the point is on none of the floor.
    /// </summary>
    public float Clearance(Vector3 point) => SampleClearance((point.X - _originX) * _inv - 0.5f, (point.Z - _originZ) * _inv - 0.5f);

    /// <summary>The direction (X, Z) in which <see cref="Clearance"/> grows fastest: away from the nearest edge.</summary>
    public Vector2 ClearanceGradient(Vector3 point)
    {
        var gx = (point.X - _originX) * _inv - 0.5f;
        var gz = (point.Z - _originZ) * _inv - 0.5f;
        const float h = 0.5f;
        var dx = SampleClearance(gx + h, gz) - SampleClearance(gx - h, gz);
        var dz = SampleClearance(gx, gz + h) - SampleClearance(gx, gz - h);
        var g = new Vector2(dx, dz);
        var len = g.Length();
        return len > 1e-6f ? g / len : Vector2.Zero;
    }

    // Bilinear between cell centres; (gx, gz) is in cell units with centres on whole numbers.
    private float SampleClearance(float gx, float gz)
    {
        var x0 = (int)MathF.Floor(gx);
        var z0 = (int)MathF.Floor(gz);
        var fx = gx - x0;
        var fz = gz - z0;
        var a = ClearanceOf(x0, z0);
        var b = ClearanceOf(x0 + 1, z0);
        var c = ClearanceOf(x0, z0 + 1);
        var d = ClearanceOf(x0 + 1, z0 + 1);
        return (a * (1 - fx) + b * fx) * (1 - fz) + (c * (1 - fx) + d * fx) * fz;
    }

    private float ClearanceOf(int x, int z) => InGrid(x, z) ? _clearance[z * _width + x] : 0f;

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (horizontally), preferring floor near the point's own height.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        var c = NearestWalkable(point, 0, maxDistance);
        if (c < 0)
        {
            onMesh = point;
            return false;
        }
        onMesh = CellAt(point.X, point.Z) == c ? new Vector3(point.X, _height[c], point.Z) : CenterOf(c);
        return true;
    }

    /// <summary>A walker can go straight from <paramref name="from"/> to <paramref name="to"/> over walkable floor.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to) =>
        Visible((from.X - _originX) * _inv, (from.Z - _originZ) * _inv, (to.X - _originX) * _inv, (to.Z - _originZ) * _inv);

    // Points count as near a cell's floor from this far below it to this far above it, so a
    // ball's centre and its foot both qualify.
    private float Below => 1f;
    private float Above => 1f + Settings.AgentRadius;

    private float VerticalExcess(int cell, float y)
    {
        var dy = y - _height[cell];
        return dy > Above ? dy - Above : dy < -Below ? -Below - dy : 0f;
    }

    /// <summary>
    /// Ring search around the point's cell for the nearest walkable cell (of <paramref name="region"/>,
    /// or any when 0). Height beyond the vertical reach counts double.
    /// </summary>
    private int NearestWalkable(Vector3 p, int region, float maxDistance)
    {
        if (WalkableCellCount == 0) return -1;
        var cx = CellX(p.X);
        var cz = CellZ(p.Z);
        var best = -1;
        var bestScore = float.MaxValue;
        var maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance * _inv) + 1, _width + _depth + Math.Abs(cx) + Math.Abs(cz));
        var maxSq = maxDistance * maxDistance;
        for (var r = 0; r <= maxRing; r++)
        {
            // No cell of this ring is nearer than (r - 0.5) cells.
            var lower = MathF.Max(0, r - 0.5f) * _cell;
            if (lower * lower > bestScore || lower > maxDistance) break;
            for (var dz = -r; dz <= r; dz++)
            {
                var z = cz + dz;
                if ((uint)z >= (uint)_depth) continue;
                var edgeRow = dz == -r || dz == r;
                var stepX = edgeRow ? 1 : 2 * r;
                for (var dx = -r; dx <= r; dx += Math.Max(1, stepX))
                {
                    var x = cx + dx;
                    if ((uint)x >= (uint)_width) continue;
                    var c = z * _width + x;
                    if (!Walkable(c) || (region != 0 && _region[c] != region)) continue;
                    var ex = CenterX(c) - p.X;
                    var ez = CenterZ(c) - p.Z;
                    var flat = ex * ex + ez * ez;
                    if (flat > maxSq && r > 0) continue;
                    var v = VerticalExcess(c, p.Y);
                    var score = flat + 4f * v * v;
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = c;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The walkable cell under the point when it is near that cell's floor, else -1.</summary>
    private int WalkableUnder(Vector3 p)
    {
        var c = CellAt(p.X, p.Z);
        return c >= 0 && Walkable(c) && VerticalExcess(c, p.Y) == 0f ? c : -1;
    }
}
