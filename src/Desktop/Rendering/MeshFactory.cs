using System.Numerics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Desktop.Rendering;

/// <summary>Triangles of one shape in the game's local space, with outward normals and texture coordinates.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    /// <summary>Triangles wound counter-clockwise seen from outside, in the game's local axes.</summary>
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    internal ushort Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh too detailed for 16-bit indices");
        Positions.Add(p);
        Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        Uvs.Add(uv);
        return (ushort)(Positions.Count - 1);
    }

    /// <summary>Adds a triangle facing the way its vertex normals point; slivers (at a sphere's poles) are dropped.</summary>
    internal void Triangle(ushort a, ushort b, ushort c)
    {
        var pa = Positions[a];
        var cross = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(cross, n) < 0) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    internal void Quad(ushort a, ushort b, ushort c, ushort d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Indices as uploaded for render space: the model matrix mirrors Z, which turns every triangle
    /// over, so each is reversed here to stay front-facing.
    /// </summary>
    public ushort[] RenderIndices()
    {
        var r = new ushort[Indices.Count];
        for (var i = 0; i < Indices.Count; i += 3)
        {
            r[i] = Indices[i];
            r[i + 1] = Indices[i + 2];
            r[i + 2] = Indices[i + 1];
        }
        return r;
    }
}

/// <summary>
/// Builds the game's mesh shapes at their given size. Sizes: a sphere's diameters; a cube's edges;
/// a plane's X and Z extents (facing up); a cylinder's or cone's diameters on X and Z and height on Y;
/// a torus's outer diameters on X and Z and its tube's thickness on Y; a capsule's diameters and
/// whole height; a disc's diameters (facing up); a ring's outer diameters on X and Z and its band's
/// width on Y (facing up). Every shape is centred on its origin.
/// </summary>
public static class MeshFactory
{
    /// <summary>The fewest and most sides a cylinder or cone takes exactly as its detail.</summary>
    public const int MinExactSides = 3, MaxExactSides = 12;

    /// <summary>
    /// A cylinder or cone whose detail is small (3 to 12) is a prism or pyramid with exactly that
    /// many flat sides (a hexagon is detail 6) and is never drawn at another detail; any other
    /// detail asks for a smooth round shape.
    /// </summary>
    public static bool HasExactSides(Mesh mesh) =>
        mesh.Shape is MeshShape.Cylinder or MeshShape.Cone && mesh.Detail is >= MinExactSides and <= MaxExactSides;

    /// <summary>Sides of a cylinder or cone as built: the detail itself when it is exact, else twice the detail (at least eight).</summary>
    public static int SidesOf(Mesh mesh) => HasExactSides(mesh) ? mesh.Detail : 2 * Math.Clamp(mesh.Detail, 4, 96);

    /// <summary>The mesh at its own detail.</summary>
    public static MeshData Build(Mesh mesh) => Build(mesh, mesh.Detail, HasExactSides(mesh));

    /// <summary>A round mesh at another smoothness than its own (the detail its size on screen needs).</summary>
    public static MeshData BuildSmooth(Mesh mesh, int detail) => Build(mesh, detail, exactSides: false);

    private static MeshData Build(Mesh mesh, int detail, bool exactSides)
    {
        var d = Math.Clamp(detail, 4, 96);
        var s = new Vector3(MathF.Abs(mesh.Size.X), MathF.Abs(mesh.Size.Y), MathF.Abs(mesh.Size.Z));
        var m = new MeshData();
        switch (mesh.Shape)
        {
            case MeshShape.Sphere: Sphere(m, s, d); break;
            case MeshShape.Cube: Box(m, s); break;
            case MeshShape.Plane: Plane(m, s); break;
            case MeshShape.Cylinder or MeshShape.Cone when exactSides: Prism(m, s, detail, mesh.Shape == MeshShape.Cylinder ? 1f : 0f); break;
            case MeshShape.Cylinder: Cylinder(m, s, d, 1f); break;
            case MeshShape.Cone: Cylinder(m, s, d, 0f); break;
            case MeshShape.Torus: Torus(m, s, d); break;
            case MeshShape.Capsule: Capsule(m, s, d); break;
            case MeshShape.Disc: Annulus(m, s, d, 0f); break;
            case MeshShape.Ring:
                var r = MathF.Max(1e-4f, s.X / 2);
                Annulus(m, s, d, Math.Clamp(1 - s.Y / r, 0f, 0.98f));
                break;
            default: Box(m, s); break;
        }
        return m;
    }

    private static void Sphere(MeshData m, Vector3 size, int detail)
    {
        var rings = detail;
        var slices = detail * 2;
        var half = size / 2;
        var start = m.VertexCount;
        for (var i = 0; i <= rings; i++)
        {
            var v = (float)i / rings;
            var theta = v * MathF.PI;
            for (var j = 0; j <= slices; j++)
            {
                var u = (float)j / slices;
                // u = 0.5 faces +Z, the game's forward: a face painted there looks the way the ball does.
                var phi = (u - 0.5f) * 2 * MathF.PI;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                var n = new Vector3(half.X == 0 ? 0 : unit.X / half.X, half.Y == 0 ? 0 : unit.Y / half.Y, half.Z == 0 ? 0 : unit.Z / half.Z);
                m.Vertex(unit * half, n, new Vector2(u, v));
            }
        }
        Grid(m, start, rings, slices);
    }

    // Joins a (rows+1) by (cols+1) vertex grid into quads.
    private static void Grid(MeshData m, int start, int rows, int cols)
    {
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
            {
                var a = (ushort)(start + i * (cols + 1) + j);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + cols + 2);
                var e = (ushort)(a + cols + 1);
                m.Quad(a, b, c, e);
            }
    }

    private static void Box(MeshData m, Vector3 size)
    {
        var h = size / 2;
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);

        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            var a = m.Vertex(c - du - dv, n, new Vector2(0, 1));
            var b = m.Vertex(c + du - dv, n, new Vector2(1, 1));
            var cc = m.Vertex(c + du + dv, n, new Vector2(1, 0));
            var d = m.Vertex(c - du + dv, n, new Vector2(0, 0));
            m.Quad(a, b, cc, d);
        }
    }

    private static void Plane(MeshData m, Vector3 size)
    {
        var hx = size.X / 2;
        var hz = size.Z / 2;
        var n = Vector3.UnitY;
        var a = m.Vertex(new Vector3(-hx, 0, -hz), n, new Vector2(0, 1));
        var b = m.Vertex(new Vector3(hx, 0, -hz), n, new Vector2(1, 1));
        var c = m.Vertex(new Vector3(hx, 0, hz), n, new Vector2(1, 0));
        var d = m.Vertex(new Vector3(-hx, 0, hz), n, new Vector2(0, 0));
        m.Quad(a, b, c, d);
    }

    // A cylinder (topScale 1) or a cone (topScale 0), with caps.
    private static void Cylinder(MeshData m, Vector3 size, int detail, float topScale)
    {
        var slices = detail * 2;
        var rx = size.X / 2;
        var rz = size.Z / 2;
        var hy = size.Y / 2;
        // The side's normal leans up by the slope of a cone.
        var slope = size.Y <= 0 ? 0 : (1 - topScale) * MathF.Max(rx, rz) / size.Y;
        var start = m.VertexCount;
        for (var i = 0; i <= 1; i++)
        {
            var k = i == 0 ? 1f : topScale;
            var y = i == 0 ? -hy : hy;
            for (var j = 0; j <= slices; j++)
            {
                var u = (float)j / slices;
                var a = u * 2 * MathF.PI;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var n = new Vector3(rx == 0 ? 0 : dir.X / rx, slope / MathF.Max(1e-4f, MathF.Max(rx, rz)), rz == 0 ? 0 : dir.Z / rz);
                // A cone's tip gets a sliver of radius so its normals stay defined.
                var kk = MathF.Max(k, 1e-3f);
                m.Vertex(new Vector3(dir.X * rx * kk, y, dir.Z * rz * kk), n, new Vector2(u, 1 - i));
            }
        }
        Grid(m, start, 1, slices);
        Caps(m, rx, rz, hy, slices, topScale);
    }

    // The bottom cap and, unless the shape comes to a point, the top one (scaled by topScale):
    // fans from the centre to the rim's corners, corner 0 on +Z and repeated to close the seam.
    private static void Caps(MeshData m, float rx, float rz, float hy, int corners, float topScale)
    {
        Cap(-hy, -Vector3.UnitY, 1f);
        if (topScale > 0) Cap(hy, Vector3.UnitY, topScale);

        void Cap(float y, Vector3 n, float k)
        {
            var centre = m.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = m.VertexCount;
            for (var j = 0; j <= corners; j++)
            {
                var a = (float)j / corners * 2 * MathF.PI;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                m.Vertex(new Vector3(dir.X * rx * k, y, dir.Z * rz * k), n, new Vector2(0.5f + dir.X / 2, 0.5f - dir.Z / 2));
            }
            for (var j = 0; j < corners; j++) m.Triangle(centre, (ushort)(first + j), (ushort)(first + j + 1));
        }
    }

    // A prism (topScale 1) or pyramid (topScale 0) with flat sides, corner 0 on +Z like the round shapes' seam.
    private static void Prism(MeshData m, Vector3 size, int sides, float topScale)
    {
        var rx = size.X / 2;
        var rz = size.Z / 2;
        var hy = size.Y / 2;
        Vector3 Corner(int j, float y, float k)
        {
            var a = (float)j / sides * 2 * MathF.PI;
            return new Vector3(MathF.Sin(a) * rx * k, y, MathF.Cos(a) * rz * k);
        }
        for (var j = 0; j < sides; j++)
        {
            var b0 = Corner(j, -hy, 1);
            var b1 = Corner(j + 1, -hy, 1);
            var t0 = Corner(j, hy, topScale);
            var t1 = Corner(j + 1, hy, topScale);
            // One normal per face, pointing away from the axis.
            var n = Vector3.Cross(b1 - b0, (topScale > 0 ? t0 : new Vector3(0, hy, 0)) - b0);
            var mid = ((b0 + b1) / 2) with { Y = 0 };
            if (Vector3.Dot(n, mid) < 0) n = -n;
            float u0 = (float)j / sides, u1 = (float)(j + 1) / sides;
            var i0 = m.Vertex(b0, n, new Vector2(u0, 1));
            var i1 = m.Vertex(b1, n, new Vector2(u1, 1));
            if (topScale > 0)
                m.Quad(i0, i1, m.Vertex(t1, n, new Vector2(u1, 0)), m.Vertex(t0, n, new Vector2(u0, 0)));
            else
                m.Triangle(i0, i1, m.Vertex(new Vector3(0, hy, 0), n, new Vector2((u0 + u1) / 2, 0)));
        }
        Caps(m, rx, rz, hy, sides, topScale);
    }

    private static void Torus(MeshData m, Vector3 size, int detail)
    {
        var slices = detail * 2;
        var sides = Math.Max(8, detail);
        var tube = MathF.Max(1e-4f, size.Y / 2);
        var rx = MathF.Max(tube, size.X / 2 - tube);
        var rz = MathF.Max(tube, size.Z / 2 - tube);
        var start = m.VertexCount;
        for (var i = 0; i <= slices; i++)
        {
            var u = (float)i / slices;
            var a = u * 2 * MathF.PI;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var centre = new Vector3(dir.X * rx, 0, dir.Z * rz);
            for (var j = 0; j <= sides; j++)
            {
                var v = (float)j / sides;
                var b = v * 2 * MathF.PI;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                m.Vertex(centre + n * tube, n, new Vector2(u, v));
            }
        }
        Grid(m, start, slices, sides);
    }

    private static void Capsule(MeshData m, Vector3 size, int detail)
    {
        var rx = size.X / 2;
        var rz = size.Z / 2;
        var r = MathF.Max(rx, rz);
        var straight = MathF.Max(0, size.Y / 2 - r);
        var rings = detail + (detail % 2);
        var slices = detail * 2;
        var start = m.VertexCount;
        // Rings of a sphere, split at the equator and pulled apart by the straight part.
        for (var i = 0; i <= rings + 1; i++)
        {
            var ring = i <= rings / 2 ? i : i - 1;
            var theta = (float)ring / rings * MathF.PI;
            var shift = i <= rings / 2 ? straight : -straight;
            var v = (float)i / (rings + 1);
            for (var j = 0; j <= slices; j++)
            {
                var u = (float)j / slices;
                var phi = (u - 0.5f) * 2 * MathF.PI;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                var p = new Vector3(unit.X * rx, unit.Y * r + shift, unit.Z * rz);
                var n = new Vector3(rx == 0 ? 0 : unit.X / rx, unit.Y / r, rz == 0 ? 0 : unit.Z / rz);
                m.Vertex(p, n, new Vector2(u, v));
            }
        }
        Grid(m, start, rings + 1, slices);
    }

    // A flat disc (inner 0) or ring facing up.
    private static void Annulus(MeshData m, Vector3 size, int detail, float inner)
    {
        var slices = detail * 2;
        var rx = size.X / 2;
        var rz = size.Z / 2;
        var n = Vector3.UnitY;
        if (inner <= 0)
        {
            var centre = m.Vertex(Vector3.Zero, n, new Vector2(0.5f, 0.5f));
            var first = m.VertexCount;
            for (var j = 0; j <= slices; j++)
            {
                var a = (float)j / slices * 2 * MathF.PI;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                m.Vertex(new Vector3(dir.X * rx, 0, dir.Z * rz), n, new Vector2(0.5f + dir.X / 2, 0.5f - dir.Z / 2));
            }
            for (var j = 0; j < slices; j++) m.Triangle(centre, (ushort)(first + j), (ushort)(first + j + 1));
            return;
        }
        var start = m.VertexCount;
        for (var i = 0; i <= 1; i++)
        {
            var k = i == 0 ? inner : 1f;
            for (var j = 0; j <= slices; j++)
            {
                var u = (float)j / slices;
                var a = u * 2 * MathF.PI;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                m.Vertex(new Vector3(dir.X * rx * k, 0, dir.Z * rz * k), n, new Vector2(u, i));
            }
        }
        Grid(m, start, 1, slices);
    }
}
