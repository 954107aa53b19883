/*
 * Checks FindPath on small baked scenes: the returned status, where the path starts and ends, and
 * whether the line between its points stays on walkable floor. The tests pass in a list that the
 * query fills, then sample the result with NavScene.Along, because corners alone could be fine
 * while a segment between them cuts through an obstacle. The last test repeats queries and counts
 * allocated bytes.
 */
using Tarvok.Platform.Navigation;

namespace Tarvok.Tests.Navigation.Mesh;

/// <summary>Path queries: around obstacles, over holes, to targets off the mesh, without allocating.</summary>
public sealed class PathTests
{
    /// <summary>
    /// Reused by all queries in a test, as a caller would do to avoid allocating. xUnit creates the
    /// class anew for each test case, so it starts out empty.
    /// </summary>
    private readonly List<Vector3> _path = new();

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(-40f)]
    public void FindPath_AroundObstacle_KeepsClearAndIsPulledToFewCorners(float yaw)
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(20, 20));
        var wall = scene.Block(Vector2.Zero, new Vector3(1, 1, 8), yaw);
        var from = new Vector3(-5, 0.5f, 0);
        var to = new Vector3(5, 0.5f, 0);

        Assert.Equal(NavPathStatus.Complete, scene.Mesh.FindPath(from, to, _path));

        // The path keeps the requested start and end in x and z, to three decimals. Height is not
        // compared.
        Assert.Equal(from.X, _path[0].X, 3);
        Assert.Equal(from.Z, _path[0].Z, 3);
        Assert.Equal(to.X, _path[^1].X, 3);
        Assert.Equal(to.Z, _path[^1].Z, 3);
        // Start and end plus one to three corners. A path that followed the grid cell by cell
        // would have far more points.
        Assert.InRange(_path.Count, 3, 5);
        foreach (var p in NavScene.Along(_path))
        {
            Assert.True(scene.Mesh.IsWalkable(p), $"{p} is off the walkable floor");
            Assert.True(NavScene.PlanDistance(p, wall) > 0.35f, $"{p} grazes the obstacle");
        }
        // Round one end of the wall, not much longer than the tight way round.
        var length = NavScene.PlanLength(_path);
        // The straight line is 10 long but blocked. With the wall unturned, passing its end at z =
        // 4.5 takes about 6 + 2 + 6 = 14.
        Assert.InRange(length, 10.5f, 16.5f);
    }

    [Fact]
    public void FindPath_AcrossAGap_StopsAtTheNearestPointOnThisSide()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(new Vector2(-5.375f, 0), new Vector2(9.25f, 8)); // x from -10 to -0.75
        scene.Slab(new Vector2(5.375f, 0), new Vector2(9.25f, 8));  // x from 0.75 to 10

        Assert.Equal(NavPathStatus.Partial, scene.Mesh.FindPath(new Vector3(-6, 0.5f, 2), new Vector3(5, 0.5f, 0), _path));

        var end = _path[^1];
        // The floor ends at x = -0.75 and the radius takes 0.5, so the last walkable point is near
        // -1.25.
        Assert.InRange(end.X, -1.6f, -1.0f);
        // The path starts at z = 2 and the target is at z = 0, so ending near 0 shows that the
        // point was chosen by its distance to the target.
        Assert.InRange(end.Z, -0.3f, 0.3f);
        Assert.All(NavScene.Along(_path), p => Assert.True(p.X < -0.75f - 0.3f, $"{p} is over the gap"));
    }

    [Fact]
    public void FindPath_PastAHoleInTheFloor_GoesAroundIt()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        // A 16 by 16 frame round a 4 by 4 hole.
        scene.Slab(new Vector2(0, -5), new Vector2(16, 6));
        // The four slabs meet edge to edge without overlapping, so a complete path also needs the
        // bake to join floor across the seams.
        scene.Slab(new Vector2(0, 5), new Vector2(16, 6));
        scene.Slab(new Vector2(-5, 0), new Vector2(6, 4));
        scene.Slab(new Vector2(5, 0), new Vector2(6, 4));

        Assert.Equal(NavPathStatus.Complete, scene.Mesh.FindPath(new Vector3(-6, 0.5f, 0.5f), new Vector3(6, 0.5f, -0.5f), _path));

        // The hole reaches 2 from the centre and the radius adds 0.5. Checking at 2.4 leaves a
        // little room for the grid.
        Assert.All(NavScene.Along(_path), p => Assert.False(MathF.Abs(p.X) < 2.4f && MathF.Abs(p.Z) < 2.4f, $"{p} is in or at the hole"));
        Assert.InRange(_path.Count, 3, 5);
    }

    /// <summary>
    /// The last two numbers are the expected end in x and z. East, the edge at 10 less the radius
    /// gives 9.5; the crate's north face at z = 1 plus the radius gives about 1.5.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.5f, 0f, 9.5f, 0f)]    // in the water beyond the east edge
    [InlineData(0f, 8f, 0f, 0f, 0f)]         // high in the air over the middle
    [InlineData(-4f, 0.5f, 0.4f, -4f, 1.55f)] // inside a long crate, nearer its north face: to that face plus the radius
    public void FindPath_TargetOffTheMesh_EndsAtTheNearestWalkablePoint(float tx, float ty, float tz, float ex, float ez)
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(20, 20));
        scene.Block(new Vector2(-4, 0), new Vector3(4, 1, 2));

        var status = scene.Mesh.FindPath(new Vector3(0, 0.5f, 6), new Vector3(tx, ty, tz), _path);

        // Partial even though the path reaches its last point, because that point only stands in
        // for a target off the mesh.
        Assert.Equal(NavPathStatus.Partial, status);
        Assert.True(NavScene.Plan(_path[^1], new Vector3(ex, 0, ez)) < 0.4f, $"ends at {_path[^1]}");
        Assert.True(scene.Mesh.IsWalkable(_path[^1]));
    }

    [Fact]
    public void FindPath_FromTheErodedRim_StepsOntoTheMeshFirst()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(10, 10));
        // Still above the slab, which ends at 5, but past the walkable border at about 4.5.
        var from = new Vector3(4.85f, 0.5f, 0);

        Assert.False(scene.Mesh.IsWalkable(from));
        // Stepping in from the rim doesn't lower the status: a start slightly off the mesh can
        // still give a complete path.
        Assert.Equal(NavPathStatus.Complete, scene.Mesh.FindPath(from, new Vector3(-3, 0.5f, 0), _path));

        Assert.Equal(from.X, _path[0].X, 3);
        Assert.True(scene.Mesh.IsWalkable(_path[1]));
        Assert.True(_path[1].X < from.X);
    }

    [Fact]
    public void FindPath_StartFarFromTheMesh_GivesNoPath()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(10, 10));
        // A leftover point, so the empty list at the end proves that a failed query clears what it
        // was given.
        _path.Add(Vector3.One);

        // The start is 25 beyond the slab's edge, too far to be moved onto the mesh as the rim
        // start was.
        Assert.Equal(NavPathStatus.None, scene.Mesh.FindPath(new Vector3(30, 0.5f, 0), Vector3.Zero, _path));
        Assert.Empty(_path);
    }

    [Fact]
    public void FindPath_OnceWarm_AllocatesNothing()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(40, 40));
        for (var i = -3; i <= 3; i++) scene.Block(new Vector2(i * 5, (i % 2) * 6), new Vector3(1.5f, 1, 10));
        var mesh = scene.Mesh;
        var from = new Vector3(-18, 0.5f, -18);
        var to = new Vector3(18, 0.5f, 18);
        // Warm-up with both kinds of query used below, to a reachable target and to one off the
        // mesh, so that buffers have grown before counting.
        for (var i = 0; i < 3; i++) mesh.FindPath(from, to, _path);
        mesh.FindPath(from, new Vector3(30, 0.5f, 30), _path);

        // The runtime tiering a method up in the middle of a round can allocate once on this thread
        // (seen under load); a real allocation in the search shows in every round.
        var least = long.MaxValue;
        // Stops at the first round that allocates nothing, and tries at most three.
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                mesh.FindPath(from, to, _path);
                mesh.FindPath(to, new Vector3(30, 0.5f, 30), _path);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
