/*
 * Checks what sphere-overlap and ray queries report about the colliders of a running app. Each
 * test builds its own app and scene, changes some state, then queries and compares the result with
 * colliders worked out by hand or by a simple geometric rule. Queries are made both before and
 * after simulation steps, since they must follow the scene's present state and not the last
 * step's. The result list is passed in and reused, and each call replaces what it held.
 */
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Physics.Api;

public class QueryTests
{
    [Fact]
    public void OverlapSphere_FindsEveryEnabledCollider_OnceEach_InTheOrderTheyWentLive()
    {
        // The first query runs before any step, so colliders must be findable as soon as they are
        // added. Reach is 2 from the origin: the wall's near face is at x = -1.5 and the trigger's
        // underside at y = 1.5, so both count although their centres lie on the rim.
        using var app = TestRun.NewApp();
        var ball = TestBalls.Plain(app, "ball", new Vector3(1, 0, 0));
        var ballFoot = ball.AddChild("foot", new Vector3(0, -0.5f, 0));
        ballFoot.Add(new BoxCollider { Size = new Vector3(0.3f) });
        var wall = TestScene.Box(app, "wall", new Vector3(-2, 0, 0), new Vector3(1, 2, 6), "wall");
        wall.Get<Collider>()!.Layer = 5;
        var trigger = TestScene.Box(app, "trigger", new Vector3(0, 2, 0), new Vector3(1, 1, 1), trigger: true);
        var off = TestScene.Box(app, "off", new Vector3(0, 0, 1), new Vector3(1, 1, 1));
        off.Get<Collider>()!.Enabled = false;
        // Well within reach, yet absent from the expected list: a box with a zero side is not
        // treated as live.
        var flat = TestScene.Box(app, "flat", new Vector3(0, 0, -1), new Vector3(1, 0, 1));
        var far = TestScene.Box(app, "far", new Vector3(20, 0, 0), new Vector3(1, 1, 1));
        app.Physics.SetLayersCollide(0, 5, false); // queries look at every layer all the same
        var found = new List<Collider>();

        var count = app.Physics.OverlapSphere(Vector3.Zero, 2f, found);

        var expected = new Collider[] { ball.Get<Collider>()!, ballFoot.Get<Collider>()!, wall.Get<Collider>()!, trigger.Get<Collider>()! };
        Assert.Equal(expected, found);
        Assert.Equal(4, count);
        // Five steps let the ball fall only a few centimetres, so the same set stays in reach and
        // just the order is on trial.
        app.Steps(5);
        app.Physics.OverlapSphere(Vector3.Zero, 2f, found);
        Assert.Equal(expected.Select(c => c.Home!.Name), found.Select(c => c.Home!.Name)); // the same after steps
        _ = far;
        _ = flat;
    }

    [Theory]
    [InlineData(6f)]    // part of the world: the tree's candidates, tested and sorted
    [InlineData(1000f)] // all of it, as an enemy without a target scans: the list kept between changes
    public void OverlapSphere_OverManyColliders_KeepsTheGoingLiveOrder_ThroughJoinsAndLeaves(float radius)
    {
        using var app = TestRun.NewApp();
        // Boxes on a shuffled grid, so the tree hands them over in no particular order.
        var cells = Enumerable.Range(0, 121).Select(i => new Vector3(i % 11 - 5, 0, i / 11 - 5) * 1.5f).ToList();
        // The fixed seed repeats the same shuffle on every run, so a failure can be reproduced.
        var random = new Random(7);
        for (var i = cells.Count - 1; i > 0; i--)
        {
            var k = random.Next(i + 1);
            (cells[i], cells[k]) = (cells[k], cells[i]);
        }
        var boxes = new List<Entity>();
        // Takes 100 of the 121 shuffled cells; the next ten are kept free for the boxes that join
        // later.
        for (var i = 0; i < 100; i++) boxes.Add(TestScene.Box(app, "box" + i, cells[i], new Vector3(0.5f)));
        var found = new List<Collider>();

        void Check()
        {
            // The boxes list is in creation order, which here is also the order of first going
            // live, so filtering it gives the expected order without sorting. IsDestroyed is
            // tested first so that no collider is asked of a destroyed box.
            var expected = boxes.Where(b => !b.IsDestroyed && b.Get<Collider>()!.Enabled && Reaches(b.Transform.Position)).Select(b => b.Name).ToList();
            app.Physics.OverlapSphere(Vector3.Zero, radius, found);
            Assert.Equal(expected, found.Select(c => c.Home!.Name).ToList());
        }

        // Clamping the origin into the box gives the box's nearest point, whose length is the
        // distance to compare. With radius 6, a box at (6, 0, 1.5) has its nearest point at (5.75,
        // 0, 1.25), length 5.88, and is in; one at (6, 0, 3) gives 6.37 and is out.
        bool Reaches(Vector3 p) => Vector3.Clamp(Vector3.Zero, p - new Vector3(0.25f), p + new Vector3(0.25f)).Length() <= radius;

        Check();
        app.Steps(2);
        Check();
        // Disables boxes 0, 7, 14 up to 98, so box 14 below is one that really comes back, while
        // box 3 was still live when destroyed.
        for (var i = 0; i < boxes.Count; i += 7) boxes[i].Get<Collider>()!.Enabled = false;
        for (var i = 100; i < 110; i++) boxes.Add(TestScene.Box(app, "box" + i, cells[i], new Vector3(0.5f)));
        Check();
        boxes[14].Get<Collider>()!.Enabled = true; // back in its old place: the order is of first going live
        boxes[3].Destroy();
        app.Steps(1);
        Check();
    }

    /// <summary>
    /// The turned box reaches √2 ≈ 1.414 along X, and the probe's radius is 0.5. At x = 1.9 the gap
    /// is 0.486, a hit; at 2.1 it is 0.686, a miss. On the diagonal the face lies 1 from the
    /// centre: (1.6, 1.6) is 2.26 out, leaving 1.26, while (0.9, 0.9) is 1.27 out, leaving 0.27.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, true)]   // touching the face
    [InlineData(2.1f, 0f, false)]  // just off the face
    [InlineData(1.6f, 1.6f, false)] // in the box's bounds but off its turned corner
    [InlineData(0.9f, 0.9f, true)]
    public void OverlapSphere_AgainstATurnedBox_TestsTheShapeNotItsBounds(float x, float z, bool hit)
    {
        using var app = TestRun.NewApp();
        var box = TestScene.Box(app, "box", Vector3.Zero, new Vector3(2, 2, 2));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4); // a corner at √2 on each axis
        var found = new List<Collider>();

        app.Physics.OverlapSphere(new Vector3(x, 0, z), 0.5f, found);

        Assert.Equal(hit, found.Count == 1);
    }

    [Fact]
    public void OverlapSphere_SeesColliderChangesAtOnce()
    {
        using var app = TestRun.NewApp();
        var box = TestScene.Box(app, "box", Vector3.Zero, Vector3.One);
        var found = new List<Collider>();
        app.Steps(1);

        // No step runs between a change and its query from here on, so an answer left over from
        // the last step would fail.
        box.Get<Collider>()!.Enabled = false;
        app.Physics.OverlapSphere(Vector3.Zero, 1f, found);
        Assert.Empty(found);

        box.Get<Collider>()!.Enabled = true;
        box.Transform.Position = new Vector3(10, 0, 0);
        app.Physics.OverlapSphere(new Vector3(10, 0, 0), 1f, found);
        Assert.Single(found);
    }

    [Theory]
    [InlineData(false)] // displaced by code by 0.2, a move too small to reset its contacts
    [InlineData(true)]  // scaled up from radius 0.5 to 1, as a ball grows after a kill
    public void Queries_AfterASmallCodeMoveOrAGrowth_FindTheBallWhereItIsNow(bool grown)
    {
        using var app = TestRun.NewApp();
        var ball = TestBalls.Plain(app, "ball", Vector3.Zero);
        ball.Body().UseGravity = false;
        // The posts' near faces are 5.5 from the origin, beyond the reach of the probe and of the
        // ray.
        foreach (var x in new[] { -6f, 6f }) TestScene.Box(app, "post" + x, new Vector3(x, 0, 0), Vector3.One);
        app.Steps(3);
        var found = new List<Collider>();

        if (grown) ball.Transform.LocalScale = new Vector3(2f);
        else ball.Transform.Position = new Vector3(0.2f, 0, 0);
        // The probe spans edge ± 0.05. Grown, that is 0.9 to 1.0 against an old radius of 0.5;
        // moved, it is 0.6 to 0.7 against a ball that now ends at 0.7 and used to end at 0.5. A
        // stale position or size therefore finds nothing.
        var edge = grown ? 0.95f : 0.65f; // inside the ball now, outside where it was

        app.Physics.OverlapSphere(new Vector3(edge, 0, 0), 0.05f, found);
        Assert.Equal(new[] { ball.Get<Collider>() }, found);
        Assert.True(app.Physics.Raycast(new Vector3(edge, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ball.Get<Collider>(), hit.Collider);
    }

    [Fact]
    public void Raycast_ReturnsTheNearestCollider_AndCanLookPastTriggers()
    {
        using var app = TestRun.NewApp();
        var trigger = TestScene.Box(app, "trigger", new Vector3(0, 0, 3), new Vector3(2, 2, 1), trigger: true);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0, 6));
        ball.Body().UseGravity = false;
        var back = TestScene.Box(app, "back", new Vector3(0, 0, 9), new Vector3(2, 2, 1));

        Assert.Same(trigger.Get<Collider>(), app.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        // The direction has length 2, yet the distance below is 5.5, the ball's centre at 6 less
        // its radius: distances are in world units, not multiples of the direction.
        Assert.True(app.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 2, out var hit, 100f, hitTriggers: false));
        Assert.Same(ball.Get<Collider>(), hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 1e-3f);
        Assert.Equal(-1f, hit.Normal.Z, 1e-3f);
        Assert.Null(app.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        // The nearest face on this line is the trigger's, at z = 2.5, so a ray of length 2 stops
        // short and returns null.
        Assert.Null(app.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 2f));
        _ = back;
    }
}
