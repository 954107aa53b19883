using System.Numerics;
using Tarvok.Game.fx;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.content;

/// <summary>
/// The building blocks of an arena: floor slabs whose tops sit at y = 0, ramps, obstacles, edge
/// barriers, water and decoration. It remembers the flat floor and the obstacles so that spawn
/// points can be chosen where a ball may stand. Angles in the plan are in radians, measured from
/// +X toward +Z; plan points are (x, z).
/// </summary>
internal sealed class LevelKit
{
    public const float SlabDepth = 1f;     // floors float: the slab bottom stays above the water
    public const float WaterTop = -1.25f;
    public const float BallY = 0.5f;
    public const float BarrierTop = 0.6f;
    public const float BarrierThickness = 0.35f;
    /// <summary>World length of one pair of warning bands on a barrier.</summary>
    public const float DangerBandLength = 1.3f;

    private readonly List<Piece> _flat = new();
    private readonly List<(Vector2 center, float radius)> _blockers = new();

    public LevelKit(Entity root, LevelStyle style)
    {
        Root = root;
        Style = style;
    }

    public Entity Root { get; }
    public LevelStyle Style { get; }
    /// <summary>The barriers' warning looks, one per barrier, which <see cref="DangerMotion"/> sets crawling.</summary>
    public List<Material> DangerLooks { get; } = new();
    /// <summary>Where the player's ball should start (the nearest good floor point is taken).</summary>
    public Vector2 PlayerSpot { get; set; }

    private readonly record struct Piece(Vector2 Center, Vector2 Half, float Angle);

    // ---- plan helpers ----

    public static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>The rotation that turns local +X to the plan direction <paramref name="angle"/>.</summary>
    public static Quaternion Heading(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);

    public static Vector3 At(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    public static float Deg(float degrees) => degrees * MathF.PI / 180f;

    // ---- floor ----

    /// <summary>A flat floor slab, <paramref name="size"/> along its own X and Z, its top at y = 0.
    /// <paramref name="sink"/> lowers only the drawn top, so a slab that overlaps another never flickers.</summary>
    public Entity Slab(string name, Vector2 center, Vector2 size, float angle = 0, Material? top = null, bool draw = true, float sink = 0)
    {
        var e = Root.AddChild(name, new Vector3(center.X, -SlabDepth / 2, center.Y));
        e.Transform.LocalRotation = Heading(angle);
        e.Tag = Tags.Ground;
        AddBox(e, new Vector3(size.X, SlabDepth, size.Y), Layers.Arena);
        if (draw) DrawSlab(e, size, top ?? Style.Floor, sink);
        _flat.Add(new Piece(center, size / 2, angle));
        return e;
    }

    /// <summary>Collider pieces only; the look is drawn separately (polygons and discs).</summary>
    public Entity HiddenSlab(string name, Vector2 center, Vector2 size, float angle) => Slab(name, center, size, angle, draw: false);

    private void DrawSlab(Entity e, Vector2 size, Material top, float sink)
    {
        // A thin coloured top over a darker body, so the floating slab reads from above and the side.
        e.AddMesh(Mesh.Cube, Style.Side, new Vector3(size.X, SlabDepth * 0.8f, size.Y), new Vector3(0, -SlabDepth * 0.1f, 0));
        e.AddMesh(Mesh.Cube, top, new Vector3(size.X, SlabDepth * 0.2f, size.Y), new Vector3(0, SlabDepth * 0.4f - sink, 0));
    }

    /// <summary>A regular polygon floor of <paramref name="sides"/> (even) sides, <paramref name="apothem"/> from centre to edge.</summary>
    public Entity Polygon(string name, Vector2 center, float apothem, int sides, float angle = 0, Material? top = null, float sink = 0)
    {
        if (sides % 2 != 0 || sides < 4) throw new ArgumentException("Polygon floors have an even number of sides.", nameof(sides));
        var holder = Root.AddChild(name, At(center));
        var half = sides / 2;
        var width = 2 * apothem * MathF.Tan(MathF.PI / sides);
        // The polygon is the union of its edge-to-edge strips.
        for (var k = 0; k < half; k++)
            HiddenSlab(name + " strip" + k, center, new Vector2(2 * apothem, width), angle + k * MathF.PI / half).Transform.SetParent(holder.Transform);
        DrawPolygon(holder, apothem, sides, angle, top ?? Style.Floor, sink);
        return holder;
    }

    /// <summary>A round floor (a 24-sided polygon).</summary>
    public Entity Disc(string name, Vector2 center, float radius, Material? top = null, float sink = 0) => Polygon(name, center, radius, 24, 0, top, sink);

    private void DrawPolygon(Entity holder, float apothem, int sides, float angle, Material top, float sink)
    {
        var circum = apothem / MathF.Cos(MathF.PI / sides);
        var body = holder.Add<MeshRenderer>();
        // Up to twelve sides the host draws exactly this polygon; more read as round and get a
        // smooth rim through the corners.
        body.Mesh = new Mesh(MeshShape.Cylinder, Vector3.One, sides);
        body.SharedMaterial = Style.Side;
        body.Scale = new Vector3(2 * circum, SlabDepth * 0.8f, 2 * circum);
        body.Offset = new Vector3(0, -SlabDepth * 0.6f, 0);
        body.LocalRotation = PolygonTurn(sides, angle);
        var skin = holder.AddMesh(body.Mesh, top, new Vector3(2 * circum, SlabDepth * 0.2f, 2 * circum), new Vector3(0, -SlabDepth * 0.1f - sink, 0));
        skin.LocalRotation = body.LocalRotation;
    }

    // The host's cylinder has a vertex on +Z (plan angle π/2); ours have vertices at angle + π/sides + k·2π/sides.
    private static Quaternion PolygonTurn(int sides, float angle) => Heading(angle + MathF.PI / sides - MathF.PI / 2);

    /// <summary>A ring floor between two radii, built from <paramref name="segments"/> radial slabs.</summary>
    public Entity Ring(string name, Vector2 center, float inner, float outer, int segments, Material? top = null, float from = 0, float to = MathF.Tau)
    {
        var holder = Root.AddChild(name, At(center));
        var span = MathF.Tau / segments;
        var tangential = 2 * outer * MathF.Tan(span / 2);
        var mid = (inner + outer) / 2;
        for (var k = 0; k < segments; k++)
        {
            var a = k * span + span / 2;
            // The span may wrap past a full turn (a crescent from 125° to 415°).
            if (!(a >= from && a <= to) && !(a + MathF.Tau >= from && a + MathF.Tau <= to)) continue;
            var s = Slab(name + " seg" + k, center + Dir(a) * mid, new Vector2(outer - inner, tangential), a, top ?? Style.Floor);
            s.Transform.SetParent(holder.Transform);
        }
        return holder;
    }

    /// <summary>
    /// A tilted slab from the floor at <paramref name="foot"/> up to <paramref name="rise"/> at
    /// <paramref name="head"/>, <paramref name="width"/> wide. Not a place to spawn.
    /// </summary>
    public Entity Ramp(string name, Vector2 foot, Vector2 head, float rise, float width)
    {
        var run = head - foot;
        var length = run.Length();
        var angle = MathF.Atan2(run.Y, run.X);
        var slope = MathF.Atan2(rise, length);
        var slant = MathF.Sqrt(length * length + rise * rise);
        var thickness = 0.4f;
        // The top face runs from the foot (y = 0) to the head (y = rise); the box hangs below it.
        var mid = (foot + head) / 2;
        var down = new Vector3(MathF.Sin(slope) * Dir(angle).X, -MathF.Cos(slope), MathF.Sin(slope) * Dir(angle).Y) * (thickness / 2);
        var e = Root.AddChild(name, At(mid, rise / 2) + down);
        // Tilt about the local Z axis raises local +X (toward the head).
        e.Transform.LocalRotation = Heading(angle) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slope);
        e.Tag = Tags.Ground;
        AddBox(e, new Vector3(slant, thickness, width), Layers.Arena);
        e.AddMesh(Mesh.Cube, Style.Ramp, new Vector3(slant, thickness, width));
        _blockers.Add((mid, length / 2 + 0.6f));
        return e;
    }

    /// <summary>A raised flat platform (its top at <paramref name="height"/>); balls may climb onto it by ramps.</summary>
    public Entity Plateau(string name, Vector2 center, Vector2 size, float height, Material? top = null)
    {
        var depth = height + SlabDepth;
        var e = Root.AddChild(name, new Vector3(center.X, height - depth / 2, center.Y));
        e.Tag = Tags.Ground;
        AddBox(e, new Vector3(size.X, depth, size.Y), Layers.Arena);
        e.AddMesh(Mesh.Cube, Style.Side, new Vector3(size.X * 0.999f, depth * 0.9f, size.Y * 0.999f), new Vector3(0, -depth * 0.05f, 0));
        e.AddMesh(Mesh.Cube, top ?? Style.Accent, new Vector3(size.X, depth * 0.1f, size.Y), new Vector3(0, depth * 0.45f, 0));
        _blockers.Add((center, MathF.Max(size.X, size.Y) * 0.75f + 0.6f));
        return e;
    }

    // ---- obstacles (solid, not floor) ----

    public Entity Crate(Vector2 p, float size = 1.2f, float angle = 0, Material? look = null)
    {
        var e = Root.AddChild("Crate", At(p, size / 2));
        e.Transform.LocalRotation = Heading(angle);
        AddBox(e, new Vector3(size), Layers.Arena);
        e.AddMesh(Mesh.Cube, look ?? Style.Crate, new Vector3(size));
        _blockers.Add((p, size * 0.72f));
        return e;
    }

    /// <summary>A round pillar; its collider is the square inside the column, so balls never stop short of the drawn surface.</summary>
    public Entity Pillar(Vector2 p, float radius = 0.6f, float height = 2.2f, Material? look = null, Material? cap = null, PillarCap shape = PillarCap.Lamp)
    {
        var e = Root.AddChild("Pillar", At(p, height / 2));
        AddBox(e, new Vector3(radius * 1.6f, height, radius * 1.6f), Layers.Arena);
        e.AddMesh(Mesh.Cylinder, look ?? Style.Pillar, new Vector3(radius * 2, height, radius * 2));
        var top = height / 2;
        switch (shape)
        {
            case PillarCap.Lamp:
                e.AddMesh(Mesh.Sphere, cap ?? Style.Glow, new Vector3(radius * 1.5f), new Vector3(0, top + radius * 0.35f, 0));
                break;
            // Candy tops no ball could be taken for: a faceted drop and a flat swirl turned half away.
            case PillarCap.GumDrop:
                e.AddMesh(GumDrop, cap ?? Style.Glow, new Vector3(radius * 1.7f, radius * 1.1f, radius * 1.7f), new Vector3(0, top + radius * 0.55f, 0));
                break;
            case PillarCap.Lollipop:
                var disc = e.AddMesh(Mesh.Cylinder, cap ?? Style.Glow, new Vector3(radius * 3.2f, radius * 0.45f, radius * 3.2f), new Vector3(0, top + radius * 1.6f, 0));
                disc.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
        }
        _blockers.Add((p, radius + 0.1f));
        return e;
    }

    /// <summary>
    /// A rock: a sphere collider sunk into the floor, drawn as a lumpy boulder by day and a
    /// glowing crystal cluster by night, so it never reads as a ball.
    /// </summary>
    public Entity Rock(Vector2 p, float radius = 0.9f, Material? look = null)
    {
        var e = Root.AddChild("Rock", At(p, -0.3f * radius));
        e.Transform.LocalRotation = Heading(p.X * 1.7f + p.Y * 0.9f);
        var c = e.Add<SphereCollider>();
        c.Radius = radius;
        SetLayer(c, Layers.Arena);
        var m = look ?? Style.Rock;
        if (Style.Day || look is not null)
        {
            Lump(e, new Vector3(0, 0.15f, 0), new Vector3(2.05f, 1.7f, 1.95f) * radius, m);
            Lump(e, new Vector3(0.75f, -0.05f, 0.35f) * radius, new Vector3(1.15f, 1.0f, 1.1f) * radius, m);
            Lump(e, new Vector3(-0.55f, -0.1f, -0.65f) * radius, new Vector3(0.95f, 0.85f, 0.9f) * radius, m);
        }
        else
        {
            Lump(e, new Vector3(0, -0.1f, 0), new Vector3(1.9f, 0.9f, 1.9f) * radius, Style.Side);
            Shard(e, new Vector3(0, 0.3f, 0), 0.95f, 2.0f, 0, radius, m);
            Shard(e, new Vector3(0.45f, 0.15f, 0.2f), 0.6f, 1.3f, -0.45f, radius, m);
            Shard(e, new Vector3(-0.4f, 0.1f, -0.3f), 0.55f, 1.1f, 0.5f, radius, m);
            Shard(e, new Vector3(-0.1f, 0.1f, 0.5f), 0.45f, 0.9f, 0.3f, radius, Style.Glow);
        }
        _blockers.Add((p, radius + 0.1f));
        return e;

        static void Lump(Entity e, Vector3 at, Vector3 scale, Material m)
        {
            var r = e.AddMesh(Mesh.Sphere, m, scale, at);
        }

        static void Shard(Entity e, Vector3 at, float width, float height, float tilt, float radius, Material m)
        {
            var r = e.AddMesh(Crystal, m, new Vector3(width, height, width) * radius, at * radius + new Vector3(0, height * radius / 2, 0));
            r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * 0.5f);
        }
    }

    // A faceted eight-sided point.
    private static readonly Mesh Crystal = new(MeshShape.Cone, Vector3.One, 8);

    // A sugared drop: six flat sides to a point, nothing round about it.
    private static readonly Mesh GumDrop = new(MeshShape.Cone, Vector3.One, 6);

    // ---- barriers ----

    /// <summary>An edge barrier along the plan segment a to b, its inner face on the floor's edge; <paramref name="outward"/> is +1 or -1 for the side the water is on (left of a→b is +1).</summary>
    public Entity Barrier(Vector2 a, Vector2 b, float outward = 1)
    {
        var along = b - a;
        var length = along.Length();
        var angle = MathF.Atan2(along.Y, along.X);
        var left = new Vector2(-along.Y, along.X) / length;
        var height = BarrierTop + 0.4f;
        var mid = (a + b) / 2 + left * outward * (BarrierThickness / 2);
        var e = Root.AddChild("Barrier", At(mid, BarrierTop - height / 2));
        e.Transform.LocalRotation = Heading(angle);
        e.Tag = Tags.Wall;
        AddBox(e, new Vector3(length, height, BarrierThickness), Layers.Arena);
        // Its own copy of the warning, so the bands keep one width on short and long barriers alike.
        var look = Style.Barrier.Clone(Style.Barrier.Name);
        look.PatternScale = MathF.Max(1, MathF.Round(length / DangerBandLength));
        DangerLooks.Add(look);
        e.AddMesh(Mesh.Cube, look, new Vector3(length, height, BarrierThickness));
        e.AddMesh(Mesh.Cube, Style.BarrierTop, new Vector3(length + 0.02f, 0.1f, BarrierThickness + 0.04f), new Vector3(0, height / 2, 0));
        // A glowing line on the floor in front of it: the edge to keep away from.
        Decor("Danger line", At((a + b) / 2 - left * outward * 0.3f, 0.013f), Mesh.Cube, new Vector3(length, 0.02f, 0.12f), Style.BarrierTop, Heading(angle));
        return e;
    }

    /// <summary>Barriers on chosen edges of a regular polygon (edge k faces the plan direction angle + k·2π/sides).</summary>
    public void PolygonBarriers(Vector2 center, float apothem, int sides, float angle, IEnumerable<int> edges, float shrink = 0.15f)
    {
        var circum = apothem / MathF.Cos(MathF.PI / sides);
        foreach (var k in edges)
        {
            var n = angle + k * MathF.Tau / sides;
            var a = center + Dir(n - MathF.PI / sides) * circum;
            var b = center + Dir(n + MathF.PI / sides) * circum;
            // Keep the ends off the corners, so neighbouring barriers never cross.
            var ab = b - a;
            Barrier(a + ab * shrink, b - ab * shrink, outward: -1);
        }
    }

    /// <summary>A barrier on part of one side of an axis-aligned rectangle (edges 0 east, 1 north, 2 west, 3 south), from fraction <paramref name="from"/> to <paramref name="to"/> of that side, counter-clockwise.</summary>
    public void RectBarrier(Vector2 center, Vector2 size, int edge, float from, float to)
    {
        var h = size / 2;
        var (a, b) = edge switch
        {
            0 => (center + new Vector2(h.X, -h.Y), center + new Vector2(h.X, h.Y)),
            1 => (center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y)),
            2 => (center + new Vector2(-h.X, h.Y), center + new Vector2(-h.X, -h.Y)),
            _ => (center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y)),
        };
        // Walking a→b counter-clockwise, the water is on the right.
        Barrier(Vector2.Lerp(a, b, from), Vector2.Lerp(a, b, to), outward: -1);
    }

    // ---- water and light ----

    public Entity Water(float size = 260f)
    {
        var e = Root.AddChild("Water", new Vector3(0, WaterTop - 1f, 0));
        e.Tag = Tags.Water;
        AddBox(e, new Vector3(size, 2f, size), Layers.Water);
        e.AddMesh(Mesh.Plane, Style.Water, new Vector3(size, 1, size), new Vector3(0, 1f, 0));
        // A slow drift of the ripples: about a third of a unit a second.
        e.Add(new offsetmove { scrollSpeed = WaterDrift });
        return e;
    }

    public Entity Sun()
    {
        var e = Root.AddChild("Sun");
        e.Transform.LookAt(Style.Day ? new Vector3(0.35f, -1f, 0.55f) : new Vector3(-0.4f, -1f, 0.3f));
        var l = e.Add<Light>();
        l.Color = Style.SunColor;
        l.Intensity = Style.Day ? 1.05f : 0.75f;
        return e;
    }

    // ---- decoration (no colliders) ----

    /// <summary>A drawn-only shape, for trims, lamps, plants and floating props.</summary>
    public Entity Decor(string name, Vector3 position, Mesh mesh, Vector3 scale, Material look, Quaternion? rotation = null)
    {
        var e = Root.AddChild(name, position);
        if (rotation is { } q) e.Transform.LocalRotation = q;
        e.AddMesh(mesh, look, scale);
        return e;
    }

    /// <summary>A glowing strip lying on the floor along a plan segment (night trims).</summary>
    /// <summary>
    /// A glowing line along every stretch of the flat floor's edge that meets water, not where one
    /// piece meets the next: by night the dark floor and the dark water would run together.
    /// </summary>
    public void EdgeGlow(float width = 0.1f)
    {
        const float step = 0.25f, probe = 0.08f;
        foreach (var piece in _flat.ToArray())
        {
            var ax = Dir(piece.Angle);
            var across = new Vector2(-ax.Y, ax.X);
            var hx = ax * piece.Half.X;
            var hz = across * piece.Half.Y;
            // The four sides, each from corner to corner with the way out.
            Span<(Vector2 A, Vector2 B, Vector2 Out)> sides =
            [
                (piece.Center + hx - hz, piece.Center + hx + hz, ax),
                (piece.Center - hx + hz, piece.Center - hx - hz, -ax),
                (piece.Center + hz + hx, piece.Center + hz - hx, across),
                (piece.Center - hz - hx, piece.Center - hz + hx, -across),
            ];
            foreach (var (a, b, outward) in sides)
            {
                var length = Vector2.Distance(a, b);
                if (length < 1e-3f) continue;
                var dir = (b - a) / length;
                var count = Math.Max(1, (int)MathF.Ceiling(length / step));
                var run = -1;
                for (var i = 0; i <= count; i++)
                {
                    var open = i < count && !OnFlat(a + dir * ((i + 0.5f) * length / count) + outward * probe);
                    if (open && run < 0) run = i;
                    else if (!open && run >= 0)
                    {
                        var inset = outward * (width / 2 + 0.02f);
                        Trim(a + dir * (run * length / count) - inset, a + dir * (i * length / count) - inset, width).Name = "Edge glow";
                        run = -1;
                    }
                }
            }
        }
    }

    public Entity Trim(Vector2 a, Vector2 b, float width = 0.12f, Material? look = null)
    {
        var d = b - a;
        var e = Decor("Trim", At((a + b) / 2, 0.011f), Mesh.Cube, new Vector3(d.Length(), 0.02f, width), look ?? Style.Glow, Heading(MathF.Atan2(d.Y, d.X)));
        return e;
    }

    /// <summary>Glowing trim around a regular polygon's rim, just inside the edge.</summary>
    public void PolygonTrim(Vector2 center, float apothem, int sides, float angle, float inset = 0.35f, Material? look = null)
    {
        var r = (apothem - inset) / MathF.Cos(MathF.PI / sides);
        for (var k = 0; k < sides; k++)
        {
            var n = angle + k * MathF.Tau / sides;
            Trim(center + Dir(n - MathF.PI / sides) * r, center + Dir(n + MathF.PI / sides) * r, look: look);
        }
    }

    /// <summary>A small flower tuft (day levels), drawn only.</summary>
    public void Flower(Vector2 p, Material petals)
    {
        Decor("Flower", At(p, 0.08f), Mesh.Sphere, new Vector3(0.28f, 0.12f, 0.28f), petals);
        Decor("Flower heart", At(p, 0.14f), Mesh.Sphere, new Vector3(0.11f), Style.Accent);
    }

    /// <summary>Texture offset units a second of the water's drift.</summary>
    public const float WaterDrift = 0.05f;

    /// <summary>
    /// A body that bobs at the water line: no collider, so balls pass it and the enemies' paths
    /// ignore it; the floating push keeps it about the height where balls count as fallen.
    /// </summary>
    public Entity Float(string name, Vector2 p, float turn = 0)
    {
        var e = Root.AddChild(name, At(p, FloatingEffect.WaterLine));
        e.Transform.LocalRotation = Heading(turn);
        var rb = e.Add(new RigidBody { Mass = 0.5f, Drag = 1.2f, Locks = RotationLock.All });
        e.Add(new FloatingEffect { rb = rb });
        return e;
    }

    /// <summary>A striped buoy with a lamp, bobbing.</summary>
    public void Buoy(Vector2 p)
    {
        var e = Float("Buoy", p);
        e.AddMesh(Mesh.Cylinder, Style.Buoy, new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0, -0.15f, 0));
        e.AddMesh(Mesh.Sphere, Style.Glow, new Vector3(0.25f), new Vector3(0, 0.25f, 0)).CastsShadow = false;
    }

    /// <summary>A swim ring, bobbing.</summary>
    public void RingFloat(Vector2 p, float turn = 0)
    {
        var e = Float("Swim ring", p, turn);
        e.AddMesh(Mesh.Torus, Style.Buoy, new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0, -0.22f, 0));
    }

    /// <summary>A rubber duck, bobbing, heading along <paramref name="turn"/>.</summary>
    public void Duck(Vector2 p, float turn = 0)
    {
        var e = Float("Duck", p, turn);
        e.AddMesh(Mesh.Sphere, DuckYellow, new Vector3(0.9f, 0.6f, 1.1f), new Vector3(0, -0.18f, 0));
        e.AddMesh(Mesh.Sphere, DuckYellow, new Vector3(0.5f), new Vector3(0, 0.3f, 0.3f));
        e.AddMesh(Mesh.Cone, DuckBeak, new Vector3(0.18f, 0.22f, 0.18f), new Vector3(0, 0.27f, 0.6f)).LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }

    /// <summary>
    /// Water toys round the arena, clear of its floor: a duck off each side and a swim ring beyond
    /// the far edge, where the camera sees them. <paramref name="variant"/> turns the ducks.
    /// </summary>
    public void WaterToys(int variant)
    {
        var (min, max) = FlatBounds();
        var mid = (min + max) / 2;
        const float clear = 3.5f;
        Duck(new Vector2(max.X + clear, mid.Y + 2f), 2.2f + variant);
        Duck(new Vector2(min.X - clear, mid.Y - 1f), -1.1f + variant * 0.7f);
        RingFloat(new Vector2(mid.X + 3f, max.Y + clear), variant * 0.4f);
    }

    private static readonly Material DuckYellow = Paint.Of("Duck", "#ffd83a", gloss: 0.6f);
    private static readonly Material DuckBeak = Paint.Of("Beak", "#ff8a1f");

    /// <summary>A palm tree on a little sand islet in the water, drawn only.</summary>
    public void PalmIslet(Vector2 p, float scale = 1f)
    {
        Decor("Islet", At(p, WaterTop - 0.3f * scale), Mesh.Sphere, new Vector3(3.2f, 1.4f, 3.2f) * scale, Style.Accent);
        Decor("Palm trunk", At(p, WaterTop + 1.1f * scale), Mesh.Cylinder, new Vector3(0.28f, 2.6f, 0.28f) * scale, Style.Crate,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            var q = Heading(a) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
            Decor("Palm leaf", At(p + Dir(a) * 0.7f * scale, WaterTop + 2.35f * scale), Mesh.Sphere, new Vector3(1.6f, 0.1f, 0.5f) * scale, Style.Leaf, q);
        }
    }

    // ---- spawn points ----

    /// <summary>
    /// Picks <paramref name="count"/> points on the flat floor, at least <paramref name="edgeMargin"/>
    /// from its edges and clear of obstacles, spread so that every prefix of the list is spread too
    /// (a Survival match of n balls uses the first n). Point 0 is the one nearest <see cref="PlayerSpot"/>.
    /// Point 1, the only enemy of the smallest match, is the farthest that <paramref name="onScreen"/>
    /// (start, point) says the player sees ahead from the start, so nobody begins facing an empty arena.
    /// </summary>
    public List<Vector3> SpawnPoints(int count, float edgeMargin = 1.4f, float step = 0.5f, Func<Vector3, Vector3, bool>? onScreen = null)
    {
        var candidates = new List<Vector2>();
        var (min, max) = FlatBounds();
        for (var x = MathF.Floor(min.X); x <= max.X; x += step)
            for (var z = MathF.Floor(min.Y); z <= max.Y; z += step)
            {
                var p = new Vector2(x, z);
                if (IsStandable(p, edgeMargin)) candidates.Add(p);
            }
        if (candidates.Count == 0) throw new InvalidOperationException($"{Root.Name}: no floor to spawn on.");

        var chosen = new List<Vector2>();
        var best = 0;
        for (var i = 1; i < candidates.Count; i++)
            if (Vector2.DistanceSquared(candidates[i], PlayerSpot) < Vector2.DistanceSquared(candidates[best], PlayerSpot)) best = i;
        chosen.Add(candidates[best]);

        // Farthest-point order: each next point is the candidate farthest from all chosen so far.
        var nearest = new float[candidates.Count];
        for (var i = 0; i < candidates.Count; i++) nearest[i] = Vector2.Distance(candidates[i], chosen[0]);
        void Choose(int k)
        {
            chosen.Add(candidates[k]);
            for (var i = 0; i < candidates.Count; i++) nearest[i] = MathF.Min(nearest[i], Vector2.Distance(candidates[i], candidates[k]));
        }
        if (onScreen is not null && count > 1)
        {
            var start = At(chosen[0], BallY);
            var seen = -1;
            for (var i = 0; i < candidates.Count; i++)
                if (nearest[i] >= 2.2f && (seen < 0 || nearest[i] > nearest[seen]) && onScreen(start, At(candidates[i], BallY))) seen = i;
            if (seen >= 0) Choose(seen);
        }
        while (chosen.Count < count)
        {
            var far = 0;
            for (var i = 1; i < candidates.Count; i++) if (nearest[i] > nearest[far]) far = i;
            if (nearest[far] < 2.2f) throw new InvalidOperationException($"{Root.Name}: only {chosen.Count} spawn points fit.");
            Choose(far);
        }
        return chosen.ConvertAll(p => At(p, BallY));
    }

    private bool IsStandable(Vector2 p, float margin)
    {
        foreach (var (c, r) in _blockers)
            if (Vector2.Distance(p, c) < r + 0.9f) return false;
        if (!OnFlat(p)) return false;
        for (var k = 0; k < 12; k++)
            if (!OnFlat(p + Dir(k * MathF.Tau / 12) * margin)) return false;
        return true;
    }

    private bool OnFlat(Vector2 p)
    {
        foreach (var piece in _flat)
        {
            var d = p - piece.Center;
            var ax = Dir(piece.Angle);
            var lx = Vector2.Dot(d, ax);
            var lz = Vector2.Dot(d, new Vector2(-ax.Y, ax.X));
            if (MathF.Abs(lx) <= piece.Half.X && MathF.Abs(lz) <= piece.Half.Y) return true;
        }
        return false;
    }

    private (Vector2 min, Vector2 max) FlatBounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var piece in _flat)
        {
            var r = piece.Half.Length();
            min = Vector2.Min(min, piece.Center - new Vector2(r));
            max = Vector2.Max(max, piece.Center + new Vector2(r));
        }
        return (min, max);
    }

    // ---- colliders ----

    private static BoxCollider AddBox(Entity e, Vector3 size, int layer)
    {
        var c = e.Add<BoxCollider>();
        c.Size = size;
        SetLayer(c, layer);
        return c;
    }

    private static void SetLayer(Collider c, int layer) => c.Layer = layer;
}

/// <summary>What stands on top of a pillar.</summary>
public enum PillarCap { Lamp, GumDrop, Lollipop }
