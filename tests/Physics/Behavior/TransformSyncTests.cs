/*
 * Checks that transforms and simulated bodies stay in step in both directions: moves made by code
 * reach the body, and the body's motion reaches the transform and its children. The tests move,
 * teleport or reparent an entity between steps, then compare world positions with simple sums of
 * distance and time. Mover supplies a steady displacement from within the physics step.
 */
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Physics.Behavior;

/// <summary>Moves its entity along its own forward axis every physics step, as the player's ball does.</summary>
internal sealed class Mover : Behaviour
{
    /// <summary>
    /// In units per second; the step's length turns it into a distance, 2 · 0.02 = 0.04 a step.
    /// </summary>
    public float Speed = 2f;
    protected internal override void OnPhysicsStep() => Transform.Translate(new Vector3(0, 0, Speed * Clock.StepDelta));
}

public class TransformSyncTests
{
    [Fact]
    public void TransformMovedByCode_IsPushedToItsBody_WithoutGivingItSpeed()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var spawn = app.CreateEntity("spawn", new Vector3(3, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)); // forward is +X
        var ball = TestBalls.Plain(app, "ball", new Vector3(3, 0.5f, 0), parent: spawn.Transform);
        // With no rotation of its own the ball takes on the spawn's quarter turn, so its local Z
        // points along the world's X.
        ball.Transform.LocalRotation = Quaternion.Identity;
        // Without the locks the ball could roll, which would turn the axis that Mover moves along.
        ball.Body().Locks = RotationLock.All;
        app.Steps(10);
        ball.Add(new Mover { Speed = 2f });
        // Listening starts after the ball has settled, so an empty log means that no touch ended
        // and none began anew. The expected X is the start at 3 plus 2 per second for one second.
        var heard = ball.Listen();

        app.Steps(50); // one second

        Assert.Equal(5f, ball.Transform.Position.X, 0.02f);
        Assert.Equal(0f, ball.Transform.Position.Z, 0.02f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.True(ball.Body().Velocity.Length() < 0.05f, $"a displacement, not a push: {ball.Body().Velocity}");
        Assert.Empty(heard.Log); // the touch with the floor goes on through the moves
    }

    [Fact]
    public void Teleport_PutsTheBodyThere_AndItFallsOnFromThere()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        app.Steps(60);

        ball.Transform.Position = new Vector3(8, 5, -3);
        app.Steps(1);

        Assert.Equal(8f, ball.Transform.Position.X, 1e-3f);
        Assert.Equal(-3f, ball.Transform.Position.Z, 1e-3f);
        // One step from rest falls only about 0.004, so the narrow range also shows that no speed
        // came from the jump itself.
        Assert.InRange(ball.Transform.Position.Y, 4.99f, 5f);
        app.Steps(100);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void Body_UnderAMovedParent_FollowsTheParent_AndChildrenOfTheBodyFollowIt()
    {
        using var app = TestRun.NewApp();
        var holder = app.CreateEntity("holder", new Vector3(0, 0, 0));
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 5, 0), parent: holder.Transform);
        ball.Body().UseGravity = false;
        var look = ball.AddChild("look", new Vector3(0, 1, 0));
        ball.Body().Velocity = new Vector3(1, 0, 0);
        app.Steps(50);

        // By now the ball has drifted 1 along X. Moving the parent must add 10 along Z and leave
        // both that drift and the velocity alone, so another second brings X to 2.
        holder.Transform.Position = new Vector3(0, 0, 10);
        app.Steps(50);

        Assert.Equal(2f, ball.Transform.Position.X, 0.02f);
        Assert.Equal(10f, ball.Transform.Position.Z, 1e-3f);
        Assert.Equal(ball.Transform.Position + new Vector3(0, 1, 0), look.Transform.Position);
    }

    [Fact]
    public void Body_ReparentedKeepingItsPose_DoesNotJump()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(1, 0.5f, 1));
        var holder = app.CreateEntity("holder", new Vector3(-4, 2, 7), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        app.Steps(30);

        // The holder is far off and turned, so a body that took its old local pose for the new one
        // would land well away from (1, 0.5, 1).
        ball.Transform.SetParent(holder.Transform);
        app.Steps(30);

        Assert.Equal(1f, ball.Transform.Position.X, 0.01f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(1f, ball.Transform.Position.Z, 0.01f);
    }
}
