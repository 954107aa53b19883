using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Platform.Navigation;

public sealed partial class NavMesh
{
    /// <summary>Largest grid a bake makes (a 500 by 500 arena at the default cell).</summary>
    public const int MaxCells = 4_000_000;

    private const int Pad = 2;

    /// <summary>
    /// Bakes the mesh of the colliders under <paramref name="root"/>: the top faces of boxes tagged
    /// <paramref name="groundTag"/> are floor; every other solid collider standing on it blocks it,
    /// and so do triggers tagged <paramref name="wallTag"/>. Colliders moved by a rigid body or
    /// carried by an agent (the balls) are left out, and so are disabled or inactive ones.
    /// </summary>
    public static NavMesh FromColliders(Entity root, NavBakeSettings? settings = null, string groundTag = "ground", string wallTag = "wall")
    {
        var shapes = new List<NavShape>();
        CollectShapes(root, groundTag, wallTag, shapes);
        return Build(shapes, settings);
    }

    /// <summary>Adds the shapes that <see cref="FromColliders"/> bakes from.</summary>
    public static void CollectShapes(Entity root, string groundTag, string wallTag, List<NavShape> into)
    {
        var colliders = new List<Collider>();
        root.GetAllInChildren(colliders);
        foreach (var c in colliders)
        {
            if (!c.Enabled || !ActiveUnder(c.Entity, root) || Moves(c.Entity)) continue;
            var tag = c.Entity.Tag;
            if (c.IsTrigger && tag != wallTag) continue;
            var t = c.Entity.Transform;
            var center = t.TransformPoint(c.Center);
            var half = c.ScaledHalfExtents(t.LossyScale);
            if (c is SphereCollider)
            {
                if (half.X > 0) into.Add(NavShape.Sphere(center, half.X));
            }
            else if (half.X > 0 && half.Y > 0 && half.Z > 0)
            {
                into.Add(NavShape.Box(center, t.Rotation, half, isGround: tag == groundTag && !c.IsTrigger));
            }
        }

        // Live entities know their own activity; a tree still being built is judged by its flags.
        static bool ActiveUnder(Entity e, Entity root)
        {
            if (e.IsLive) return e.ActiveInHierarchy;
            for (var t = e.Transform; t is not null; t = t.Parent)
            {
                if (!t.Entity.ActiveSelf) return false;
                if (t.Entity == root) break;
            }
            return true;
        }

        static bool Moves(Entity e)
        {
            for (var t = e.Transform; t is not null; t = t.Parent)
                if (t.Entity.Get<RigidBody>() is not null || t.Entity.Get<NavAgent>() is not null) return true;
            return false;
        }
    }

    /// <summary>Bakes a mesh from world-space shapes (see <see cref="NavShape"/>).</summary>
    public static NavMesh Build(IReadOnlyList<NavShape> shapes, NavBakeSettings? settings = null)
    {
        settings ??= NavBakeSettings.Default;
        settings.Validate();
        var cell = settings.CellSize;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var any = false;
        foreach (var s in shapes)
        {
            if (!s.IsGround || s.IsSphere) continue;
            var (lo, hi) = s.Bounds();
            min = Vector2.Min(min, new Vector2(lo.X, lo.Z));
            max = Vector2.Max(max, new Vector2(hi.X, hi.Z));
            any = true;
        }
        if (!any) return new NavMesh(settings, 1, 1, 0, 0);

        // Whole-cell origin, and a rim of empty cells so every edge has an outside.
        var ox = (MathF.Floor(min.X / cell) - Pad) * cell;
        var oz = (MathF.Floor(min.Y / cell) - Pad) * cell;
        var w = (int)MathF.Ceiling((max.X - ox) / cell) + Pad;
        var d = (int)MathF.Ceiling((max.Y - oz) / cell) + Pad;
        if ((long)w * d > MaxCells)
            throw new InvalidOperationException($"The floor spans {w} by {d} cells of {cell}; use a larger cell size (at most {MaxCells} cells).");

        var mesh = new NavMesh(settings, w, d, ox, oz);
        mesh.RasterFloor(shapes);
        mesh.MarkBlocked(shapes);
        mesh.MarkSteps();
        mesh.ComputeClearance();
        mesh.LabelRegions();
        mesh.Link();
        return mesh;
    }

    // ---- floor ----

    private void RasterFloor(IReadOnlyList<NavShape> shapes)
    {
        var minNormalY = MathF.Cos(Settings.MaxSlope * MathUtil.Deg2Rad) - 1e-4f;
        foreach (var s in shapes)
        {
            if (!s.IsGround || s.IsSphere) continue;
            var (lo, hi) = s.Bounds();
            GridRange(lo, hi, out var x0, out var x1, out var z0, out var z1);
            var inv = Quaternion.Conjugate(s.Rotation);
            var up = Vector3.Transform(Vector3.UnitY, inv);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var c = z * _width + x;
                    if (!TopOfBox(s, inv, up, CenterX(c), CenterZ(c), out var top, out var normalY)) continue;
                    // The highest flat top over the cell is its floor. A steep face is no floor; where it
                    // rises into a walker's space, the blocker pass closes the cell.
                    if (normalY < minNormalY) continue;
                    if ((_flags[c] & CellFlags.Surface) != 0 && top <= _height[c]) continue;
                    _height[c] = top;
                    _flags[c] = CellFlags.Surface;
                }
        }
        for (var i = 0; i < _flags.Length; i++)
            if ((_flags[i] & CellFlags.Surface) != 0) _flags[i] |= CellFlags.Open;
    }

    /// <summary>
    /// Where a vertical line at (x, z) leaves the box upward: the top's height and the up component
    /// of the face it leaves through.
    /// </summary>
    private static bool TopOfBox(in NavShape s, Quaternion inv, Vector3 up, float x, float z, out float top, out float normalY)
    {
        // Line p(t) = (x, t, z); in box space o + t·up.
        var o = Vector3.Transform(new Vector3(x, 0, z) - s.Center, inv);
        var h = s.HalfExtents;
        var tNear = float.MinValue;
        var tFar = float.MaxValue;
        var farAxis = -1;
        var farSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? up.X : i == 1 ? up.Y : up.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-7f)
            {
                if (MathF.Abs(oi) > hi) { top = normalY = 0; return false; }
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var lo = MathF.Min(t1, t2);
            var far = MathF.Max(t1, t2);
            if (lo > tNear) tNear = lo;
            if (far < tFar)
            {
                tFar = far;
                farAxis = i;
                farSign = di > 0 ? 1 : -1;
            }
        }
        if (tNear > tFar || farAxis < 0) { top = normalY = 0; return false; }
        top = tFar;
        var axis = farAxis == 0 ? Vector3.UnitX : farAxis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        normalY = Vector3.Transform(axis * farSign, s.Rotation).Y;
        return true;
    }

    // ---- blockers ----

    /// <summary>Anything solid in the space a walker needs above a cell's floor closes the cell.</summary>
    private void MarkBlocked(IReadOnlyList<NavShape> shapes)
    {
        var half = _cell * 0.5f;
        foreach (var s in shapes)
        {
            var (lo, hi) = s.Bounds();
            GridRange(lo, hi, out var x0, out var x1, out var z0, out var z1);
            var inv = Quaternion.Conjugate(s.Rotation);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var c = z * _width + x;
                    if ((_flags[c] & CellFlags.Open) == 0) continue;
                    var floor = _height[c];
                    var bottom = floor + Settings.MaxClimb;
                    var topY = floor + Settings.AgentHeight;
                    if (topY <= bottom || lo.Y >= topY || hi.Y <= bottom) continue;
                    var center = new Vector3(CenterX(c), (bottom + topY) * 0.5f, CenterZ(c));
                    var extent = new Vector3(half, (topY - bottom) * 0.5f, half);
                    var hit = s.IsSphere ? SphereMeetsBox(s.Center, s.HalfExtents.X, center, extent) : BoxesMeet(s, inv, center, extent);
                    if (hit) _flags[c] &= ~CellFlags.Open;
                }
        }
    }

    private static bool SphereMeetsBox(Vector3 sphere, float radius, Vector3 center, Vector3 extent)
    {
        var nearest = Vector3.Clamp(sphere, center - extent, center + extent);
        return Vector3.DistanceSquared(nearest, sphere) < radius * radius;
    }

    /// <summary>Separating-axis test of an oriented box against an axis-aligned one.</summary>
    private static bool BoxesMeet(in NavShape box, Quaternion inv, Vector3 center, Vector3 extent)
    {
        // Work in the oriented box's frame: R holds the world axes there.
        var t = Vector3.Transform(center - box.Center, inv);
        var a = box.HalfExtents;
        Span<Vector3> r = stackalloc Vector3[3];
        r[0] = Vector3.Transform(Vector3.UnitX, inv);
        r[1] = Vector3.Transform(Vector3.UnitY, inv);
        r[2] = Vector3.Transform(Vector3.UnitZ, inv);
        Span<float> b = stackalloc float[3] { extent.X, extent.Y, extent.Z };
        const float eps = 1e-5f;
        // abs[i][j]: |component i of world axis j|
        Span<float> abs = stackalloc float[9];
        Span<float> rm = stackalloc float[9];
        for (var j = 0; j < 3; j++)
        {
            rm[0 * 3 + j] = r[j].X;
            rm[1 * 3 + j] = r[j].Y;
            rm[2 * 3 + j] = r[j].Z;
        }
        for (var i = 0; i < 9; i++) abs[i] = MathF.Abs(rm[i]) + eps;
        Span<float> ta = stackalloc float[3] { t.X, t.Y, t.Z };
        Span<float> aa = stackalloc float[3] { a.X, a.Y, a.Z };

        // The oriented box's axes.
        for (var i = 0; i < 3; i++)
        {
            var rb = b[0] * abs[i * 3 + 0] + b[1] * abs[i * 3 + 1] + b[2] * abs[i * 3 + 2];
            if (MathF.Abs(ta[i]) > aa[i] + rb) return false;
        }
        // The world axes.
        for (var j = 0; j < 3; j++)
        {
            var ra = aa[0] * abs[0 * 3 + j] + aa[1] * abs[1 * 3 + j] + aa[2] * abs[2 * 3 + j];
            var tj = ta[0] * rm[0 * 3 + j] + ta[1] * rm[1 * 3 + j] + ta[2] * rm[2 * 3 + j];
            if (MathF.Abs(tj) > ra + b[j]) return false;
        }
        // Cross products of one axis of each.
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = aa[i1] * abs[i2 * 3 + j] + aa[i2] * abs[i1 * 3 + j];
                var rb = b[j1] * abs[i * 3 + j2] + b[j2] * abs[i * 3 + j1];
                var d = ta[i2] * rm[i1 * 3 + j] - ta[i1] * rm[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>A rise or drop too high to step over closes the cells on both sides of it.</summary>
    private void MarkSteps()
    {
        var climb = Settings.MaxClimb;
        var cliff = new bool[_flags.Length];
        for (var z = 0; z < _depth; z++)
            for (var x = 0; x < _width; x++)
            {
                var c = z * _width + x;
                if ((_flags[c] & CellFlags.Open) == 0) continue;
                if (x + 1 < _width) Check(c, c + 1);
                if (z + 1 < _depth) Check(c, c + _width);
            }
        for (var i = 0; i < cliff.Length; i++)
            if (cliff[i]) _flags[i] &= ~CellFlags.Open;

        void Check(int a, int b)
        {
            if ((_flags[b] & CellFlags.Open) == 0 || MathF.Abs(_height[a] - _height[b]) <= climb) return;
            cliff[a] = true;
            cliff[b] = true;
        }
    }

    // ---- clearance and regions ----

    /// <summary>
    /// Exact distance from every open cell to the nearest closed one (two passes of the 1-D squared
    /// distance transform), less half a cell for where the closed cell's edge may lie.
    /// </summary>
    private void ComputeClearance()
    {
        var n = Math.Max(_width, _depth);
        var f = new double[n];
        var dd = new double[n];
        var v = new int[n];
        var zz = new double[n + 1];
        var d2 = new double[_flags.Length];
        const double inf = 1e20;

        for (var z = 0; z < _depth; z++)
        {
            for (var x = 0; x < _width; x++) f[x] = (_flags[z * _width + x] & CellFlags.Open) != 0 ? inf : 0;
            Transform1D(f, _width, dd, v, zz);
            for (var x = 0; x < _width; x++) d2[z * _width + x] = dd[x];
        }
        for (var x = 0; x < _width; x++)
        {
            for (var z = 0; z < _depth; z++) f[z] = d2[z * _width + x];
            Transform1D(f, _depth, dd, v, zz);
            for (var z = 0; z < _depth; z++) d2[z * _width + x] = dd[z];
        }

        var radius = Settings.AgentRadius;
        var walkable = 0;
        for (var i = 0; i < _flags.Length; i++)
        {
            if ((_flags[i] & CellFlags.Open) == 0)
            {
                _clearance[i] = 0;
                continue;
            }
            var clear = (float)Math.Sqrt(d2[i]) * _cell - 0.5f * _cell;
            _clearance[i] = MathF.Max(0, clear);
            if (clear >= radius - 1e-4f)
            {
                _flags[i] |= CellFlags.Walkable;
                walkable++;
            }
        }
        WalkableCellCount = walkable;
    }

    private static void Transform1D(double[] f, int n, double[] d, int[] v, double[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Intersect(q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersect(q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var dq = q - v[k];
            d[q] = (double)dq * dq + f[v[k]];
        }

        double Intersect(int q, int p) => (f[q] + (double)q * q - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
    }

    /// <summary>Numbers the walkable islands, so a query knows at once whether its target is reachable.</summary>
    private void LabelRegions()
    {
        var queue = new int[Math.Max(1, WalkableCellCount)];
        var next = 0;
        for (var start = 0; start < _flags.Length; start++)
        {
            if (!Walkable(start) || _region[start] != 0) continue;
            var id = ++next;
            var head = 0;
            var tail = 0;
            queue[tail++] = start;
            _region[start] = id;
            while (head < tail)
            {
                var c = queue[head++];
                var x = c % _width;
                var z = c / _width;
                if (x > 0) Visit(c, c - 1);
                if (x + 1 < _width) Visit(c, c + 1);
                if (z > 0) Visit(c, c - _width);
                if (z + 1 < _depth) Visit(c, c + _width);
            }

            void Visit(int from, int to)
            {
                if (_region[to] != 0 || !Step(from, to)) return;
                _region[to] = id;
                queue[tail++] = to;
            }
        }
        RegionCount = next;
    }

    /// <summary>Which neighbours a walker steps to from each cell; a diagonal needs both cells beside it.</summary>
    private void Link()
    {
        for (var z = 1; z < _depth - 1; z++)
            for (var x = 1; x < _width - 1; x++)
            {
                var c = z * _width + x;
                if (!Walkable(c)) continue;
                var bits = 0;
                for (var d = 0; d < 4; d++)
                    if (Step(c, c + _offset[d])) bits |= 1 << d;
                // NE needs E and N, NW needs W and N, SE needs E and S, SW needs W and S.
                if ((bits & 0b0101) == 0b0101 && Step(c, c + _offset[4])) bits |= 1 << 4;
                if ((bits & 0b0110) == 0b0110 && Step(c, c + _offset[5])) bits |= 1 << 5;
                if ((bits & 0b1001) == 0b1001 && Step(c, c + _offset[6])) bits |= 1 << 6;
                if ((bits & 0b1010) == 0b1010 && Step(c, c + _offset[7])) bits |= 1 << 7;
                _links[c] = (byte)bits;
            }
    }

    private void GridRange(Vector3 lo, Vector3 hi, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Max(0, CellX(lo.X));
        z0 = Math.Max(0, CellZ(lo.Z));
        x1 = Math.Min(_width - 1, CellX(hi.X));
        z1 = Math.Min(_depth - 1, CellZ(hi.Z));
    }
}
