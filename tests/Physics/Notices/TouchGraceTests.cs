using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Physics.Notices;

/// <summary>Holds its ball at a height by code, still, each physics step while one is set.</summary>
internal sealed class Hover : Behaviour
{
    public float? Height;

    protected internal override void OnPhysicsStep()
    {
        if (Height is not { } y) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
        Entity.Get<RigidBody>()!.Velocity = Vector3.Zero;
    }
}

public class TouchGraceTests
{
    private const int Grace = 4;

    /// <summary>A ball resting on the floor, listened to on both sides; returns the step it settled at.</summary>
    private static (App app, Entity ball, Hover hover, Listener floor, int step) Resting()
    {
        var app = TestRun.NewApp();
        Assert.Equal(Grace, app.Physics.TouchGraceSteps);
        var floor = TestScene.Floor(app).Listen();
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        ball.Body().Locks = RotationLock.All;
        var hover = ball.Add(new Hover());
        app.Steps(20);
        Assert.Single(floor.Of("begins"));
        return (app, ball, hover, floor, 20);
    }

    [Theory]
    [InlineData(0.1f, 2, false)]  // lifted a little for less than the grace: the touch goes on, unheard
    [InlineData(0.1f, 10, true)]  // kept apart past the grace: one end, once the grace is over
    [InlineData(1.0f, 2, true)]   // lifted beyond the margin: one end at once
    public void Ball_LiftedOffTheFloorByCode_EndsOnlyAfterTheGraceOrBeyondTheMargin(float lift, int steps, bool ends)
    {
        var (app, ball, hover, floor, settled) = Resting();
        using var _ = app;

        hover.Height = 0.5f + lift;
        app.Steps(steps);
        hover.Height = 0.5f; // put back on the floor
        app.Steps(1);
        hover.Height = null;
        app.Steps(30);

        var end = floor.Of("ends").ToList();
        Assert.Equal(ends ? 1 : 0, end.Count);
        Assert.Equal(ends ? 2 : 1, floor.Of("begins").Count());
        if (!ends) return;
        var after = end[0].Step - settled; // steps from the lift to the end notice
        if (lift > app.Physics.TouchMargin) Assert.Equal(1, after);
        else Assert.InRange(after, Grace, Grace + 1);
        Assert.True(floor.Of("begins").Last().Step > end[0].Step, "the new touch begins after the old one ended");
    }

    public enum Leaving { Disabled, Destroyed, TurnedToTrigger, LayersParted }

    [Theory]
    [InlineData(Leaving.Disabled)]
    [InlineData(Leaving.Destroyed)]
    [InlineData(Leaving.TurnedToTrigger)]
    [InlineData(Leaving.LayersParted)]
    public void PartingTouch_WhenItsColliderLeavesDuringTheGrace_EndsOnceAtOnce(Leaving way)
    {
        var (app, ball, hover, floor, settled) = Resting();
        using var _ = app;
        hover.Height = 0.6f;
        app.Steps(2); // apart, within the grace
        Assert.Empty(floor.Of("ends"));

        var sphere = ball.Get<SphereCollider>()!;
        switch (way)
        {
            case Leaving.Disabled: sphere.Enabled = false; break;
            case Leaving.Destroyed: ball.Destroy(); break;
            case Leaving.TurnedToTrigger: sphere.IsTrigger = true; break;
            case Leaving.LayersParted:
                sphere.Layer = 3;
                app.Physics.SetLayersCollide(0, 3, false);
                break;
        }
        app.Steps(2);
        // A destroy takes effect at the end of its frame, so its end comes a step later.
        Assert.Equal(new[] { settled + (way == Leaving.Destroyed ? 4 : 3) }, floor.Of("ends").Select(h => h.Step));

        if (way != Leaving.Destroyed) hover.Height = null;
        app.Steps(30);
        Assert.Single(floor.Of("ends"));
        Assert.Single(floor.Of("begins"));
    }

    [Fact]
    public void TouchGraceSteps_Zero_EndsATouchTheStepItParts()
    {
        var (app, _, hover, floor, settled) = Resting();
        using var __ = app;
        app.Physics.TouchGraceSteps = 0;

        hover.Height = 0.6f;
        app.Steps(2);

        Assert.Equal(new[] { settled + 1 }, floor.Of("ends").Select(h => h.Step));
    }
}
