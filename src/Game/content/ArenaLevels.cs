using System.Numerics;
using Tarvok.Game.fx;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Time;

namespace Tarvok.Game.content;

/// <summary>
/// The arena levels of the main scene. Each is built under its own root, which is inactive when
/// <see cref="Build"/> returns: floor tagged "ground" (top at y = 0), edge barriers tagged "wall"
/// with open stretches between them, obstacles, the water tagged "Water", a sun, a camera placement
/// and the spawn points.
/// </summary>
public static class ArenaLevels
{
    /// <summary>Levels there are: the length of the list below.</summary>
    public static int Count => Levels.Length;

    /// <summary>
    /// The levels a Survival or Timer match, and Custom's random-map button, draw from: the first
    /// eleven (0 to 10); the last is picked only from the Custom carousel.
    /// </summary>
    public const int RandomLevels = 11;

    public const int SpawnCount = 16;

    /// <summary>The follow camera's world offset from the player's ball.</summary>
    public static readonly Vector3 CameraOffset = new(0, 11f, -9f);

    /// <summary>The camera rig's fixed rotation: along +Z, tilted down at a point a little ahead of the ball.</summary>
    public static readonly Quaternion CameraRotation = MathUtil.LookRotation(new Vector3(0, 0, 2.5f) - CameraOffset, Vector3.UnitY);

    /// <summary>A uniformly drawn index of the <see cref="RandomLevels"/> levels a random pick draws from.</summary>
    public static int PickRandom(GameRandom random) => random.Range(0, RandomLevels);

    /// <summary>Bright sky and colours (levels 1, 3, 5, 6 and 8, from their styles); any other index has the night sky.</summary>
    public static bool IsDay(int index) => (uint)index < (uint)Levels.Length && Levels[index].Style.Day;

    public static string Title(int index) => Levels[index].Title;

    public static ArenaLevel Build(App app, int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Levels run from 0 to {Count - 1}.");
        var def = Levels[index];
        LevelKit? kit = null;
        // Built detached and inactive, so nothing registers with physics or drawing until the loader activates it.
        var root = new Template("Level" + index, r =>
        {
            kit = new LevelKit(r, def.Style);
            def.Layout(kit);
            if (!def.Style.Day) kit.EdgeGlow();
            kit.Water();
            kit.WaterToys(index);
            kit.Sun();
            r.Add(new DangerMotion { Fences = kit.DangerLooks, Glow = def.Style.BarrierTop });
            // The enemies' navigation mesh, baked from this level's floor and barriers when it is switched on.
            r.Add(new NavSurface { GroundTag = Tags.Ground, WallTag = Tags.Wall });
            r.SetActive(false);
        }).Copy(app, Vector3.Zero);

        // The layouts never change, so the spawn search runs once per level and process.
        var points = SpawnCache[index] ??= kit!.SpawnPoints(SpawnCount, onScreen: AheadOnScreenAtStart).ToArray();
        var cam = root.AddChild("CameraPosition", points[0] + CameraOffset);
        cam.Transform.LocalRotation = CameraRotation;
        return new ArenaLevel { Root = root, CameraPlacement = cam.Transform, SpawnPoints = points, Day = def.Style.Day, Title = def.Title, Balls = def.Balls };
    }

    private static readonly Vector3 CameraForward = Vector3.Transform(Vector3.UnitZ, CameraRotation);
    private static readonly Vector3 CameraRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, CameraForward));
    private static readonly Vector3 CameraUp = Vector3.Cross(CameraForward, CameraRight);
    // Half the view's height at unit depth, zoomed in to 55 degrees.
    private static readonly float OpeningHalfHeight = MathF.Tan(55 * MathF.PI / 360);

    /// <summary>
    /// Whether a point lies ahead of a ball starting at <paramref name="start"/> (it rolls along +Z)
    /// and shows well inside its opening view: the camera at its placement, zoomed in to 55 degrees
    /// in a portrait window, clear of the sides and of the score box and pause button at the top.
    /// </summary>
    public static bool AheadOnScreenAtStart(Vector3 start, Vector3 p)
    {
        if (p.Z - start.Z < 2f) return false;
        var d = p - (start + CameraOffset);
        var depth = Vector3.Dot(d, CameraForward);
        if (depth <= 0) return false;
        var t = OpeningHalfHeight * depth;
        var x = Vector3.Dot(d, CameraRight) / (t * 9 / 16);
        var y = Vector3.Dot(d, CameraUp) / t;
        // Near the top the score box and the pause button take the corners.
        return MathF.Abs(x) < (y > 0.65f ? 0.45f : 0.8f) && y > -0.6f && y < 0.85f;
    }

    /// <summary>One level: its title, its paint, the balls of a Custom or Timer match (the bigger floors take more), and its layout.</summary>
    private sealed record LevelDef(string Title, LevelStyle Style, int Balls, Action<LevelKit> Layout);

    // The styles are made once: a level built again, or in another run, paints with the same materials.
    private static readonly LevelDef[] Levels =
    {
        new("Midnight Octagon", LevelStyle.Neon("#36e2ff"), Balls: 11, MidnightOctagon),
        new("Meadow Pond", LevelStyle.Grass(), Balls: 11, MeadowPond),
        new("Neon Cross", LevelStyle.Neon("#8dff5a", "#182a4a", "#1f3a5c"), Balls: 11, NeonCross),
        new("Sandy Isles", LevelStyle.Sand(), Balls: 10, SandyIsles),
        new("Orbit Ring", LevelStyle.Neon("#ff4fd8", "#221a52", "#2e2470"), Balls: 12, OrbitRing),
        new("Candy Hexagon", LevelStyle.Candy(), Balls: 11, CandyHexagon),
        new("Meadow Corner", LevelStyle.Grass(), Balls: 11, MeadowCorner),
        new("Twin Moons", LevelStyle.Neon("#dfe8ff", "#1c2250", "#272f6a"), Balls: 12, TwinMoons),
        new("Beach Strip", LevelStyle.Sand(), Balls: 11, BeachStrip),
        new("Crescent Reef", LevelStyle.Neon("#b37bff", "#1d1a4e", "#2a2566"), Balls: 10, CrescentReef),
        new("Tile Grid", LevelStyle.Neon("#2ef2c8", "#132a4a", "#1b3b62"), Balls: 12, TileGrid),
        new("Starlight Bridges", LevelStyle.Neon("#ff9a3c", "#1e1f4c", "#2b2c66"), Balls: 11, StarlightBridges),
    };

    private static readonly Vector3[]?[] SpawnCache = new Vector3[]?[Levels.Length];

    private static Vector2 V(float x, float z) => new(x, z);

    // 0: an octagon with barriers on the two far diagonals; the other sides are open water.
    private static void MidnightOctagon(LevelKit k)
    {
        const float a = 9f;
        k.Polygon("Floor", Vector2.Zero, a, 8);
        k.PolygonTrim(Vector2.Zero, a, 8, 0);
        // Rails on the two far diagonals only: the start side is open water, where a shove is no worse than at any edge.
        k.PolygonBarriers(Vector2.Zero, a, 8, 0, new[] { 1, 3 });
        foreach (var p in new[] { V(3.6f, 3.6f), V(-3.6f, 3.6f), V(3.6f, -3.6f), V(-3.6f, -3.6f) }) k.Pillar(p);
        k.Decor("Centre plate", new Vector3(0, 0.012f, 0), new Mesh(MeshShape.Cylinder, Vector3.One, 8), new Vector3(4.2f, 0.02f, 4.2f), k.Style.Accent, LevelKit.Heading(MathF.PI / 8 - MathF.PI / 2));
        for (var i = 0; i < 6; i++) k.Buoy(LevelKit.Dir(i * MathF.Tau / 6 + 0.3f) * 14f);
        // Off centre, so the pillars do not stand between the ball and the far side.
        k.PlayerSpot = V(-1.5f, -8f);
    }

    // 1: a mown square with a pond in the middle; fenced on a stretch of the east side.
    private static void MeadowPond(LevelKit k)
    {
        k.Slab("Floor south", V(0, -5.5f), V(18, 7));
        k.Slab("Floor north", V(0, 5.5f), V(18, 7));
        k.Slab("Floor west", V(-5.5f, 0), V(7, 4));
        k.Slab("Floor east", V(5.5f, 0), V(7, 4));
        var full = V(18, 18);
        // One short fence, away from the start: a fence drops the player's ball but turns enemies back, so a lot of them makes the level unfair.
        k.RectBarrier(Vector2.Zero, full, 0, 0.2f, 0.45f);
        k.Crate(V(-5.5f, 5.5f), 1.3f, 0.3f);
        k.Crate(V(6f, -5.2f), 1.2f, -0.4f);
        k.Rock(V(5.5f, 6f), 0.8f);
        // Lily pads in the pond and flowers in the grass.
        var pad = new Material("Lily pad") { Color = Color.Hex("#3dbb5a"), Glossiness = 0.4f };
        k.Decor("Lily pad", new Vector3(0.8f, LevelKit.WaterTop + 0.02f, -0.6f), Mesh.Cylinder, new Vector3(1.1f, 0.04f, 1.1f), pad);
        k.Decor("Lily pad", new Vector3(-0.9f, LevelKit.WaterTop + 0.02f, 0.7f), Mesh.Cylinder, new Vector3(0.8f, 0.04f, 0.8f), pad);
        var pink = new Material("Petals") { Color = Color.Hex("#ff8fc8") };
        var white = new Material("Petals white") { Color = Color.Hex("#ffffff") };
        var spots = new[] { V(-7.6f, -7.7f), V(7.7f, 7.6f), V(-7.8f, 2.8f), V(2.6f, 7.9f), V(-2.8f, -7.9f), V(7.9f, -2.2f), V(-3.4f, 7.7f) };
        for (var i = 0; i < spots.Length; i++) k.Flower(spots[i], i % 2 == 0 ? pink : white);
        k.PalmIslet(V(-14, 9));
        k.PalmIslet(V(13.5f, -10), 0.8f);
        k.Buoy(V(12, 6));
        // Beside the pond, so the first roll forward runs along grass.
        k.PlayerSpot = V(-4.5f, -5.5f);
    }

    // 2: a plus sign; the ends of the east and west arms have rails.
    private static void NeonCross(LevelKit k)
    {
        k.Slab("Floor across", Vector2.Zero, V(26, 8));
        k.Slab("Floor north", V(0, 8.5f), V(8, 9));
        k.Slab("Floor south", V(0, -8.5f), V(8, 9));
        k.Barrier(V(13, -3), V(13, 3), outward: -1);
        k.Barrier(V(-13, 3), V(-13, -3), outward: -1);
        k.Pillar(Vector2.Zero, 0.8f, 2.6f);
        k.Crate(V(-8.5f, 0), 1.2f, 0.785f);
        k.Crate(V(8.5f, 0), 1.2f, 0.785f);
        foreach (var (a, b) in new[] { (V(-12.6f, -3.6f), V(12.6f, -3.6f)), (V(-12.6f, 3.6f), V(12.6f, 3.6f)), (V(-3.6f, -12.6f), V(-3.6f, 12.6f)), (V(3.6f, -12.6f), V(3.6f, 12.6f)) })
            k.Trim(a, b, 0.1f);
        foreach (var p in new[] { V(10, 10), V(-10, 10), V(10, -10), V(-10, -10) }) k.Buoy(p);
        // Up the south arm, beside the pillar's line, with the cross ahead.
        k.PlayerSpot = V(1.5f, -7);
    }

    // 3: four sand islands around a round centre, joined by plank bridges.
    private static void SandyIsles(LevelKit k)
    {
        k.Disc("Centre", Vector2.Zero, 3.6f, new Material("Shell plaza") { Color = Color.Hex("#ffd6a5"), SecondColor = Color.Hex("#ffc58f"), Pattern = SurfacePattern.Dots, PatternScale = 2 });
        var planks = new Material("Planks") { Color = Color.Hex("#c98f5a"), SecondColor = Color.Hex("#a8743f"), Pattern = SurfacePattern.Planks, PatternScale = 5 };
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2 - MathF.PI / 2; // south first
            var c = LevelKit.Dir(a) * 9.6f;
            k.Disc("Island" + i, c, 4.6f);
            k.Slab("Bridge" + i, LevelKit.Dir(a) * 4.3f, V(3.2f, 2.6f), a, planks, sink: 0.01f);
        }
        // Barriers on the far rims of the east and west islands.
        k.PolygonBarriers(LevelKit.Dir(0) * 9.6f, 4.6f, 24, 0, new[] { 22, 23, 0, 1, 2 }, 0.02f);
        k.PolygonBarriers(LevelKit.Dir(MathF.PI) * 9.6f, 4.6f, 24, 0, new[] { 10, 11, 12, 13, 14 }, 0.02f);
        k.Rock(V(0, 11.2f), 0.8f);
        k.Crate(V(-9.6f, 1.6f), 1.1f, 0.5f);
        k.Crate(V(10.6f, -1.2f), 1.0f, 0.2f);
        k.PalmIslet(V(9, 9));
        k.PalmIslet(V(-9.5f, 9.5f), 0.9f);
        k.PalmIslet(V(-9, -9.5f), 0.85f);
        k.PalmIslet(V(9.5f, -9), 0.95f);
        // On the centre plaza, facing the north bridge: every island is near.
        k.PlayerSpot = V(0, -1);
    }

    // 4: a ring around a hole, open all round the inner rim; one stretch of rail guards the outer.
    private static void OrbitRing(LevelKit k)
    {
        const float inner = 4.5f, outer = 12.5f;
        // A plain floor: a grid would not line up across the ring's segments.
        var plain = k.Style.Floor.Clone("Ring floor");
        plain.Pattern = SurfacePattern.Plain;
        k.Ring("Ring", Vector2.Zero, inner, outer, 28, plain);
        k.PolygonTrim(Vector2.Zero, 8.5f, 28, MathF.PI / 28, 0, k.Style.Accent);
        // One stretch of the outer rim, across the ring from the start.
        k.PolygonBarriers(Vector2.Zero, outer, 28, MathF.PI / 28, new[] { 3, 4 }, 0.02f);
        k.PolygonTrim(Vector2.Zero, outer, 28, MathF.PI / 28, 0.3f);
        foreach (var a in new[] { 0.6f, 2.2f, 3.8f, 5.4f }) k.Rock(LevelKit.Dir(a) * 8.5f, 0.7f);
        k.Decor("Core", new Vector3(0, LevelKit.WaterTop + 0.6f, 0), Mesh.Sphere, new Vector3(2.2f), k.Style.Glow);
        // South-west on the ring, heading north along it: the ring curves away ahead, not off it.
        k.PlayerSpot = V(-9, -7);
    }

    // 5: a candy hexagon with lollipop pillars and gum drops; a rail on the far side.
    private static void CandyHexagon(LevelKit k)
    {
        const float a = 10f;
        var frosting = new Material("Frosting") { Color = Color.Hex("#ffc2dc"), Glossiness = 0.5f };
        k.Polygon("Floor", Vector2.Zero, a, 6, MathF.PI / 2, frosting);
        k.Decor("Plate", new Vector3(0, 0.012f, 0), new Mesh(MeshShape.Cylinder, Vector3.One, 16), new Vector3(13.5f, 0.02f, 13.5f), k.Style.Floor);
        k.Decor("Plate rim", new Vector3(0, 0.026f, 0), new Mesh(MeshShape.Ring, new Vector3(1, 0.04f, 1), 32), new Vector3(13.9f, 1, 13.9f), new Material("Plate rim") { Color = Color.Hex("#ffffff"), Glossiness = 0.6f });
        // A rail on the far side only.
        k.PolygonBarriers(Vector2.Zero, a, 6, MathF.PI / 2, new[] { 0 }, 0.12f);
        // Nothing round on top of anything: a sphere at ball height reads as one more ball.
        foreach (var ang in new[] { MathF.PI / 2, MathF.PI * 7 / 6, MathF.PI * 11 / 6 })
            k.Pillar(LevelKit.Dir(ang) * 5.2f, 0.35f, 2.4f, k.Style.Pillar, k.Style.Glow, PillarCap.Lollipop);
        // Marshmallow drums with a gum drop on top.
        // No yellow among them: that is the player's ball.
        var gum = new[] { "#ff6b6b", "#b58cff", "#6bcb77", "#4d96ff" };
        var mallow = new Material("Marshmallow") { Color = Color.Hex("#fff4f8"), SecondColor = Color.Hex("#ffd1e3"), Pattern = SurfacePattern.Stripes, PatternScale = 4, Glossiness = 0.3f };
        for (var i = 0; i < 4; i++)
            k.Pillar(LevelKit.Dir(i * MathF.PI / 2 + 0.3f) * 2.6f, 0.55f, 0.8f, mallow, new Material("Gum drop") { Color = Color.Hex(gum[i]), Glossiness = 0.9f }, PillarCap.GumDrop);
        var sprinkles = new[] { "#ff5fa2", "#7fe0c3", "#ffe066", "#8fd3ff" };
        for (var i = 0; i < 14; i++)
        {
            var p = LevelKit.Dir(i * 2.39996f) * (1.5f + (i * 0.61f) % 7.5f);
            k.Decor("Sprinkle", LevelKit.At(p, 0.02f), new Mesh(MeshShape.Capsule, Vector3.One), new Vector3(0.1f, 0.04f, 0.32f), new Material("Sprinkle") { Color = Color.Hex(sprinkles[i % 4]) }, LevelKit.Heading(i * 1.3f));
        }
        k.Decor("Cupcake island", new Vector3(-14, LevelKit.WaterTop - 0.2f, 10), Mesh.Sphere, new Vector3(4, 2.4f, 4), k.Style.Floor);
        // A swirl of icing on the island: rings narrowing to a point, where a cherry would be one more ball.
        var icing = new Material("Icing") { Color = Color.Hex("#fff4f8"), Glossiness = 0.5f };
        k.Decor("Icing", new Vector3(-14, LevelKit.WaterTop + 1.05f, 10), Mesh.Torus, new Vector3(2.2f, 1.4f, 2.2f), icing);
        k.Decor("Icing", new Vector3(-14, LevelKit.WaterTop + 1.4f, 10), Mesh.Torus, new Vector3(1.5f, 1.2f, 1.5f), icing);
        k.Decor("Icing tip", new Vector3(-14, LevelKit.WaterTop + 1.85f, 10), Mesh.Cone, new Vector3(0.9f, 0.9f, 0.9f), icing);
        k.PlayerSpot = V(-1.5f, -8.5f);
    }

    // 6: an L of meadow around a corner; a rail along the inner corner of the east arm, a ramp to a little lookout.
    private static void MeadowCorner(LevelKit k)
    {
        k.Slab("Floor south", V(0, -6.5f), V(22, 9));
        k.Slab("Floor west", V(-6.5f, 4.5f), V(9, 13));
        k.Barrier(V(5, -2), V(9, -2), outward: 1);
        k.Plateau("Lookout", V(-6.5f, 8.5f), V(5, 3), 0.7f, k.Style.Ramp);
        k.Ramp("Lookout ramp", V(-6.5f, 4f), V(-6.5f, 7f), 0.7f, 3.2f);
        k.Rock(V(6.5f, -7.5f), 1.0f);
        k.Rock(V(-8.5f, -1f), 0.7f);
        k.Crate(V(0.5f, -8.5f), 1.2f, 0.6f);
        var yellow = new Material("Petals yellow") { Color = Color.Hex("#ffe14a") };
        var blue = new Material("Petals blue") { Color = Color.Hex("#7cc6ff") };
        var spots = new[] { V(-10, -10), V(10, -10.2f), V(-10.2f, 10), V(-3, 10.2f), V(10.2f, -3), V(-4, -10.3f), V(4.5f, -3) };
        for (var i = 0; i < spots.Length; i++) k.Flower(spots[i], i % 2 == 0 ? yellow : blue);
        k.PalmIslet(V(8, 8));
        k.Buoy(V(14, 2));
        // The run ahead goes up the west arm toward the lookout.
        k.PlayerSpot = V(-6, -8.5f);
    }

    // 7: two round floors that meet at a waist; a short rail at the far end of the south moon.
    private static void TwinMoons(LevelKit k)
    {
        k.Disc("South moon", V(0, -6), 8);
        k.Disc("North moon", V(0, 6), 8, sink: 0.008f);
        // One short rail at the south moon's far end, behind the start: fights drift to the north
        // moon's big pillar, and a rail behind that caught every shove.
        k.PolygonBarriers(V(0, -6), 8, 24, 0, new[] { 18 }, 0.02f);

        k.Pillar(V(0, 6), 0.9f, 2.8f);
        k.Pillar(V(0, -6), 0.5f, 1.6f);
        k.Rock(V(4.5f, 0), 0.6f);
        k.Rock(V(-4.5f, 0), 0.6f);
        k.PolygonTrim(V(0, 6), 8, 24, 0, 0.35f);
        k.PolygonTrim(V(0, -6), 8, 24, 0, 0.35f);
        k.Decor("Moon", new Vector3(-22, 14, 40), Mesh.Sphere, new Vector3(9), new Material("Moon") { Color = Color.Hex("#fff6d8"), Emission = Color.Hex("#fff0c0"), Unlit = true });
        // Off the pillar's line, in the south moon, with the waist and the north moon ahead.
        k.PlayerSpot = V(-3, -6);
    }

    // 8: a long beach with ramps up to a raised boardwalk in the middle.
    private static void BeachStrip(LevelKit k)
    {
        k.Slab("Beach south", V(0, -11), V(12, 10));
        k.Slab("Beach north", V(0, 11), V(12, 10));
        k.Ramp("Ramp south", V(0, -6), V(0, -3), 0.8f, 12);
        k.Ramp("Ramp north", V(0, 6), V(0, 3), 0.8f, 12);
        k.Plateau("Boardwalk", Vector2.Zero, V(12, 6), 0.8f, k.Style.Ramp);
        k.Barrier(V(-4, 16), V(4, 16), outward: 1);
        k.Pillar(V(4.2f, 13.5f), 0.5f, 2.6f);
        k.Rock(V(-3.5f, -13.5f), 0.8f);
        k.Crate(V(3.5f, -8f), 1.1f, 0.4f);
        var towel = new Material("Towel") { Color = Color.Hex("#ff6f91"), SecondColor = Color.White, Pattern = SurfacePattern.Stripes, PatternScale = 5 };
        k.Decor("Towel", new Vector3(-3.8f, 0.01f, 8.5f), Mesh.Cube, new Vector3(1.4f, 0.02f, 2.4f), towel);
        k.Decor("Umbrella", new Vector3(-3.8f, 0.01f, 12.5f), Mesh.Cone, new Vector3(2.2f, 0.7f, 2.2f), k.Style.Buoy);
        k.PalmIslet(V(-11, 0));
        k.PalmIslet(V(11, 5), 0.8f);
        k.PalmIslet(V(10.5f, -9), 0.9f);
        // Up the beach to the ramp, west of the crate.
        k.PlayerSpot = V(-2, -11);
    }

    // 9: a crescent round a little hub, joined to it by one bridge; the crescent's open mouth faces north.
    private static void CrescentReef(LevelKit k)
    {
        const float inner = 6.5f, outer = 12f;
        k.Ring("Crescent", Vector2.Zero, inner, outer, 24, from: LevelKit.Deg(125), to: LevelKit.Deg(415));
        k.Disc("Hub", Vector2.Zero, 3.4f, k.Style.Accent);
        k.Slab("Hub bridge", V(0, -5f), V(2.4f, 4), 0, k.Style.Ramp, sink: 0.01f);
        // Two short rails: one on the east arm, one behind the start; none along the west arm the ball first runs up.
        k.PolygonBarriers(Vector2.Zero, outer, 24, MathF.PI / 24, new[] { 16, 23 }, 0.02f);
        foreach (var a in new[] { 2.6f, 3.6f, 5.4f, 6.6f }) k.Rock(LevelKit.Dir(a) * 9.2f, 0.8f);
        k.Pillar(V(0, 0.4f), 0.45f, 1.8f);
        foreach (var p in new[] { V(0, 15.5f), V(-5, 15), V(5, 15) }) k.Buoy(p);
        // In the middle of the crescent's west arm, heading north along it: the first roll runs down
        // the arm's middle, not past its inner rim, and not at the narrow hub bridge.
        k.PlayerSpot = V(-9.25f, -4f);
    }

    // 10: a grid of tiles with four missing; a rail on the middle of the far rim.
    private static void TileGrid(LevelKit k)
    {
        const float tile = 4.4f;
        var lit = k.Style.Accent;
        for (var i = 0; i < 5; i++)
            for (var j = 0; j < 5; j++)
            {
                if (i % 2 == 1 && j % 2 == 1) continue; // the holes
                var c = V((i - 2) * tile, (j - 2) * tile);
                k.Slab($"Tile {i},{j}", c, V(tile, tile), 0, (i + j) % 2 == 0 ? k.Style.Floor : lit);
            }
        var full = V(5 * tile, 5 * tile);
        k.RectBarrier(Vector2.Zero, full, 1, 0.2f, 0.8f);
        k.Pillar(Vector2.Zero, 0.7f, 2.4f);
        k.Crate(V(-2 * tile, 2 * tile), 1.3f, 0.3f);
        k.Crate(V(2 * tile, 2 * tile), 1.3f, -0.3f);
        for (var i = 0; i < 4; i++) k.Buoy(LevelKit.Dir(i * MathF.PI / 2 + MathF.PI / 4) * 17f);
        // Up the west column of tiles, which runs unbroken to the far rim.
        k.PlayerSpot = V(-9, -8.5f);
    }

    // 11: two wide decks joined by two long bridges and a rung across the middle.
    private static void StarlightBridges(LevelKit k)
    {
        k.Slab("Deck south", V(0, -9), V(20, 8));
        k.Slab("Deck north", V(0, 9), V(20, 8));
        k.Slab("Bridge east", V(6.5f, 0), V(3, 10), 0, k.Style.Accent);
        k.Slab("Bridge west", V(-6.5f, 0), V(3, 10), 0, k.Style.Accent);
        k.Slab("Rung", Vector2.Zero, V(10, 2.6f), 0, k.Style.Accent);
        // A rail on the east bridge only: the west one is the first the ball crosses.
        k.Barrier(V(8, -5), V(8, 5), outward: -1);
        k.RectBarrier(V(0, 9), V(20, 8), 1, 0.25f, 0.75f);
        k.RectBarrier(V(0, -9), V(20, 8), 0, 0.0f, 0.5f);
        k.Pillar(V(-2.5f, -9), 0.6f);
        k.Pillar(V(6, 9), 0.6f);
        k.Crate(V(6, -10.5f), 1.2f, 0.5f);
        k.Crate(V(-6, 10.5f), 1.2f, -0.5f);
        k.Trim(V(-9.6f, -5.2f), V(9.6f, -5.2f));
        k.Trim(V(-9.6f, 5.2f), V(9.6f, 5.2f));
        for (var i = 0; i < 7; i++)
            k.Decor("Star", new Vector3(-12 + i * 4, 9 + (i % 3) * 3, 40 + (i % 2) * 6), Mesh.Sphere, new Vector3(0.5f), k.Style.Glow);
        // In line with the west bridge, so the first roll crosses it.
        k.PlayerSpot = V(-6, -7);
    }
}
