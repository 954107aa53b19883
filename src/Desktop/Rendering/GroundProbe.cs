using System.Numerics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// Finds the surface under a point among flat-topped renderers (boxes, planes, discs, cylinders),
/// for the soft shadows under balls. Works on the drawn shapes, so it needs no physics.
/// </summary>
public sealed class GroundProbe
{
    private struct Surface
    {
        public Matrix4x4 Inverse;
        public Matrix4x4 World;
        public Vector3 Half;
        public MeshShape Shape;
        public object Owner;
    }

    private Surface[] _surfaces = new Surface[64];
    private int _count;

    public int Count => _count;

    // The owners go too: a surface left in the array would keep its entity, and its whole scene after a switch, alive.
    public void Clear()
    {
        Array.Clear(_surfaces, 0, _count);
        _count = 0;
    }

    public static bool IsGroundShape(MeshShape s) => s is MeshShape.Cube or MeshShape.Plane or MeshShape.Disc or MeshShape.Cylinder;

    public void Add(in Matrix4x4 world, Mesh mesh, object owner)
    {
        // A matrix without an inverse, such as one with a zero scale, leaves no local space to
        // test in, so the shape is skipped.
        if (!Matrix4x4.Invert(world, out var inverse)) return;
        if (_count == _surfaces.Length) Array.Resize(ref _surfaces, _count * 2);
        _surfaces[_count++] = new Surface { World = world, Inverse = inverse, Half = mesh.Size / 2, Shape = mesh.Shape, Owner = owner };
    }

    /// <summary>The nearest surface straight below <paramref name="from"/>: its distance and world normal.</summary>
    public bool Below(Vector3 from, object? ignore, out float distance, out Vector3 normal)
    {
        // These values stand when nothing is hit.
        distance = float.MaxValue;
        normal = Vector3.UnitY;
        var found = false;
        var down = -Vector3.UnitY;
        for (var i = 0; i < _count; i++)
        {
            ref var s = ref _surfaces[i];
            if (ReferenceEquals(s.Owner, ignore)) continue;
            var o = Vector3.Transform(from, s.Inverse);
            // Left unnormalised on purpose: the world direction has length 1, so t stays a world
            // distance under any scale and can be compared between surfaces.
            var d = Vector3.TransformNormal(down, s.Inverse);
            if (!Hit(s, o, d, out var t, out var localNormal) || t >= distance) continue;
            distance = t;
            // Normals go to the world through the inverse transpose.
            var n = new Vector3(
                s.Inverse.M11 * localNormal.X + s.Inverse.M12 * localNormal.Y + s.Inverse.M13 * localNormal.Z,
                s.Inverse.M21 * localNormal.X + s.Inverse.M22 * localNormal.Y + s.Inverse.M23 * localNormal.Z,
                s.Inverse.M31 * localNormal.X + s.Inverse.M32 * localNormal.Y + s.Inverse.M33 * localNormal.Z);
            normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            found = true;
        }
        return found;
    }

    private static bool Hit(in Surface s, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0;
        n = Vector3.UnitY;
        var h = s.Half;
        if (s.Shape is MeshShape.Plane or MeshShape.Disc)
        {
            // The ray runs along the flat shape, which stands upright in the world; dividing would
            // blow up.
            if (MathF.Abs(d.Y) < 1e-8f) return false;
            t = -o.Y / d.Y;
            if (t < 0) return false;
            var p = o + d * t;
            n = o.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
            return s.Shape == MeshShape.Plane
                ? MathF.Abs(p.X) <= h.X && MathF.Abs(p.Z) <= h.Z
                : InEllipse(p, h);
        }
        // A box (a cylinder by its bounding box, then its round outline): the slab method.
        var tmin = float.NegativeInfinity;
        var tmax = float.PositiveInfinity;
        var axis = 1;
        var sign = 1f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            // The ray is parallel to this pair of faces: it misses if it starts outside them,
            // otherwise they set no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            var enter = MathF.Min(t1, t2);
            if (enter > tmin)
            {
                tmin = enter;
                axis = a;
                // The normal faces against the ray. With half height 1, o.Y = 3 and d.Y = -1, t1
                // is 4 and t2 is 2, so the ray enters at 2 through the top, sign 1.
                sign = da > 0 ? -1 : 1;
            }
            tmax = MathF.Min(tmax, MathF.Max(t1, t2));
            if (tmin > tmax) return false;
        }
        if (tmin < 0) return false; // starting inside: no surface below to shade
        t = tmin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        if (s.Shape == MeshShape.Cylinder && !InEllipse(o + d * t, h)) return false;
        return true;
    }

    /// <summary>
    /// Zero half sizes are refused before they divide, and the slack above 1 admits rim points lost
    /// to rounding. With half sizes of 1, a box corner at (0.9, 0.9) gives 1.62 and misses.
    /// </summary>
    private static bool InEllipse(Vector3 p, Vector3 h) =>
        h.X > 0 && h.Z > 0 && (p.X * p.X) / (h.X * h.X) + (p.Z * p.Z) / (h.Z * h.Z) <= 1.0001f;
}
