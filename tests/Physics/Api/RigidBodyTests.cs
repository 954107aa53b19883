/*
 * Checks how a rigid body's velocity, mass, inertia, gravity, drag and rotation locks act, and
 * what happens when the body is switched off or removed. Most tests drop or float a ball in a
 * fresh app, run a number of steps and compare the outcome with a closed formula. A step lasts
 * 0.02 s, so 50 steps are one second. Several tests run one step before measuring, because a body
 * only joins the simulated world in a step and its first step does not apply gravity in full.
 */
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Physics.Api;

public class RigidBodyTests
{
    /// <summary>A ball floating in empty space, without gravity or drag.</summary>
    private static Entity Floating(App app, float mass = 1f, float radius = 0.5f)
    {
        var ball = TestBalls.Plain(app, "ball", Vector3.Zero, radius, mass);
        ball.Body().UseGravity = false;
        // Angular drag is cleared so that a spin set by a test keeps its value; linear drag stays
        // as the ball helper leaves it.
        ball.Body().AngularDrag = 0;
        return ball;
    }

    [Theory]
    [InlineData(1f, 2f, 0f, 0f)]
    [InlineData(2.5f, 0f, 5f, -1f)]
    [InlineData(0.2f, 0.5f, 0.5f, 0.5f)]
    public void AddImpulse_ChangesVelocityByImpulseOverMass_AtOnceAndThroughTheStep(float mass, float x, float y, float z)
    {
        using var app = TestRun.NewApp();
        var ball = Floating(app, mass);
        app.Steps(1);
        // Starting from a velocity that is not zero shows that the impulse adds to it and does not
        // replace it. For mass 2.5 and impulse (0, 5, -1) the change is (0, 2, -0.4), giving (1,
        // 2, -0.4).
        ball.Body().Velocity = new Vector3(1, 0, 0);
        var impulse = new Vector3(x, y, z);

        ball.Body().AddImpulse(impulse);
        var expected = new Vector3(1, 0, 0) + impulse / mass;
        AssertNear(expected, ball.Body().Velocity, 1e-4f);
        // The second check guards against the impulse being applied again, or lost, when the world
        // steps.
        app.Steps(1);
        AssertNear(expected, ball.Body().Velocity, 1e-4f);
    }

    [Fact]
    public void AddImpulse_OnABodyNotYetInTheWorld_CountsFromItsFirstStep()
    {
        using var app = TestRun.NewApp();
        var ball = Floating(app, mass: 4f);

        // No step has run yet, so the impulse must be kept until the body joins: 8 / 4 gives 2
        // along Z.
        ball.Body().AddImpulse(new Vector3(0, 0, 8));
        app.Steps(1);

        AssertNear(new Vector3(0, 0, 2), ball.Body().Velocity, 1e-4f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void AddAcceleration_ActsThroughTheNextStepOnly_WhateverTheMass(float mass)
    {
        using var app = TestRun.NewApp();
        var ball = TestBalls.Plain(app, "ball", Vector3.Zero, mass: mass);
        // The first step's gravity may be partial, so the baseline is read after it.
        app.Steps(1);
        var before = ball.Body().Velocity.Y;

        ball.Body().AddAcceleration(new Vector3(0, 3 * 9.81f, 0)); // three times gravity, upward
        app.Steps(1);
        var afterPush = ball.Body().Velocity.Y;
        app.Steps(1);

        // Three g up less one g of gravity leaves 2 · 9.81 · 0.02 ≈ 0.39 gained in the pushed
        // step. The step after loses the usual 0.196, which shows that the acceleration did not
        // linger. Mass appears in neither figure.
        Assert.Equal(before + 2 * 9.81f * Clock.StepSeconds, afterPush, 1e-3f);
        Assert.Equal(afterPush - 9.81f * Clock.StepSeconds, ball.Body().Velocity.Y, 1e-3f);
    }

    [Fact]
    public void KineticEnergy_OfKnownNumbers_IsLinearPlusAngularOverMass()
    {
        var e = KineticEnergy.PerUnitMass(2f, new Vector3(1, 2, 2), new Vector3(0.1f, 0.2f, 0.3f), new Vector3(1, 2, 3));

        // (½·2·9 + ½·(0.1·1 + 0.2·4 + 0.3·9)) / 2 = (9 + 1.8) / 2
        Assert.Equal(5.4f, e, 1e-5f);
        // Zero mass must give zero energy and not a division by zero.
        Assert.Equal(0f, KineticEnergy.PerUnitMass(0f, Vector3.One, Vector3.One, Vector3.One));
    }

    [Fact]
    public void KineticEnergy_OfASpinningBall_UsesTheBodysOwnInertia()
    {
        using var app = TestRun.NewApp();
        var ball = Floating(app, mass: 2f, radius: 0.5f);
        app.Steps(1);
        ball.Body().Velocity = new Vector3(0, 0, 1);
        ball.Body().AngularVelocity = new Vector3(0, 4, 0);

        var inertia = ball.Body().InertiaDiagonal;
        AssertNear(new Vector3(0.4f * 2f * 0.25f), inertia, 1e-5f); // 2/5·m·r²
        // (½·2·1 + ½·0.2·16) / 2
        Assert.Equal(1.3f, KineticEnergy.PerUnitMass(ball.Body()), 1e-4f);
        // The body's property and the static helper have to agree on the same state.
        Assert.Equal(1.3f, ball.Body().KineticEnergyPerUnitMass, 1e-4f);
    }

    [Fact]
    public void Mass_RaisedAtRunTime_RescalesInertia_AndLaterImpulsesUseIt()
    {
        using var app = TestRun.NewApp();
        var ball = Floating(app, mass: 1f);
        app.Steps(1);

        // No step runs between the new mass and the impulse, so both the inertia and the impulse
        // must use it at once. 1.2 / 1.2 gives a speed of 1; the old mass of 1 would give 1.2.
        ball.Body().Mass += 0.2f;
        ball.Body().AddImpulse(new Vector3(1.2f, 0, 0));

        Assert.Equal(1.2f, ball.Body().Mass, 1e-6f);
        AssertNear(new Vector3(0.4f * 1.2f * 0.25f), ball.Body().InertiaDiagonal, 1e-5f);
        AssertNear(new Vector3(1, 0, 0), ball.Body().Velocity, 1e-4f);
    }

    [Fact]
    public void Gravity_SetOnTheWorld_IsWhatBodiesFallWith_AndCanBeSwitchedOffPerBody()
    {
        using var app = TestRun.NewApp();
        var falling = TestBalls.Plain(app, "falling", new Vector3(0, 0, 0));
        var floating = TestBalls.Plain(app, "floating", new Vector3(5, 0, 0));
        floating.Body().UseGravity = false;
        app.Physics.Gravity = new Vector3(0, -2, 0);
        app.Steps(1);
        // Sampled after the joining step, so the 50 steps that follow are full ones and take
        // exactly 2 · 1 s = 2 off the speed.
        var start = falling.Body().Velocity.Y;

        app.Steps(50);

        Assert.Equal(new Vector3(0, -2, 0), app.Physics.Gravity);
        Assert.Equal(start - 2f, falling.Body().Velocity.Y, 1e-3f);
        Assert.Equal(0f, floating.Body().Velocity.Y);
    }

    [Fact]
    public void Drag_SlowsAFreeBody_AboutExponentially()
    {
        using var app = TestRun.NewApp();
        var ball = Floating(app);
        ball.Body().Drag = 1f;
        ball.Body().Velocity = new Vector3(10, 0, 0);

        app.Steps(50);

        // One second at drag 1 leaves 10/e ≈ 3.68. The tolerance leaves room for damping done step
        // by step: a factor of 0.98 taken 50 times gives 3.64.
        Assert.Equal(10f * MathF.Exp(-1f), ball.Body().Velocity.X, 0.05f);
    }

    [Fact]
    public void Locks_OnAllAxes_KeepABallFromTurning_SoItSlides()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        ball.Body().Locks = RotationLock.All;
        ball.Body().Velocity = new Vector3(3, 0, 0);

        app.Steps(10);

        // Compared exactly, since a locked axis must gain no spin at all, not merely a little.
        Assert.Equal(Vector3.Zero, ball.Body().AngularVelocity);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
        Assert.True(ball.Body().Velocity.X is > 0f and < 3f, $"friction slows the slide: {ball.Body().Velocity}");
    }

    [Fact]
    public void Body_Deactivated_StopsInTheAir_AndGoesOnWithItsVelocityWhenBack()
    {
        using var app = TestRun.NewApp();
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 10, 0));
        app.Steps(10);
        var v = ball.Body().Velocity;

        ball.SetActive(false);
        app.Steps(20);
        var heldAt = ball.Transform.Position;
        // An inactive body is taken out of the world's count, not just put to rest.
        Assert.Equal(0, app.Physics.BodyCount);
        ball.SetActive(true);
        app.Steps(1);

        // The ball had fallen about 0.2 before it was switched off; falling on through the 20
        // steps would have taken it to about 8.2. The range below allows between half a step's
        // gravity and a whole one, 0.098 to 0.196, on top of the velocity it had before.
        Assert.True(heldAt.Y > 9.5f);
        // Jitter2 leaves a body it has just taken in out of its first sub-step's gravity.
        Assert.InRange(ball.Body().Velocity.Y, v.Y - 9.81f * Clock.StepSeconds - 1e-3f, v.Y - 9.81f * Clock.StepSeconds / 2 + 1e-3f);
    }

    [Fact]
    public void Body_RemovedFromItsEntity_LeavesItsColliderBehindAsStatic()
    {
        using var app = TestRun.NewApp();
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 3, 0));
        var other = TestBalls.Plain(app, "other", new Vector3(0, 6, 0));
        app.Steps(5);

        // Only the body goes. The collider stays where the ball was, about 0.05 below its start,
        // and must still hold up the other ball, whose centre comes to rest two radii, 1 unit,
        // above it.
        ball.Remove(ball.Body());
        app.Steps(100);

        Assert.Null(ball.Get<Collider>()!.AttachedBody);
        Assert.Equal(1, app.Physics.BodyCount);
        Assert.True(ball.Transform.Position.Y > 2.9f, "no longer falls");
        Assert.Equal(ball.Transform.Position.Y + 1f, other.Transform.Position.Y, 0.03f); // the other ball rests on it
    }

    /// <summary>
    /// Measures the distance between the vectors, so the tolerance bounds the whole error and not
    /// each component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
