/*
 * Checks which parts of a scene the bake turns into walkable floor, and when a surface bakes and
 * registers itself. Most tests lay out colliders through NavScene, read its mesh and probe single
 * points with IsWalkable. Those probes keep a margin around each expected border, because the mesh
 * is a grid and its borders are only accurate to about a cell. The surface test switches the level
 * root on and off instead, and watches the list of registered surfaces.
 */
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Navigation.Mesh;

/// <summary>What the bake makes of floors, obstacles, barriers and the level's own state.</summary>
public sealed class BakeTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(77f)]
    public void Bake_TurnedSlab_WalkableFollowsItsFootprintLessTheRadius(float yaw)
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        // Placed off the origin and longer than it is wide, so a mistake in the centre, the axes
        // or the turn shows up in the samples.
        scene.Slab(new Vector2(1, -2), new Vector2(10, 6), yaw);
        var mesh = scene.Mesh;
        // Must be the same rotation NavScene gives the slab, or the samples below would describe
        // another footprint.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);

        // Sample the slab's own frame: well inside is walkable at floor height, the eroded rim and beyond are not
        // (to within about a cell, the grid's own grain).
        for (var x = -6f; x <= 6f; x += 0.1f)
            for (var z = -4f; z <= 4f; z += 0.1f)
            {
                var p = new Vector3(1, 0, -2) + Vector3.Transform(new Vector3(x, 0, z), turn);
                // Half the slab is 5 by 3 and the radius takes 0.5, so the border lies at 4.5 and
                // 2.5. Points within 4.2 and 2.2 must be walkable, points beyond 4.75 or 2.75 must
                // not, and the strip between is left unchecked.
                var inside = MathF.Abs(x) < 5 - 0.5f - 0.3f && MathF.Abs(z) < 3 - 0.5f - 0.3f;
                var outside = MathF.Abs(x) > 5 - 0.5f + 0.25f || MathF.Abs(z) > 3 - 0.5f + 0.25f;
                if (inside)
                {
                    Assert.True(mesh.IsWalkable(p), $"({x:0.0}, {z:0.0}) should be walkable");
                    Assert.True(mesh.TryGetFloor(p, out var h) && MathF.Abs(h) < 1e-3f);
                }
                if (outside) Assert.False(mesh.IsWalkable(p), $"({x:0.0}, {z:0.0}) should not be walkable");
            }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(55f, false)]
    public void Bake_Ramp_IsFloorUpToTheSteepestSlope(float slopeDegrees, bool walkable)
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        var rise = 1.5f;
        var run = rise / MathF.Tan(slopeDegrees * MathUtil.Deg2Rad);
        scene.Ramp(new Vector2(0, 0), new Vector2(run, run), rise, width: 3f);
        var mesh = scene.Mesh;

        // Mid-ramp, on the centre line: the floor is the tilted top face.
        var mid = new Vector3(run / 2, 0, run / 2);
        Assert.Equal(walkable, mesh.IsWalkable(mid));
        if (walkable)
        {
            Assert.True(mesh.TryGetFloor(mid, out var h));
            Assert.InRange(h, rise / 2 - 0.15f, rise / 2 + 0.15f);
        }
    }

    [Fact]
    public void Bake_PlateauWithRamp_IsOneIslandAndWithoutItTwo()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(new Vector2(0, 0), new Vector2(20, 10));
        // A plateau over x = 2 to 8 with its top at y = 1. The step up is too high to walk, so
        // floor and plateau form separate regions.
        scene.Slab(new Vector2(5, 0), new Vector2(6, 6), top: 1f, depth: 2f);
        var path = new List<Vector3>();

        var withoutRamp = scene.Mesh;
        Assert.Equal(2, withoutRamp.RegionCount);
        // Both ends stand on walkable floor, yet the path is only partial because nothing joins
        // the two regions.
        Assert.Equal(NavPathStatus.Partial, withoutRamp.FindPath(new Vector3(-6, 0.5f, 0), new Vector3(5, 1.5f, 0), path));

        // Up the plateau's west side from x = -1 to its edge at x = 2.
        scene.Ramp(new Vector2(-1.5f, 0), new Vector2(2.05f, 0), 1f, width: 3f);
        // The ramp was added after the first bake, so the mesh has to be baked again to include
        // it.
        var withRamp = scene.Surface.Bake();
        Assert.Equal(1, withRamp.RegionCount);
        Assert.Equal(NavPathStatus.Complete, withRamp.FindPath(new Vector3(-6, 0.5f, 0), new Vector3(5, 1.5f, 0), path));
        // The height shows that the path ends on the plateau's top and not on the lower floor at
        // the same x and z.
        Assert.InRange(path[^1].Y, 0.95f, 1.05f);
    }

    /// <summary>One thing standing in the middle of a floor, and whether the bake keeps walkers off it.</summary>
    [Theory]
    [InlineData("crate", true)]
    [InlineData("wall", true)]
    [InlineData("wall trigger", true)]
    [InlineData("other trigger", false)]
    [InlineData("disabled", false)]
    [InlineData("inactive", false)]
    [InlineData("rock", true)]
    [InlineData("ball", false)]
    [InlineData("overhead", false)]
    [InlineData("zero size", false)]
    public void Bake_ThingOnTheFloor_BlocksOnlyWhenSolidAndInTheWay(string thing, bool blocks)
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(12, 12));
        // Half the width is 0.6, and with the radius of 0.5 a blocking thing closes the floor out
        // to about 1.1. That is why the probes below use 1.6 as clear and 0.9 as blocked.
        var size = new Vector3(1.2f, 1f, 1.2f);
        switch (thing)
        {
            case "crate": scene.Block(Vector2.Zero, size); break;
            case "wall": scene.Block(Vector2.Zero, size, tag: "wall"); break;
            // Triggers don't block as a rule; the "wall" tag is what makes this one count. The
            // next case is the same box with another tag.
            case "wall trigger": scene.Block(Vector2.Zero, size, tag: "wall", trigger: true); break;
            case "other trigger": scene.Block(Vector2.Zero, size, tag: "Finish", trigger: true); break;
            case "disabled": scene.Block(Vector2.Zero, size).Get<BoxCollider>()!.Enabled = false; break;
            case "inactive": scene.Block(Vector2.Zero, size).SetActive(false); break;
            case "zero size": scene.Block(Vector2.Zero, new Vector3(1.2f, 0, 1.2f)); break;
            case "rock":
                // Centred at 0.2 with radius 0.6, the sphere cuts through the floor and rises to
                // 0.8. Having no rigid body, it counts as a fixed obstacle.
                var rock = scene.Root.AddChild("Rock", new Vector3(0, 0.2f, 0));
                rock.Add(new SphereCollider { Radius = 0.6f });
                break;
            case "ball":
                var ball = scene.Root.AddChild("Ball", new Vector3(0, 0.5f, 0));
                // The rigid body is what sets this apart from the rock: things that move by
                // physics are left out of the bake.
                ball.Add(new RigidBody());
                ball.Add(new SphereCollider());
                break;
            case "overhead":
                // The beam is 1 high and centred at 2.5, so its underside leaves 2 units of
                // headroom.
                var beam = scene.Root.AddChild("Beam", new Vector3(0, 2.5f, 0));
                beam.Add(new BoxCollider { Size = size });
                break;
        }
        var mesh = scene.Mesh;

        Assert.Equal(blocks, !mesh.IsWalkable(Vector3.Zero));
        // Either way the floor around stays walkable, and so does the spot by the radius and a cell beyond.
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 1.6f)));
        Assert.True(mesh.IsWalkable(new Vector3(-1.6f, 0, 0)));
        if (blocks) Assert.False(mesh.IsWalkable(new Vector3(0, 0, 0.9f)));
    }

    [Fact]
    public void Bake_ScaledParent_ScalesTheColliders()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Root.Transform.LocalScale = new Vector3(2, 1, 2);
        scene.Slab(Vector2.Zero, new Vector2(5, 5)); // 10 by 10 once scaled

        // Scaled, the slab reaches 5 and is walkable to about 4.5. Without the parent's scale it
        // would end at 2.5 and this point would be off it.
        Assert.True(scene.Mesh.IsWalkable(new Vector3(4.2f, 0, 4.2f)));
        Assert.False(scene.Mesh.IsWalkable(new Vector3(5.2f, 0, 0)));
    }

    [Fact]
    public void Surface_WhileActive_IsRegisteredAndRebakesOnEachActivation()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(10, 10));
        var crate = scene.Block(new Vector2(2, 0), new Vector3(1, 1, 1));
        // Deactivating the root takes the surface off the list, so the activation that follows is
        // seen from a clean start.
        scene.Root.SetActive(false);
        Assert.Empty(app.Navigation.Surfaces);

        scene.Root.SetActive(true);
        Assert.Same(scene.Surface, Assert.Single(app.Navigation.Surfaces));
        Assert.False(scene.Mesh.IsWalkable(new Vector3(2, 0, 0)));
        Assert.Same(scene.Mesh, app.Navigation.MeshAt(new Vector3(-2, 0.5f, 0)));

        // Moved while the level was away: the next activation bakes the new layout.
        scene.Root.SetActive(false);
        crate.Transform.LocalPosition = new Vector3(-2, 0.5f, 0);
        scene.Root.SetActive(true);
        // Both spots are checked, since a mesh kept from the first activation would get each of
        // them wrong.
        Assert.True(scene.Mesh.IsWalkable(new Vector3(2, 0, 0)));
        Assert.False(scene.Mesh.IsWalkable(new Vector3(-2, 0, 0)));

        scene.Surface.RemoveSelf();
        Assert.Empty(app.Navigation.Surfaces);
        Assert.Null(app.Navigation.MeshAt(new Vector3(-2, 0.5f, 0)));
    }

    [Fact]
    public void Bake_NoGround_GivesAnEmptyMeshThatFindsNoPath()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        // A block on its own is not tagged as ground, so its flat top doesn't become floor.
        scene.Block(Vector2.Zero, new Vector3(3, 1, 3));

        Assert.True(scene.Mesh.IsEmpty);
        Assert.Equal(NavPathStatus.None, scene.Mesh.FindPath(Vector3.Zero, Vector3.One, new List<Vector3>()));
    }
}
