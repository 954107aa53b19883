/*
 * Checks how a ball behaves on floors, walls and ramps once contacts, friction and bounce work
 * together. Each test lets the simulation run long enough to settle, then compares position, speed
 * or spin with values from geometry and rolling motion. The floor's top lies at y = 0, so a
 * resting ball's centre is at its radius, and the ranges allow slightly for sinking into the
 * contact. At 0.02 s a step, 100 steps are two seconds.
 */
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Physics.Behavior;

public class BallOnFloorTests
{
    [Fact]
    public void Ball_RollingTowardWall_RollsAndStopsAtTheWall()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        TestScene.Box(app, "wall", new Vector3(6, 1, 0), new Vector3(0.5f, 2, 10), "wall");
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        ball.Body().Velocity = new Vector3(5, 0, 0);

        // Even at its full 5 per second the ball covers at most 2.5 here, so it cannot have
        // reached the wall, where its centre would be at 5.25. A solid ball that goes from sliding
        // to rolling keeps 5/7 of its speed, about 3.6, well over the bound of 2.
        app.Steps(25); // half a second: friction has turned the slide into rolling
        var v = ball.Body().Velocity;
        var w = ball.Body().AngularVelocity;
        Assert.True(v.X > 2f, $"still moving toward the wall: {v}");
        Assert.Equal(-v.X / 0.5f, w.Z, 0.3f); // rolling without slipping: ω = v / r about -Z

        app.Steps(300);
        var x = ball.Transform.Position.X;
        Assert.InRange(x, 5.75f - 0.5f - 0.05f, 5.75f - 0.5f + 0.02f); // resting against the wall's face
        Assert.True(ball.Body().Velocity.Length() < 0.05f, $"at rest: {ball.Body().Velocity}");
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void Ball_DroppedOnFloor_BouncesALittleThenRestsWithoutJitter()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 3f, 0));
        var impact = 0f;
        var rebound = 0f;
        for (var i = 0; i < 100; i++)
        {
            app.Steps(1);
            var vy = ball.Body().Velocity.Y;
            impact = MathF.Min(impact, vy);
            // Counts upward speed only once the ball has really been falling. The drop of 2.5 ends
            // at about 7 per second, so the rebound must lie between roughly 0.35 and 2.1.
            if (impact < -1f) rebound = MathF.Max(rebound, vy);
        }
        Assert.True(rebound > 0.05f * -impact, $"it bounces: impact {impact}, rebound {rebound}");
        Assert.True(rebound < 0.3f * -impact, $"but only a little: impact {impact}, rebound {rebound}");

        // Measured in a second run of steps, after the bounce has died down, so that the spread
        // shows only movement at rest.
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 100; i++)
        {
            app.Steps(1);
            var y = ball.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        Assert.True(highest - lowest < 1e-3f, $"no jitter at rest: {lowest}..{highest}");
        Assert.InRange(lowest, 0.48f, 0.505f);
    }

    /// <summary>
    /// In the last row the ball covers 40 · 0.02 = 0.8 in a step, more than the floor's 0.5 plus
    /// its own diameter of 0.2, so checking only the positions at step ends could miss the floor
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20f)]
    [InlineData(0.25f, 30f)]
    [InlineData(0.1f, 40f)]
    public void Ball_ThrownAtThinFloor_DoesNotTunnel(float radius, float speed)
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app, new Vector3(40, 0.5f, 40));
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 4f, 0), radius);
        ball.Body().Velocity = new Vector3(0, -speed, 0);

        app.Steps(100);

        Assert.InRange(ball.Transform.Position.Y, radius - 0.03f, radius + 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void GrownBall_RestsAtItsNewHeight_KeepingItsMass(float scale)
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var spawn = app.CreateEntity("spawn", new Vector3(2, 0, 2));
        var ball = TestBalls.Plain(app, "ball", new Vector3(2, 0.5f, 2), mass: 1.4f, parent: spawn.Transform);
        app.Steps(50);

        // Growth happens about the centre, so at scale 3 the ball's bottom is suddenly 1 below the
        // floor's top. The contact has to push it up to 1.5 without throwing it off.
        ball.Transform.LocalScale = new Vector3(scale);
        app.Steps(100);

        var r = 0.5f * scale;
        Assert.InRange(ball.Transform.Position.Y, r - 0.02f, r + 0.01f);
        Assert.Equal(1.4f, ball.Body().Mass);
        // Inertia follows the new radius although the mass does not change: at scale 3, 0.4 · 1.4
        // · 1.5² = 1.26, against 0.14 at scale 1.
        Assert.Equal(0.4f * 1.4f * r * r, ball.Body().InertiaDiagonal.X, 1e-4f);
    }

    [Fact]
    public void Ball_OnRotatedRamp_RollsDownhill()
    {
        using var app = TestRun.NewApp();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathF.PI / 180f); // the +X end is the high one
        TestScene.Box(app, "ramp", new Vector3(0, 0, 0), new Vector3(20, 0.5f, 6)).Transform.Rotation = tilt;
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 1f, 0));

        app.Steps(100);

        // Rolling down 15° accelerates at 5/7 · g · sin 15° ≈ 1.8, which gives about 3.5 of travel
        // in two seconds, so 2 leaves a margin for the short drop at the start.
        Assert.True(ball.Transform.Position.X < -2f, $"rolled down toward -X: {ball.Transform.Position}");
        var speed = ball.Body().Velocity.Length();
        Assert.Equal(speed / 0.5f, ball.Body().AngularVelocity.Length(), speed * 0.2f); // rolling, not sliding
    }

    /// <summary>
    /// The expected heights are 0.5, -0.5 and 0. In the second row the sphere's bottom is 0.5 above
    /// the entity's origin, so the entity itself comes to rest below the floor's top; in the third,
    /// offset and radius cancel out.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void Ball_WithCentreOffset_RestsOnItsShape_ScaledWithTheEntity(float centerY, float scale)
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 3, 0));
        ball.Transform.LocalScale = new Vector3(scale);
        ball.Get<SphereCollider>()!.Center = new Vector3(0, centerY, 0);
        ball.Body().Locks = RotationLock.All; // an off-centre ball would tip over otherwise

        app.Steps(100);

        // The shape's bottom, (centre - radius) scaled, sits on the floor.
        Assert.Equal((0.5f - centerY) * scale, ball.Transform.Position.Y, 0.02f);
    }
}
