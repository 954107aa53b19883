/*
 * Dresses a ball entity as one of twelve players or sixteen enemies, and adds extras such as a
 * crown or a kill label. DressPlayer and DressEnemy create the Visual child and pass it to a
 * delegate from the Players or Enemies table, which adds a body sphere and then small parts around
 * it. Positions are in the ball's own space, a sphere of radius 0.5 about the origin. Static
 * fields initialise from top to bottom, so tables read while Enemies is being built must stand
 * above it. The Add methods attach straight to the ball, and the crown and fireworks stay inactive
 * until a caller activates them.
 */
using System.Numerics;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.content;

/// <summary>
/// How the balls look: renderers and child decorations only (no colliders, bodies or behaviours).
/// Everything hangs under a "Visual" child of the dressed entity; the ball templates dress a "Look"
/// child at scale 1 and squash that on a hit, so a squash never fights the growth of the ball's own
/// scale. The ball only turns about Y, so decorations keep their place on top and at the front (+Z).
/// </summary>
public static class BallLooks
{
    /// <summary>
    /// Must equal the length of Players, because DressPlayer checks against this number and not
    /// against the array. If it were higher, index 12 would pass the check and fail in the array
    /// lookup; if lower, the last looks could not be dressed.
    /// </summary>
    public const int PlayerCount = 12;
    /// <summary>
    /// Sets how many entries Enemies gets. EnemyLook works in groups of eight, one for each Gear
    /// value, so 16 gives each gear two wearers: looks 3 and 11 both wear the helmet.
    /// </summary>
    public const int EnemyCount = 16;
    /// <summary>The look a player gets when none is chosen.</summary>
    public const int DefaultPlayer = 11;
    public const string VisualName = "Visual";

    /// <summary>One player look: its template and entity name, and how it dresses a ball (with materials made once).</summary>
    private sealed record PlayerLook(string Name, Action<Entity> Dress);

    // ---- shared materials and meshes ----

    private static readonly Material EyeWhite = Paint.Of("Eye white", "#ffffff", gloss: 0.9f);
    private static readonly Material Pupil = Paint.Of("Pupil", "#1b1b2f", gloss: 0.9f);
    private static readonly Material Ink = Paint.Of("Ink", "#202030", gloss: 0.4f);
    private static readonly Material Blush = Paint.Of("Blush", "#ff8fa3", gloss: 0.2f);
    private static readonly Material Gold = Paint.Of("Gold", "#ffc93c", "#ffe89a", SurfacePattern.Stripes, scale: 6, gloss: 0.95f, emission: "#3a2600");
    private static readonly Material Orange = Paint.Of("Beak", "#ff9f1c", gloss: 0.7f);
    private static readonly Material White = Paint.Of("White", "#ffffff", gloss: 0.7f);
    private static readonly Material Red = Paint.Of("Red", "#ff3b3b", gloss: 0.8f);

    // A capsule three times as long as it is wide.
    private static readonly Mesh Capsule = new(MeshShape.Capsule, new Vector3(1, 3, 1));

    // Round parts (eyes, pupils, ears, pearls); as parts they cast no shadow of their own.
    private static readonly Mesh Bead = Mesh.Sphere;

    // Entry 11 is the default.
    private static readonly PlayerLook[] Players =
    {
        new("BeachBall", BeachBall),
        new("Football", Football),
        new("Ladybird", Ladybird),
        new("Watermelon", Watermelon),
        new("Planet", Planet),
        new("Bee", Bee),
        new("EightBall", EightBall),
        new("Panda", Panda),
        new("Donut", Donut),
        new("Tennis", Tennis),
        new("Pumpkin", Pumpkin),
        new("Chick", Chick),
    };

    /// <summary>Template and entity names of the player looks; entry 11 is the default.</summary>
    public static string PlayerName(int i) => Players[i].Name;

    /// <summary>
    /// The index is checked before the child is added, so a failed call leaves the ball unchanged.
    /// A second call adds a second Visual child beside the first, as nothing here removes the old
    /// one.
    /// </summary>
    public static void DressPlayer(Entity ball, int i)
    {
        // The cast turns a negative index into a huge positive one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)i >= PlayerCount) throw new ArgumentOutOfRangeException(nameof(i), i, $"Player looks run from 0 to {PlayerCount - 1}.");
        Players[i].Dress(ball.AddChild(VisualName));
    }

    /// <summary>
    /// Accepts any integer by wrapping it into 0 to 15. C#'s remainder keeps the sign of the left
    /// side, so the count is added and the remainder taken again: 17 gives 1, and -1 gives -1, then
    /// 15.
    /// </summary>
    public static void DressEnemy(Entity ball, int i) => Enemies[((i % EnemyCount) + EnemyCount) % EnemyCount](ball.AddChild(VisualName));

    // ---- placing parts on the sphere ----

    /// <summary>A point on the ball's surface (radius 0.5 plus <paramref name="lift"/>) at a heading and an elevation, in degrees.</summary>
    private static Vector3 On(float yaw, float pitch, float lift = 0)
    {
        var y = yaw * MathUtil.Deg2Rad;
        var p = pitch * MathUtil.Deg2Rad;
        // Heading 0 at elevation 0 gives (0, 0, 0.5), the front; heading 90 points to +X and
        // elevation 90 to the top. Past 90 the cosine turns negative and the point runs down the
        // back, which the mohawk relies on. A negative lift sinks the point below the surface, so
        // that a part looks embedded and not stuck on.
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * (0.5f + lift);
    }

    /// <summary>Turns local +Z to point out of the surface at <paramref name="where"/>.</summary>
    private static Quaternion Facing(Vector3 where, float roll = 0) =>
        MathUtil.LookRotation(Vector3.Normalize(where), Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);

    /// <summary>
    /// Adds one decoration as a child of its parent, in the parent's space. With no rotation given
    /// the part keeps the one it was created with. The entity is returned so that more can hang
    /// from it, as the antenna tips do.
    /// </summary>
    private static Entity Part(Entity parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material look, Quaternion? rotation = null)
    {
        var e = parent.AddChild(name, at);
        if (rotation is { } q) e.Transform.LocalRotation = q;
        // The scale goes to the mesh and is not set on the entity's transform, so the offsets of
        // child parts are written in plain ball units.
        var r = e.AddMesh(mesh, look, scale);
        // The body's shadow is the ball's: eyes, beaks and gear would only speckle it.
        r.CastsShadow = false;
        return e;
    }

    /// <summary>
    /// Puts the sphere on the Visual entity itself, not on a child, and leaves its shadow setting
    /// alone, since this is the mesh that stands for the ball's shadow.
    /// </summary>
    private static void Body(Entity v, Material look, Quaternion? turn = null)
    {
        var r = v.AddMesh(Mesh.Sphere, look);
        if (turn is { } q) r.LocalRotation = q;
    }

    /// <summary>
    /// Builds each eye as layers that rise further out of the surface: white, pupil, shine, and a
    /// brow if angry. The offsets are multiples of size, so a bigger eye keeps its proportions.
    /// Spread and pitch are degrees on the sphere; gear that covers an eye repeats these numbers
    /// and must change with them.
    /// </summary>
    private static void Eyes(Entity v, float size = 0.2f, float spread = 18, float pitch = 12, bool angry = false, Material? pupil = null, Material? brow = null)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var at = On(side * spread, pitch, -size * 0.22f);
            var face = Facing(at);
            Part(v, side < 0 ? "Eye L" : "Eye R", Bead, at, new Vector3(size, size * 1.1f, size * 0.6f), EyeWhite, face);
            // Pupils sit a little closer together and lower than the whites, which makes the ball
            // look ahead. With the defaults the white is at 18 and 12 degrees, the pupil at 16.56
            // and 10.5.
            var look = On(side * spread * 0.92f, pitch - 1.5f, size * 0.1f);
            Part(v, "Pupil", Bead, look, new Vector3(size * 0.52f, size * 0.6f, size * 0.3f), pupil ?? Pupil, Facing(look));
            // The 3.5 degrees are not multiplied by side, so both highlights shift the same way,
            // as if lit by one lamp. Mirroring them would make the eyes look crossed.
            var shine = On(side * spread * 0.92f - 3.5f, pitch + 2.5f, size * 0.2f);
            Part(v, "Shine", Bead, shine, new Vector3(size * 0.17f), EyeWhite);
            if (angry)
            {
                // The brow's height grows with the eye so that it clears the white: size 0.19
                // lifts it 14.25 degrees. The roll of 24 degrees changes sign with side, so the
                // inner ends drop and the outer ends rise into a frown.
                var b = On(side * spread * 0.95f, pitch + size * 75f, size * 0.15f);
                Part(v, "Brow", Mesh.Cube, b, new Vector3(size * 1.25f, size * 0.28f, size * 0.22f), brow ?? Ink, Facing(b, side * 24));
            }
        }
    }

    private static void Cheeks(Entity v, Material? look = null)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var at = On(side * 36, -4, -0.02f);
            Part(v, "Cheek", Bead, at, new Vector3(0.13f, 0.08f, 0.05f), look ?? Blush, Facing(at));
        }
    }

    // Three short strokes in a shallow arc read as a grin at this size.
    private static void Smile(Entity v, Material? look = null, float pitch = -14)
    {
        for (var t = -1; t <= 1; t++)
        {
            // The outer strokes sit 3.5 degrees higher than the middle one: with the default pitch
            // the three are at -10.5, -14 and -10.5, which turns the corners up.
            var at = On(t * 9, pitch + MathF.Abs(t) * 3.5f, -0.004f);
            Part(v, "Smile", Capsule, at, new Vector3(0.035f, 0.034f, 0.03f), look ?? Ink,
                Facing(at, t * 28) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        }
    }

    /// <summary>A band hugging the sphere: a torus whose tube sits half out of the surface, <paramref name="offset"/> along its axis.</summary>
    private static void Band(Entity v, string name, Quaternion axis, float offset, float tube, Material look)
    {
        // Radius of the circle where a plane at this offset cuts the sphere: offset -0.3 gives the
        // root of 0.25 - 0.09, or 0.4. The floor of 0.0001 keeps the root real when the offset
        // reaches 0.5 or more; the band then shrinks to a radius of 0.01.
        var r = MathF.Sqrt(MathF.Max(0.0001f, 0.25f - offset * offset));
        // The torus mesh is 1 wide, so the centre line of its tube lies at 0.5 - tube, and this
        // factor moves that line onto the circle. For the bee's rear band it is 0.4 / 0.43, about
        // 0.93. The tube must stay below 0.5, or the factor is infinite or negative.
        var s = r / (0.5f - tube);
        // The Y scale stays 1, so the band keeps its full width of 2 * tube along the axis
        // whatever its radius. Centre and mesh are turned by the same axis rotation, or the band
        // would slide off its circle.
        Part(v, name, new Mesh(MeshShape.Torus, new Vector3(1, 2 * tube, 1), 32), Vector3.Transform(new Vector3(0, offset, 0), axis), new Vector3(s, 1, s), look, axis);
    }

    /// <summary>
    /// Points a mesh's +Y axis, the long axis of cones and cylinders, out of the surface. The
    /// right-hand rotation is applied first and takes +Y to +Z; Facing then turns +Z outward.
    /// Swapping the factors would give a different direction.
    /// </summary>
    private static Quaternion Outward(Vector3 at) => Facing(at) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private static void Antennae(Entity v, Material stalk, Material tip, float spread = 14)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var baseAt = On(side * spread, 62);
            // Applied from right to left: first a tip forward towards +Z, then a lean outward
            // whose sign follows side, so the pair mirrors.
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
            // The centre lies 0.12 along the leaned axis while half the stalk is 0.13, so the foot
            // goes 0.01 into the ball and leaves no gap.
            var stem = Part(v, "Antenna", Mesh.Cylinder, baseAt + Vector3.Transform(new Vector3(0, 0.12f, 0), lean), new Vector3(0.03f, 0.26f, 0.03f), stalk, lean);
            // Hangs from the stalk, so it inherits the lean. At 0.15 along the stalk it sits just
            // past the end at 0.13.
            Part(stem, "Antenna tip", Bead, new Vector3(0, 0.15f, 0), new Vector3(0.09f), tip);
        }
    }

    // ---- the twelve player looks ----

    private static readonly Material BeachBallBody = Paint.Of("Beach ball", "#ffffff", "#ff4757", SurfacePattern.Stripes, scale: 3, gloss: 0.85f);
    private static readonly Material BeachBallCap = Paint.Of("Cap", "#ffd32a", gloss: 0.9f);
    private static void BeachBall(Entity v)
    {
        Body(v, BeachBallBody);
        // A disc 0.03 thick centred at 0.49 reaches 0.505, just proud of the ball's top at 0.5.
        // The second cap mirrors it underneath.
        Part(v, "Cap", Mesh.Cylinder, new Vector3(0, 0.49f, 0), new Vector3(0.2f, 0.03f, 0.2f), BeachBallCap);
        Part(v, "Cap", Mesh.Cylinder, new Vector3(0, -0.49f, 0), new Vector3(0.2f, 0.03f, 0.2f), BeachBallCap);
        Eyes(v);
        Smile(v);
    }

    private static readonly Material FootballBody = Paint.Of("Football", "#fafafa", "#222233", SurfacePattern.Dots, scale: 3, gloss: 0.5f);
    private static void Football(Entity v)
    {
        Body(v, FootballBody);
        Eyes(v, 0.19f);
        Cheeks(v);
        Smile(v);
    }

    private static readonly Material LadybirdBody = Paint.Of("Ladybird", "#e8222e", "#1a1a22", SurfacePattern.Dots, scale: 2.5f, gloss: 0.9f);
    private static readonly Material LadybirdBlack = Paint.Of("Ladybird head", "#1a1a22", gloss: 0.9f);
    /// <summary>
    /// The head is a second ellipsoid pushed forward: centre 0.3 plus half its depth, 0.21, reaches
    /// 0.51, just ahead of the body. The seam is a thin disc through the whole ball, 1.012 across,
    /// so just a rim of 0.006 shows.
    /// </summary>
    private static void Ladybird(Entity v)
    {
        Body(v, LadybirdBody);
        Part(v, "Head", Bead, new Vector3(0, 0.02f, 0.3f), new Vector3(0.62f, 0.52f, 0.42f), LadybirdBlack);
        // The seam between the wing cases, over the top from head to tail.
        Part(v, "Seam", Mesh.Cylinder, Vector3.Zero, new Vector3(1.012f, 0.025f, 1.012f), LadybirdBlack, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Eyes(v, 0.17f, 20, 10);
        Antennae(v, LadybirdBlack, LadybirdBlack, 12);
    }

    private static readonly Material WatermelonBody = Paint.Of("Watermelon", "#2d8a3e", "#7ed957", SurfacePattern.Stripes, scale: 5, gloss: 0.7f);
    private static readonly Material WatermelonStem = Paint.Of("Stem", "#7a5230", gloss: 0.6f);
    private static readonly Material WatermelonLeaf = Paint.Of("Leaf", "#5cc85c", gloss: 0.6f);
    private static void Watermelon(Entity v)
    {
        Body(v, WatermelonBody);
        // The stem spans about 0.47 to 0.59, so its foot stays hidden in the ball in spite of the
        // lean.
        Part(v, "Stem", Mesh.Cylinder, new Vector3(0, 0.53f, 0), new Vector3(0.05f, 0.12f, 0.05f), WatermelonStem, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        Part(v, "Leaf", Bead, new Vector3(0.09f, 0.53f, -0.04f), new Vector3(0.22f, 0.03f, 0.12f), WatermelonLeaf, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        Eyes(v);
        Cheeks(v);
        Smile(v);
    }

    private static readonly Material PlanetBody = Paint.Of("Planet", "#ffb347", "#ff7f50", SurfacePattern.Stripes, scale: 2, gloss: 0.5f);
    private static readonly Material PlanetRing = Paint.Of("Planet ring", "#b8f2ff", gloss: 0.9f, emission: "#1d4b5a");
    private static readonly Material PlanetRing2 = Paint.Of("Planet ring 2", "#d6b4ff", gloss: 0.9f, emission: "#2e1d5a");
    private static readonly Material PlanetMoon = Paint.Of("Moonlet", "#e6e9f0", "#b6bccb", SurfacePattern.Dots, scale: 1.5f, gloss: 0.6f);
    private static void Planet(Entity v)
    {
        // Both rings share this tilt, so they stay in one plane.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.32f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.18f);
        Body(v, PlanetBody);
        // The inner edge of this ring is at 0.45 * 1.65, about 0.74, and the outer edge of the
        // next one at 0.69. That leaves a gap between them, and both clear the ball at 0.5.
        // Changing one scale alone can close the gap.
        Part(v, "Ring", new Mesh(MeshShape.Torus, new Vector3(1, 0.05f, 1), 40), Vector3.Zero, new Vector3(1.65f, 1, 1.65f), PlanetRing, tilt);
        Part(v, "Ring inner", new Mesh(MeshShape.Torus, new Vector3(1, 0.03f, 1), 40), Vector3.Zero, new Vector3(1.38f, 1, 1.38f), PlanetRing2, tilt);
        Part(v, "Moon", Bead, new Vector3(-0.55f, 0.48f, -0.2f), new Vector3(0.16f), PlanetMoon);
        Eyes(v, 0.19f);
        Smile(v);
    }

    private static readonly Material BeeYellow = Paint.Of("Bee", "#ffd000", gloss: 0.7f);
    private static readonly Material BeeBand = Paint.Of("Bee band", "#22202a", gloss: 0.5f);
    private static readonly Material BeeWing = Paint.Of("Wing", "#e8f7ffcc", "#e8f7ff", gloss: 0.95f, emission: "#1c2a33");
    private static void Bee(Entity v)
    {
        Body(v, BeeYellow);
        // The quarter turn about X takes Band's axis from +Y to +Z, so these offsets run from
        // front to back. Both are negative, which keeps the stripes behind the face.
        foreach (var z in new[] { -0.06f, -0.3f })
            Band(v, "Band", Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), z, 0.07f, BeeBand);
        for (var side = -1; side <= 1; side += 2)
            Part(v, "Wing", Bead, new Vector3(side * 0.22f, 0.5f, -0.08f), new Vector3(0.42f, 0.05f, 0.26f), BeeWing,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.45f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.35f));
        // Turned the opposite way from the chick's beak, so the cone points to -Z. It spans -0.47
        // to -0.65, with its base inside the ball.
        Part(v, "Stinger", Mesh.Cone, new Vector3(0, 0.02f, -0.56f), new Vector3(0.12f, 0.18f, 0.12f), BeeBand, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        Eyes(v, 0.2f);
        Cheeks(v);
        Antennae(v, BeeBand, BeeBand);
    }

    private static readonly Material EightBallBody = Paint.Of("Eight ball", "#16161d", gloss: 1f);
    private static void EightBall(Entity v)
    {
        // One mesh serves both loops of the figure; their sizes come from the part scales.
        var ring = new Mesh(MeshShape.Torus, new Vector3(1, 0.28f, 1), 24);
        Body(v, EightBallBody);
        Part(v, "Eight plate", Bead, new Vector3(0, 0.46f, -0.02f), new Vector3(0.42f, 0.1f, 0.42f), White);
        Part(v, "Eight top", ring, new Vector3(0, 0.51f, 0.035f), new Vector3(0.11f, 0.03f, 0.1f), Ink);
        Part(v, "Eight bottom", ring, new Vector3(0, 0.51f, -0.07f), new Vector3(0.13f, 0.03f, 0.12f), Ink);
        Eyes(v, 0.2f, 20, 8);
        // The default ink is nearly as dark as this body and would not show, so the mouth is
        // white. The figure gets a white plate for the same reason.
        Smile(v, White);
    }

    private static readonly Material PandaBody = Paint.Of("Panda", "#fbfbfb", gloss: 0.5f);
    private static readonly Material PandaBlack = Paint.Of("Panda black", "#1f1f27", gloss: 0.4f);
    private static void Panda(Entity v)
    {
        Body(v, PandaBody);
        for (var side = -1; side <= 1; side += 2)
        {
            Part(v, "Ear", Bead, new Vector3(side * 0.27f, 0.42f, -0.02f), new Vector3(0.22f, 0.22f, 0.14f), PandaBlack);
            // Uses the same 18 degree spread as the Eyes call below, so each eye lies within its
            // patch. Sunk by 0.04 with half a depth of 0.05, the patch rises just 0.01, and the
            // eye still shows in front of it.
            var patch = On(side * 18, 10, -0.04f);
            Part(v, "Eye patch", Bead, patch, new Vector3(0.22f, 0.28f, 0.1f), PandaBlack, Facing(patch, -side * 30));
        }
        Eyes(v, 0.14f, 18, 12);
        var nose = On(0, -2, 0.0f);
        Part(v, "Nose", Bead, nose, new Vector3(0.1f, 0.07f, 0.06f), PandaBlack, Facing(nose));
        Smile(v, PandaBlack, -16);
        for (var side = -1; side <= 1; side += 2)
            Part(v, "Arm", Bead, new Vector3(side * 0.42f, -0.2f, 0.12f), new Vector3(0.2f, 0.3f, 0.22f), PandaBlack, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.5f));
        Part(v, "Tail", Bead, new Vector3(0, -0.05f, -0.5f), new Vector3(0.14f), PandaBlack);
    }

    private static readonly Material DonutDough = Paint.Of("Dough", "#e0a25a", gloss: 0.3f);
    private static readonly Material DonutIcing = Paint.Of("Icing", "#ff7eb6", "#ffffff", SurfacePattern.Dots, scale: 4, gloss: 0.85f);
    private static readonly Material DonutHole = Paint.Of("Hole", "#9a6432", gloss: 0.2f);
    private static readonly Material[] DonutSprinkles = Array.ConvertAll(new[] { "#ffe066", "#7fe0c3", "#8fd3ff", "#ffffff", "#b58cff", "#ff9f43" }, c => Paint.Of("Sprinkle", c, gloss: 0.8f));
    private static void Donut(Entity v)
    {
        Body(v, DonutDough);
        // Slightly wider than the ball and raised by 0.11, so it tops out at 0.52 over the dough's
        // 0.5. Its lower edge slips under the dough close to the equator, which leaves the bottom
        // half bare.
        Part(v, "Icing", Bead, new Vector3(0, 0.11f, 0), new Vector3(1.03f, 0.82f, 1.03f), DonutIcing);
        Part(v, "Hole", Mesh.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.22f, 0.04f, 0.22f), DonutHole);
        for (var i = 0; i < 10; i++)
        {
            // Ten sprinkles 36 degrees apart, with elevations cycling through 48, 57 and 66 so
            // that they don't form one neat ring. There are six colours, so sprinkles 6 to 9
            // repeat the first four.
            var at = On(i * 36 + 10, 48 + (i % 3) * 9, 0.07f);
            Part(v, "Sprinkle", Capsule, at, new Vector3(0.035f, 0.04f, 0.035f),
                DonutSprinkles[i % DonutSprinkles.Length], Facing(at, i * 47) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        }
        Eyes(v, 0.19f, 18, 6);
        Smile(v, null, -18);
    }

    private static readonly Material TennisBody = Paint.Of("Tennis", "#d4f53c", "#c2e62a", SurfacePattern.Dots, scale: 8, gloss: 0.25f);
    private static readonly Material TennisSeam = Paint.Of("Seam", "#ffffff", gloss: 0.3f);
    private static void Tennis(Entity v)
    {
        Body(v, TennisBody);
        // Offset 0 makes both seams full-size circles round the ball. Tilted by equal and opposite
        // angles about Z, they cross at the front and at the back.
        Band(v, "Seam", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.55f), 0.0f, 0.025f, TennisSeam);
        Band(v, "Seam", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.55f), 0.0f, 0.025f, TennisSeam);
        Eyes(v, 0.19f);
        Smile(v);
    }

    private static readonly Material PumpkinBody = Paint.Of("Pumpkin", "#ff8c1a", "#e8700a", SurfacePattern.Stripes, scale: 4, gloss: 0.5f);
    private static readonly Material PumpkinStalk = Paint.Of("Stalk", "#4f7d2c", gloss: 0.2f);
    private static readonly Material PumpkinVine = Paint.Of("Vine", "#6fae3a", gloss: 0.6f);
    private static readonly Material PumpkinGlow = Paint.Of("Pumpkin glow", "#ffe45c", gloss: 0.1f, emission: "#ffb300");
    /// <summary>
    /// Has its own face instead of Eyes and Smile: the eyes are flattened cones left pointing up,
    /// which read as glowing triangles, and the mouth is a single capsule laid on its side.
    /// </summary>
    private static void Pumpkin(Entity v)
    {
        Body(v, PumpkinBody);
        Part(v, "Stalk", Mesh.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.09f, 0.18f, 0.09f), PumpkinStalk, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f));
        Part(v, "Vine", new Mesh(MeshShape.Torus, new Vector3(1, 0.3f, 1)), new Vector3(0.1f, 0.5f, -0.05f), new Vector3(0.16f, 0.04f, 0.16f), PumpkinVine);
        for (var side = -1; side <= 1; side += 2)
        {
            var at = On(side * 19, 12, -0.02f);
            Part(v, "Eye", Mesh.Cone, at, new Vector3(0.15f, 0.13f, 0.05f), PumpkinGlow, Facing(at));
        }
        var mouth = On(0, -14, -0.02f);
        Part(v, "Grin", Capsule, mouth, new Vector3(0.07f, 0.09f, 0.04f), PumpkinGlow, Facing(mouth) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
    }

    // The default look: a glossy chick with a tuft, a beak, wings and a tail the player sees from behind.
    private static readonly Material ChickYellow = Paint.Of("Chick", "#ffd93b", gloss: 0.75f);
    private static readonly Material ChickDeep = Paint.Of("Chick wing", "#ffc21a", gloss: 0.6f);
    private static void Chick(Entity v)
    {
        Body(v, ChickYellow);
        for (var side = -1; side <= 1; side += 2)
            Part(v, "Wing", Bead, new Vector3(side * 0.47f, -0.04f, -0.04f), new Vector3(0.14f, 0.3f, 0.36f), ChickDeep,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.35f));
        for (var i = -1; i <= 1; i++)
            Part(v, "Tuft", Bead, new Vector3(i * 0.06f, 0.56f, -0.02f + MathF.Abs(i) * 0.02f), new Vector3(0.08f, 0.22f, 0.08f), ChickDeep,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -i * 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        for (var i = -1; i <= 1; i++)
            Part(v, "Tail", Bead, new Vector3(i * 0.08f, 0.08f, -0.52f), new Vector3(0.08f, 0.1f, 0.2f), ChickDeep,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.45f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        var beak = On(0, 0, 0.04f);
        // At heading 0 the surface already faces +Z, so a plain quarter turn about X points the
        // cone forward. It spans 0.46 to 0.62, with its base inside the ball.
        Part(v, "Beak", Mesh.Cone, beak, new Vector3(0.16f, 0.16f, 0.12f), Orange, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Eyes(v, 0.21f, 20, 14);
        Cheeks(v);
        // A little red bow on the tuft: the finishing touch.
        for (var side = -1; side <= 1; side += 2)
            Part(v, "Bow", Mesh.Cone, new Vector3(side * 0.1f, 0.5f, -0.12f), new Vector3(0.12f, 0.14f, 0.08f), Red,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * MathF.PI / 2));
        // Covers the two bow tips. Each cone is turned to point inward and ends 0.03 from the
        // middle, inside this bead's radius of 0.035.
        Part(v, "Bow knot", Bead, new Vector3(0, 0.5f, -0.12f), new Vector3(0.07f), Red);
    }

    // ---- enemies: an angry red and purple family ----

    /// <summary>An enemy's body colour and the second colour of its pattern.</summary>
    private sealed record EnemyTint(string Colour, string Second);

    /// <summary>
    /// Read by EnemyLook while Enemies is being initialised, as is EnemyPatterns below. Moving
    /// either one under Enemies would leave it null at that moment, and the type would fail to
    /// initialise.
    /// </summary>
    private static readonly EnemyTint[] EnemyTints =
    {
        new("#e53935", "#ff8a80"), new("#8e24aa", "#ce93d8"), new("#c2185b", "#f48fb1"), new("#5e35b1", "#b39ddb"),
        new("#b71c1c", "#ff5252"), new("#ad1457", "#ff80ab"), new("#6a1b9a", "#ea80fc"), new("#ff3d3d", "#ffcdd2"),
    };
    private static readonly SurfacePattern[] EnemyPatterns = { SurfacePattern.Plain, SurfacePattern.Dots, SurfacePattern.Stripes, SurfacePattern.Checker };

    private static readonly Material RedPupil = Paint.Of("Red pupil", "#d50000", gloss: 0.9f);
    private static readonly Material Ivory = Paint.Of("Horn", "#fff3e0", gloss: 0.6f);
    private static readonly Material Lime = Paint.Of("Mohawk lime", "#c6ff00", gloss: 0.6f);
    private static readonly Material[] Helmets =
    {
        Paint.Of("Helmet", "#37474f", "#90a4ae", SurfacePattern.Stripes, scale: 2, gloss: 0.95f),
        Paint.Of("Helmet", "#3949ab", "#90a4ae", SurfacePattern.Stripes, scale: 2, gloss: 0.95f),
    };
    private static readonly Material Bandana = Paint.Of("Bandana", "#212121", "#ffffff", SurfacePattern.Dots, scale: 4, gloss: 0.6f);
    private static readonly Material AntennaBulb = Paint.Of("Bulb", "#ff1744", gloss: 0.6f, emission: "#c40026");

    /// <summary>
    /// EnemyLook casts i % 8 to this type, so the order decides which enemy wears what, and the
    /// number of values must stay eight unless that arithmetic changes too.
    /// </summary>
    private enum Gear { Spikes, Horns, Mohawk, Helmet, Cyclops, Fangs, Crest, Patch }

    /// <summary>
    /// Builds the looks once, when the type initialises, so their materials exist before the first
    /// enemy is dressed.
    /// </summary>
    private static readonly Action<Entity>[] Enemies = Enumerable.Range(0, EnemyCount).Select(EnemyLook).ToArray();

    private static Action<Entity> EnemyLook(int i)
    {
        // The second eight shift their colours, so no two share colour and gear.
        var tint = EnemyTints[(i + i / 8 * 3) % EnemyTints.Length];
        // Adding 8 to i adds 12 here, a multiple of four, so partners such as 2 and 10 share a
        // pattern (both Checker) as well as their gear.
        var pattern = EnemyPatterns[(i / 2 + i) % EnemyPatterns.Length];
        var scale = pattern switch { SurfacePattern.Stripes => 4, SurfacePattern.Checker => 3, SurfacePattern.Dots => 3, _ => 1 };
        var body = Paint.Of("Enemy " + i, tint.Colour, tint.Second, pattern, scale: scale, gloss: 0.7f, emission: "#140008");
        var dark = Paint.Of("Enemy dark " + i, "#2a0d1f", gloss: 0.6f);
        var gear = (Gear)(i % 8);
        var second2 = i >= 8; // the second eight wear their gear with a twist
        // Runs each time a ball is dressed. The body and dark materials are captured from outside,
        // so balls with the same look share them.
        return v =>
        {
            Body(v, body);
            // The cyclops replaces the usual pair of eyes with a single large one, built here in
            // the same layers. Wear then adds just its antenna.
            if (gear == Gear.Cyclops)
            {
                var at = On(0, 12, -0.05f);
                Part(v, "Eye", Bead, at, new Vector3(0.3f, 0.3f, 0.18f), EyeWhite, Facing(at));
                var p = On(0, 10, 0.03f);
                Part(v, "Pupil", Bead, p, new Vector3(0.14f, 0.16f, 0.08f), RedPupil, Facing(p));
                var b = On(0, 32, 0.02f);
                Part(v, "Brow", Mesh.Cube, b, new Vector3(0.34f, 0.06f, 0.05f), dark, Facing(b));
            }
            else Eyes(v, 0.19f, 18, 10, angry: true, brow: dark);
            Wear(v, gear, second2, dark);
        };
    }

    /// <summary>
    /// Adds the gear on top of a body and face that are already in place. Fangs and Cyclops do not
    /// read second2, so their two wearers differ by tint and not by shape.
    /// </summary>
    private static void Wear(Entity v, Gear gear, bool second2, Material dark)
    {
        switch (gear)
        {
            case Gear.Spikes:
                for (var k = 0; k < (second2 ? 10 : 7); k++)
                {
                    // The 18 degrees keep spikes off heading 0, the middle of the face. Ten spikes
                    // are 36 degrees apart, so the nearest ones fall evenly at 18 and 342. The
                    // second form also raises its ring to 30 degrees.
                    var at = On(k * 360f / (second2 ? 10 : 7) + 18, second2 ? 30 : 0, -0.02f);
                    Part(v, "Spike", Mesh.Cone, at, new Vector3(0.17f, 0.3f, 0.17f), dark, Outward(at));
                }
                break;
            case Gear.Horns:
                for (var side = -1; side <= 1; side += 2)
                {
                    var at = On(side * 28, 50, -0.02f);
                    Part(v, "Horn", Mesh.Cone, at, new Vector3(0.16f, second2 ? 0.42f : 0.34f, 0.16f), second2 ? Gold : Ivory,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.45f));
                }
                break;
            case Gear.Mohawk:
                for (var k = 0; k < 5; k++)
                {
                    // From the brow over the top to the back.
                    var at = On(0, 62 + k * 22, -0.02f);
                    // The five elevations run 62, 84, 106, 128 and 150, so the last three are past
                    // the top and on the back of the head.
                    Part(v, "Mohawk", Mesh.Cone, at, new Vector3(0.07f, 0.32f, 0.26f), second2 ? Lime : dark, Outward(at));
                }
                break;
            case Gear.Helmet:
                Part(v, "Helmet", Bead, new Vector3(0, 0.12f, -0.02f), new Vector3(1.06f, 0.8f, 1.06f), Helmets[second2 ? 1 : 0]);
                // Spans 0.49 to 0.71, so its base is buried in the helmet, whose top is at 0.52.
                Part(v, "Helmet spike", Mesh.Cone, new Vector3(0, 0.6f, -0.02f), new Vector3(0.1f, 0.22f, 0.1f), Gold);
                break;
            case Gear.Fangs:
                for (var side = -1; side <= 1; side += 2)
                {
                    var at = On(side * 9, -14, -0.01f);
                    // Half a turn about X makes the cones point straight down. Their upper parts
                    // overlap the scowl bar added below, so the fangs seem to hang from it.
                    Part(v, "Fang", Mesh.Cone, at, new Vector3(0.08f, 0.14f, 0.06f), White, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
                }
                var m = On(0, -10, -0.01f);
                Part(v, "Scowl", Mesh.Cube, m, new Vector3(0.22f, 0.035f, 0.03f), dark, Facing(m));
                break;
            case Gear.Crest:
                for (var k = -1; k <= 1; k++)
                    Part(v, "Crest", Mesh.Cone, new Vector3(k * 0.1f, 0.52f, -0.05f), new Vector3(0.12f, 0.34f, 0.12f), second2 ? Gold : dark,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -k * 0.4f));
                break;
            case Gear.Patch:
                {
                    // Matches the left eye that EnemyLook places with spread 18 and pitch 10; move
                    // both together.
                    var at = On(-18, 10, 0.02f);
                    Part(v, "Eye patch", Mesh.Cylinder, at, new Vector3(0.22f, 0.04f, 0.22f), dark, Facing(at) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                    Band(v, "Patch strap", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f), 0.12f, 0.03f, dark);
                    if (second2) Part(v, "Bandana", Bead, new Vector3(0, 0.2f, -0.02f), new Vector3(1.04f, 0.7f, 1.04f), Bandana);
                    break;
                }
            case Gear.Cyclops:
                Part(v, "Antenna", Mesh.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.03f, 0.2f, 0.03f), dark);
                // With a radius of 0.05 at height 0.72 it overlaps the end of the rod at 0.7, so
                // no gap shows.
                Part(v, "Antenna bulb", Bead, new Vector3(0, 0.72f, 0), new Vector3(0.1f), AntennaBulb);
                break;
        }
    }

    // ---- crown, fireworks, kill label ----

    private static readonly Material CrownGold = Paint.Of("Crown gold", "#ffcc33", gloss: 1f, emission: "#4a3000");
    private static readonly Material[] Jewels =
        Array.ConvertAll(new[] { "#ff1744", "#2979ff", "#00e676", "#ff1744", "#d500f9" }, c => Paint.Of("Jewel", c, gloss: 1f, emission: "#200010"));

    /// <summary>An inactive golden crown sitting on the ball.</summary>
    public static Entity AddCrown(Entity ball)
    {
        // A child of the ball and not of Visual, so it is separate from the look. The origin at
        // 0.56 puts the band's lower edge, 0.01 beneath it, just above the ball's top.
        var crown = ball.AddChild("crown", new Vector3(0, 0.56f, 0));
        crown.SetActive(false);
        crown.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f);
        Part(crown, "Band", Mesh.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(0.46f, 0.14f, 0.46f), CrownGold);
        for (var k = 0; k < Jewels.Length; k++)
        {
            // The 5 is the number of points in a full circle and has to match the length of
            // Jewels, which sets the loop count. Otherwise points would overlap or leave a gap.
            var a = k * MathF.Tau / 5;
            var rim = new Vector3(MathF.Sin(a) * 0.2f, 0.2f, MathF.Cos(a) * 0.2f);
            Part(crown, "Point", Mesh.Cone, rim, new Vector3(0.12f, 0.16f, 0.12f), CrownGold);
            Part(crown, "Pearl", Bead, rim + new Vector3(0, 0.1f, 0), new Vector3(0.055f), White);
            // An extra 0.63 radians is half the step between points (1.257), so each jewel sits
            // between two of them. The distance 0.23 is the band's own radius, so the bead is half
            // sunk in it.
            Part(crown, "Jewel", Bead, new Vector3(MathF.Sin(a + 0.63f) * 0.23f, 0.06f, MathF.Cos(a + 0.63f) * 0.23f), new Vector3(0.06f), Jewels[k]);
        }
        return crown;
    }

    private static readonly Material PlayerRingLook = Paint.Of("Player ring", "#fff36b", emission: "#fff36b", unlit: true);
    private static readonly Mesh PlayerRingMesh = new(MeshShape.Torus, new Vector3(1, 0.07f, 1), 48);
    // Dark whatever the floor: a bright ball and ring on it stand out by lightness alone, which every
    // kind of colour blindness still sees (a yellow ball on green grass or on sand does not).
    private static readonly Material PlayerHaloLook = Paint.Of("Player halo", "#141a3a", unlit: true);

    /// <summary>A bright ring on a dark halo on the floor around the player's ball, so it stands out in a crowd of look-alikes.</summary>
    public static Entity AddPlayerRing(Entity ball)
    {
        // Lies lowest, with its top at -0.46, so the ring at -0.45 shows above it. Its radius of
        // 1.35 reaches well beyond the ring's 0.66, leaving a dark border.
        Part(ball, "PlayerHalo", Mesh.Cylinder, new Vector3(0, -0.465f, 0), new Vector3(2.7f, 0.01f, 2.7f), PlayerHaloLook);
        var ring = Part(ball, "PlayerRing", PlayerRingMesh, new Vector3(0, -0.45f, 0), new Vector3(1.32f, 1, 1.32f), PlayerRingLook);
        // The rolling skin says nothing of where the ball is going; a flat arrow on the ring's front
        // turns with the heading, so a player sees which way a turn has left it.
        Part(ball, "HeadingArrow", Mesh.Cone, new Vector3(0, -0.47f, 1.25f), new Vector3(0.42f, 0.4f, 0.04f), PlayerRingLook,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // Just the ring is returned. The halo and arrow are its siblings under the ball, so hiding
        // or moving the ring does not affect them.
        return ring;
    }

    /// <summary>A fireworks shell: where it bursts over the ball, and its sparks.</summary>
    private sealed record Shell(Vector3 At, BurstLook Sparks);

    private static Shell Firework(int k, Vector3 at, string from, string to) =>
        new(at, new BurstLook("Shell" + k, Count: 36, Speed: 4.5f, Life: 1.3f, Size: 0.16f, Gravity: 0.25f, From: Color.Hex(from), To: Color.Hex(to), Bias: Vector3.Zero));

    private static readonly Shell[] Shells =
    {
        Firework(0, new Vector3(0, 3.2f, 0.8f), "#ffe066", "#ff6b6b"),
        Firework(1, new Vector3(1.6f, 2.6f, 1.4f), "#7cf5ff", "#4d7cff"),
        Firework(2, new Vector3(-1.5f, 2.9f, 1.1f), "#ff8fe1", "#b84dff"),
        Firework(3, new Vector3(0.4f, 3.8f, 2.2f), "#b6ff7a", "#2ed573"),
    };

    /// <summary>An inactive fireworks entity: bursts of coloured sparks over the ball when activated, again every second while it stays on.</summary>
    public static Entity AddFireworks(Entity ball)
    {
        var fw = ball.AddChild("FW");
        // Switched off before the bursts are added, so nothing here is set up under an active
        // parent.
        fw.SetActive(false);
        for (var k = 0; k < Shells.Length; k++)
        {
            var again = Shells[k].Sparks.AddTo(fw, Shells[k].At).Entity.Add<ParticleRepeater>();
            again.Interval = 1.1f;
            // The shells start at 0.25, 0.5, 0.75 and 1 second. Each delay is under the interval
            // of 1.1, so the fourth is due before the first is due again, and the bursts stay
            // staggered.
            again.FirstDelay = 0.25f * (k + 1);
        }
        return fw;
    }

    /// <summary>
    /// The kill label over an enemy (FloatingText): a world-space holder with a text rectangle,
    /// blank until the first kill, on a mount that keeps it a readable size as the ball grows.
    /// The ball's template gives it its pop.
    /// </summary>
    public static Entity AddKillLabel(Entity ball, out UiText text)
    {
        // The height 1.05 is the ball's radius of 0.5 plus the same 0.55 passed as Lift below. The
        // label is a child of this mount, so its pop can change its own scale without touching the
        // mount's.
        var mount = ball.AddChild("LabelMount", new Vector3(0, 1.05f, 0));
        mount.Add(new LabelSize { Lift = 0.55f });
        var label = mount.AddChild("FloatingText");
        var holder = label.Add<UiCanvas>();
        holder.WorldSpace = true;
        // In pixels: at 0.01 units each, the panel is 2 units wide and 1.1 high. The text
        // rectangle below repeats this size to fill it.
        holder.WorldSize = new Vector2(200, 110);
        holder.UnitsPerPixel = 0.01f;
        var killPoint = label.AddChild("KillPoint");
        var rect = killPoint.Add<UiRect>();
        rect.Size = new Vector2(200, 110);
        text = killPoint.Add<UiText>();
        text.Text = "";
        text.FontSize = 80;
        text.Bold = true;
        text.Color = Color.Hex("#ffe066");
        text.Shadow = new Color(0.2f, 0, 0.1f, 0.75f);
        // Returns the canvas entity, not the mount above it, so a caller animates the label alone.
        // The count is written through the text handed back in the out parameter.
        return label;
    }
}
