/*
 * Tests the steps behind an arena preview using plain scene data. Collect gathers renderers and
 * lights from a tree, Bounds turns the renderers into a box, and PreviewFraming.Frame places a
 * camera around such a box. Signature condenses what a tree shows into a number, while
 * PreviewCache holds a picture for each entity and disposes of outdated ones in Sweep. Most trees
 * here are switched off, because collecting must not depend on the entities being active.
 */
using Tarvok.Desktop.Rendering;
using Tarvok.Game.content;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Desktop;

/// <summary>What the arena previews show and keep, without a GPU: the framing, the renderers read from a switched-off tree, the cache.</summary>
public class PreviewTests
{
    /// <summary>
    /// The boxes differ in what they stress: 18 by 18 on the ground, a strip of 6 by 24, and one
    /// centred at (28, 0.5, 7), which catches a camera that assumes the origin.
    /// </summary>
    private static readonly WorldBox Square = new(new Vector3(-9, -1, -9), new Vector3(9, 0.6f, 9));
    private static readonly WorldBox Strip = new(new Vector3(-3, -1, -12), new Vector3(3, 0.6f, 12));
    private static readonly WorldBox OffCentre = new(new Vector3(20, -1, 4), new Vector3(36, 2, 10));

    /// <summary>
    /// The numbers are yaw and pitch in degrees, then the picture's width divided by its height, in
    /// the order of the test's parameters.
    /// </summary>
    public static TheoryData<string, WorldBox, float, float, float> Framings => new()
    {
        { "square, portrait page", Square, 0f, 55f, 0.8f },
        { "square, wide page", Square, 0f, 55f, 1.8f },
        { "long strip, portrait", Strip, 0f, 50f, 0.75f },
        { "long strip, turned across a wide page", Strip, 90f, 60f, 1.6f },
        { "away from the origin, turned", OffCentre, 35f, 55f, 1.2f },
        { "steep", Square, -120f, 85f, 1f },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void Frame_FitsTheBoxCentredAndTight_LookingDownAtThePitch(string what, WorldBox box, float yaw, float pitch, float aspect)
    {
        const float margin = 0.07f;
        var view = PreviewFraming.Frame(box, yaw, pitch, 30f, aspect, margin);

        var forward = view.Forward;
        // Looking down makes the forward vector's Y the negative sine of the pitch, about -0.819
        // at 55 degrees.
        Assert.Equal(-MathF.Sin(pitch * MathF.PI / 180), forward.Y, 3);
        // With no roll, the picture's right-hand direction is horizontal, so its Y must be close
        // to zero.
        var right = Vector3.Normalize(Vector3.Cross(view.Up, forward));
        Assert.True(right.Y is > -1e-4f and < 1e-4f, $"{what}: the picture is tilted (right {right})");
        // Half of the 30-degree vertical field of view passed to Frame. Its tangent is the
        // half-height of the picture at depth 1.
        var tanV = MathF.Tan(15f * MathF.PI / 180);
        // The limits start inside out, so the first corner replaces both ends of each range.
        float x0 = 9, x1 = -9, y0 = 9, y1 = -9;
        // Each bit of c chooses Min or Max on one axis, which covers all eight corners: c = 5
        // gives Max X, Min Y, Max Z.
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z);
            var rel = corner - view.Eye;
            // Distance along the view direction, not straight from the eye. It is checked against
            // the clip planes before it is used as a divisor.
            var z = Vector3.Dot(rel, forward);
            Assert.True(z > view.Near && z < view.Far, $"{what}: a corner at depth {z} is clipped ({view.Near} to {view.Far})");
            // Picture coordinates, -1 to 1 across each side.
            var sx = Vector3.Dot(rel, right) / z / (tanV * aspect);
            // At depth 10 the half-height is about 2.68, so a corner 2.68 above the view axis
            // lands at 1, the top edge. The horizontal value is also divided by the aspect.
            var sy = Vector3.Dot(rel, view.Up) / z / tanV;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        var fill = 1 - margin;
        Assert.True(x0 >= -fill - 1e-3f && x1 <= fill + 1e-3f && y0 >= -fill - 1e-3f && y1 <= fill + 1e-3f,
            $"{what}: the box spills out of the frame: x {x0:0.000} to {x1:0.000}, y {y0:0.000} to {y1:0.000}");
        // Opposite extremes cancel out when the projected box is centred.
        Assert.True(MathF.Abs(x0 + x1) < 0.02f && MathF.Abs(y0 + y1) < 0.02f, $"{what}: not centred: x {x0:0.000} to {x1:0.000}, y {y0:0.000} to {y1:0.000}");
        // Only the larger span has to fill the picture, reaching at least 1.84 of the 1.86 that
        // the margin leaves. The other direction may have room to spare.
        Assert.True(MathF.Max(x1 - x0, y1 - y0) > 2 * fill - 0.02f, $"{what}: framed loosely: x {x0:0.000} to {x1:0.000}, y {y0:0.000} to {y1:0.000}");
    }

    [Fact]
    public void Collect_ReadsASwitchedOffTree_WithoutTheHiddenRenderers()
    {
        using var app = TestRun.NewApp();
        var root = app.CreateEntity("Level");
        var floor = Renderer(root.AddChild("Floor"), Mesh.Cube);
        var deep = root.AddChild("Group").AddChild("Crate");
        var crate = Renderer(deep, Mesh.Cube);
        var hidden = Renderer(root.AddChild("Hidden"), Mesh.Sphere);
        hidden.Visible = false;
        var sun = root.AddChild("Sun").Add<Light>();
        // The crate now sits below two inactive ancestors, its group and the root, and must still
        // be collected. Only Visible = false keeps a renderer out.
        deep.Transform.Parent!.Entity.SetActive(false);
        root.SetActive(false);
        app.Frames(1);

        var renderers = new List<MeshRenderer>();
        var lights = new List<Light>();
        PreviewScene.Collect(root, renderers, lights);

        // The comparison includes order, so the renderers must come in tree order.
        Assert.Equal([floor, crate], renderers);
        Assert.Equal([sun], lights);
        // Collect finds the floor although the app's own list of renderers does not hold it.
        Assert.DoesNotContain(floor, app.Rendering.Renderers);
    }

    [Fact]
    public void Bounds_FrameTheSolidArena_NotTheWaterOrTheDecorationsOutThere()
    {
        using var app = TestRun.NewApp();
        var root = app.CreateEntity("Level");
        var floor = root.AddChild("Floor", new Vector3(0, -0.5f, 0));
        Renderer(floor, Mesh.Cube).Scale = new Vector3(10, 1, 6);
        // The collider is what makes the floor count as solid. Removing it later in this test
        // brings the buoy into the frame.
        floor.Add<BoxCollider>();
        Renderer(root.AddChild("Water"), Mesh.Plane, SurfacePattern.Water).Scale = new Vector3(260, 1, 260);
        Renderer(root.AddChild("Buoy", new Vector3(30, -1, 30)), Mesh.Cylinder);
        root.SetActive(false);

        var renderers = new List<MeshRenderer>();
        PreviewScene.Collect(root, renderers, new List<Light>());
        var box = PreviewScene.Bounds(renderers);

        // A cube scaled to 10 by 1 by 6 and centred at Y -0.5 spans -5 to 5, -1 to 0 and -3 to 3.
        Assert.Equal(new WorldBox(new Vector3(-5, -1, -3), new Vector3(5, 0, 3)), box);
        // With no solid part, the decorations set the frame, still without the water.
        floor.Remove(floor.Get<BoxCollider>()!);
        // X and Z come from the buoy, 30 plus its radius of 0.5. Y 0 is still the top of the
        // floor, so the box encloses both.
        Assert.Equal(new Vector3(30.5f, 0, 30.5f), PreviewScene.Bounds(renderers)!.Value.Max);
        // Water alone gives null rather than an empty box, so callers need a case for having
        // nothing to frame.
        Assert.Null(PreviewScene.Bounds(renderers.Where(PreviewScene.IsWater).ToList()));
    }

    [Fact]
    public void Bounds_OfATurnedRoundFloor_AreItsRim_NotItsCornersBox()
    {
        using var app = TestRun.NewApp();
        var floor = app.CreateEntity("Octagon floor");
        floor.Add<BoxCollider>();
        var r = Renderer(floor, new Mesh(MeshShape.Cylinder, Vector3.One, 8));
        r.Scale = new Vector3(20, 1, 20);
        r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 8);

        // A 20 by 20 square turned by 22.5 degrees would need a box about 26.1 wide. The expected
        // 20 is the diameter of the round rim, which turning does not change.
        var box = PreviewScene.Bounds([r])!.Value;
        Assert.Equal(20, box.Size.X, 1);
        Assert.Equal(20, box.Size.Z, 1);
    }

    public static TheoryData<int> Levels()
    {
        // Built from the level count, so an added level is tested without a change here.
        var all = new TheoryData<int>();
        for (var i = 0; i < ArenaLevels.Count; i++) all.Add(i);
        return all;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryArenaLevel_FramesItsFloorAndSpawnPoints_UnderItsOwnSun(int index)
    {
        using var app = TestRun.NewApp();
        var level = ArenaLevels.Build(app, index);
        var renderers = new List<MeshRenderer>();
        var lights = new List<Light>();
        PreviewScene.Collect(level.Root, renderers, lights);

        // The built level is inactive, yet the collecting above has already read it.
        Assert.False(level.Root.ActiveInHierarchy);
        Assert.Single(lights);
        Assert.Contains(renderers, PreviewScene.IsWater);
        var box = PreviewScene.Bounds(renderers)!.Value;
        Assert.InRange(box.Size.X, 8, 60);
        Assert.InRange(box.Size.Z, 8, 60);
        // Only X and Z are compared; a spawn point's height may lie outside the box.
        foreach (var p in level.SpawnPoints)
            Assert.True(p.X >= box.Min.X && p.X <= box.Max.X && p.Z >= box.Min.Z && p.Z <= box.Max.Z, $"{level.Title}: spawn point {p} lies outside the framed box {box}");
    }

    [Fact]
    public void Signature_ChangesWithWhatTheTreeShows_AndNothingElse()
    {
        using var app = TestRun.NewApp();
        var level = ArenaLevels.Build(app, 3).Root;
        var first = PreviewScene.Signature(level, 0);
        app.Frames(3);
        // Neither passing frames nor switching the tree on may alter the signature, as neither
        // changes what the picture would show.
        Assert.Equal(first, PreviewScene.Signature(level, 0));
        level.SetActive(true);
        Assert.Equal(first, PreviewScene.Signature(level, 0));

        // The changes pile up on the same level, each applied on top of those before it.
        var changes = new (string What, Action Change)[]
        {
            ("turned view", () => { }),
            ("moved obstacle", () => level.Transform.GetChild(2).LocalPosition += new Vector3(0, 0, 1)),
            ("new renderer", () => Renderer(level.AddChild("Flag"), Mesh.Cone)),
            ("other material", () => level.GetInChildren<MeshRenderer>()!.SharedMaterial = new Material("Other")),
            ("hidden renderer", () => level.GetInChildren<MeshRenderer>()!.Visible = false),
        };
        // Holds every signature so far, so a change must differ from all earlier states and not
        // just from the previous one.
        var seen = new HashSet<int> { first };
        foreach (var (what, change) in changes)
        {
            change();
            // The turned view has an empty action; its change is the 45-degree yaw, chosen by
            // matching this text. Later entries go back to 0.
            var now = PreviewScene.Signature(level, what == "turned view" ? 45 : 0);
            Assert.True(seen.Add(now), $"{what}: the signature did not change");
        }
    }

    /// <summary>
    /// Stands for a texture and records whether the cache disposed of it.
    /// </summary>
    private sealed class Picture : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Cache_DropsThePictureOfADestroyedSubject_AndAllOfThemOnANewScene()
    {
        using var app = TestRun.NewApp();
        // The registered function runs on each load, so a reload makes new entities under the same
        // names.
        app.Scenes.Register("Arena", 0, a =>
        {
            a.CreateEntity("Level A");
            a.CreateEntity("Level B");
        });
        app.Scenes.LoadNow("Arena");
        var cache = new PreviewCache<Picture>();
        cache.Sweep(app.Scenes.Generation);
        var a = app.Roots.First(e => e.Name == "Level A");
        var b = app.Roots.First(e => e.Name == "Level B");
        // The chained assignment keeps a direct reference to the picture, so its disposal can be
        // checked after the cache has let go of it.
        var pa = cache.For(a).Picture = new Picture();
        var pb = cache.For(b).Picture = new Picture();
        Assert.Same(pa, cache.For(a).Picture);

        cache.Sweep(app.Scenes.Generation);
        Assert.Equal(2, cache.Count);
        a.Destroy();
        app.Frames(1);
        // The generation is unchanged here, so the picture must go because its entity was
        // destroyed, while its neighbour stays.
        cache.Sweep(app.Scenes.Generation);
        Assert.True(pa.Disposed);
        Assert.False(cache.Contains(a));
        Assert.False(pb.Disposed);
        Assert.True(cache.Contains(b));

        // A reload builds new levels: the old pictures go, though nothing asked for them by name.
        app.Scenes.LoadNow("Arena");
        cache.Sweep(app.Scenes.Generation);
        Assert.True(pb.Disposed);
        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Gives each entity a material of its own and returns the renderer, so tests can go on to set
    /// its scale, rotation or visibility.
    /// </summary>
    private static MeshRenderer Renderer(Entity e, Mesh mesh, SurfacePattern pattern = SurfacePattern.Plain)
    {
        var r = e.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(e.Name) { Pattern = pattern };
        return r;
    }
}
