/*
 * Checks the begin, end and trigger notices that colliders give when they touch, part, or change
 * while touching. Tests attach listeners to entities, step the app and then read the recorded log,
 * or act from inside a handler to disturb the dispatch. Calling Listen again on an entity gives
 * the listener it already has, so a log can be fetched after the steps. The recurring rule is that
 * a pair gets one begin and one end per touch, heard by both sides, however the touch comes to
 * stop.
 */
using System.Collections;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Physics.Notices;

public class CollisionNoticeTests
{
    /// <summary>A ball that lands without bouncing on two overlapping floor pieces.</summary>
    private static (App app, Entity ball, Entity left, Entity right) Landing()
    {
        var app = TestRun.NewApp();
        var left = TestScene.Floor(app, new Vector3(6, 0.5f, 6), "left", new Vector3(-2.5f, 0, 0));
        // The pieces cover x = -5.5 to 0.5 and -0.5 to 5.5, so the ball at x = 0.2 comes down on
        // both.
        var right = TestScene.Floor(app, new Vector3(6, 0.5f, 6), "right", new Vector3(2.5f, 0, 0));
        var ball = TestBalls.Plain(app, "ball", new Vector3(0.2f, 1.5f, -0.3f));
        // A bounce would break the touch and begin it again, which would spoil the counts of one
        // per pair.
        foreach (var e in new[] { left, right, ball }) e.Get<Collider>()!.Restitution = 0;
        ball.Listen();
        left.Listen();
        right.Listen();
        return (app, ball, left, right);
    }

    [Fact]
    public void Ball_LandingOnTwoFloorPieces_BeginsOncePerPair_WithPointsWhereItTouches()
    {
        var (app, ball, left, right) = Landing();
        // Landing hands over a live app, so each caller has to dispose of it.
        using var _ = app;

        app.Steps(100);

        var begins = ball.Listen().Of("begins").ToList();
        // Sorted by name because this test makes no claim about order.
        Assert.Equal(new[] { "left", "right" }, begins.Select(h => h.Other).OrderBy(n => n));
        Assert.All(begins, h =>
        {
            Assert.Equal(0.2f, h.FirstPoint.X, 0.02f);
            Assert.Equal(0f, h.FirstPoint.Y, 0.02f);
            Assert.Equal(-0.3f, h.FirstPoint.Z, 0.02f);
            Assert.True(h.Normal.Y > 0.99f, $"the ball's normal points at the ball: {h.Normal}");
        });
        var floorSide = left.Listen().Of("begins").Single();
        Assert.Equal("ball", floorSide.Other);
        Assert.True(floorSide.Normal.Y < -0.99f, $"the floor's normal points at the floor: {floorSide.Normal}");
        Assert.Single(right.Listen().Of("begins"));
        Assert.Empty(ball.Listen().Of("ends"));
    }

    [Fact]
    public void Ball_LiftedOffTheFloor_EndsOncePerPair_BothSidesHearIt()
    {
        var (app, ball, left, right) = Landing();
        using var _ = app;
        app.Steps(100);

        ball.Transform.Position = new Vector3(0, 6, 0); // moved by code
        // In 0.4 s the ball falls only about 0.8 from its new height of 6, so it cannot land again
        // and add further begins.
        app.Steps(20);

        Assert.Equal(new[] { "left", "right" }, ball.Listen().Of("ends").Select(h => h.Other).OrderBy(n => n));
        Assert.Single(left.Listen().Of("ends"));
        Assert.Single(right.Listen().Of("ends"));
        Assert.Equal(2, ball.Listen().Of("begins").Count());
    }

    [Fact]
    public void Notices_ComeAfterTheWorldStep_InTheOrderTheCollidersWentLive()
    {
        var (app, ball, left, right) = Landing();
        using var _ = app;
        // The three handlers write to one list, which makes their order relative to each other
        // visible. The exact comparison also rules out repeated begins.
        var journal = new List<string>();
        ball.Listen().OnBegins = c => journal.Add("ball-" + c.Entity.Name);
        left.Listen().OnBegins = c => journal.Add("left-" + c.Entity.Name);
        right.Listen().OnBegins = c => journal.Add("right-" + c.Entity.Name);

        app.Steps(100);

        // Pairs by the colliders' order (left < right < ball), the lower side first.
        Assert.Equal(new[] { "left-ball", "ball-left", "right-ball", "ball-right" }, journal);
    }

    [Fact]
    public void ChildCollider_OfABody_BelongsToIt_AndTheBodysEntityHearsItsNotices()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app).Get<Collider>()!.Restitution = 0;
        var root = app.CreateEntity("body", new Vector3(0, 2, 0));
        // The root has a body but no collider of its own, so any notice it hears must come through
        // the foot.
        root.Add(new RigidBody());
        var foot = root.AddChild("foot", new Vector3(0, -0.5f, 0));
        foot.Add(new BoxCollider { Size = new Vector3(1, 0.2f, 1), Restitution = 0 });
        root.Listen();
        foot.Listen();

        app.Steps(100);

        Assert.Same(root.Body(), foot.Get<Collider>()!.AttachedBody);
        // The foot's centre is 0.5 below the root and its half height is 0.1, so the root rests at
        // 0.6.
        Assert.Equal(0.6f, root.Transform.Position.Y, 0.02f); // the foot's bottom rests on the floor
        Assert.Single(root.Listen().Of("begins"));
        Assert.Single(foot.Listen().Of("begins"));
        Assert.Equal("foot", root.Listen().Of("begins").Single().Own);
    }

    [Fact]
    public void Handlers_ThatDestroyAndDisableDuringDispatch_GetEachEndOnce()
    {
        using var app = TestRun.NewApp();
        var floor = TestScene.Floor(app);
        var a = TestBalls.Plain(app, "a", new Vector3(-1, 0.6f, 0));
        var b = TestBalls.Plain(app, "b", new Vector3(1, 0.6f, 0));
        var floorListener = floor.Listen();
        // Both balls start at the same height and land in the same step, so b is destroyed while
        // its own begin may still be waiting. The floor must nevertheless hear a begin and an end
        // for each ball.
        a.Listen().OnBegins = c =>
        {
            b.Destroy();
            a.Get<SphereCollider>()!.Enabled = false;
            c.Own.Enabled = false; // twice over: still one end
        };
        b.Listen();

        app.Steps(60);

        Assert.Equal(new[] { "a", "b" }, floorListener.Of("begins").Select(h => h.Other).OrderBy(n => n));
        Assert.Equal(new[] { "a", "b" }, floorListener.Of("ends").Select(h => h.Other).OrderBy(n => n));
        Assert.Single(a.Listen().Of("ends"));
        // Only a's collider was switched off; its body lives on and falls.
        Assert.True(a.Transform.Position.Y < -1f, "a's collider is off: it fell through");
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void SphereCollider_DisabledWhileResting_DropsItsBallBelowMinusOne_AndEndsTheTouchOnce()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        ball.Listen();
        app.Steps(30);

        ball.Get<SphereCollider>()!.Enabled = false;
        app.Steps(50);

        Assert.True(ball.Transform.Position.Y < -1f, $"fell through: {ball.Transform.Position}");
        Assert.Single(ball.Listen().Of("ends"));
        // Passing down through the floor with the collider off must not count as a new touch.
        Assert.Single(ball.Listen().Of("begins"));
    }

    /// <summary>
    /// The ways a collider can stop taking part while it touches something; the first three leave
    /// the ball's body active.
    /// </summary>
    public enum Leaving { Disabled, SizedToZero, Removed, Deactivated, Destroyed }

    [Theory]
    [InlineData(Leaving.Disabled)]
    [InlineData(Leaving.SizedToZero)]
    [InlineData(Leaving.Removed)]
    [InlineData(Leaving.Deactivated)]
    [InlineData(Leaving.Destroyed)]
    public void Collider_LeavingWhileTouching_GivesTheOtherSideOneEnd(Leaving way)
    {
        using var app = TestRun.NewApp();
        var floor = TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        // The listener sits on the floor, the side that stays, since the ball may be inactive or
        // destroyed by the time its end is due.
        var heard = floor.Listen();
        app.Steps(30);

        var sphere = ball.Get<SphereCollider>()!;
        switch (way)
        {
            case Leaving.Disabled: sphere.Enabled = false; break;
            // A sphere of radius zero drops out of the world just as a disabled one does.
            case Leaving.SizedToZero: sphere.Radius = 0; break;
            case Leaving.Removed: ball.Remove(sphere); break;
            case Leaving.Deactivated: ball.SetActive(false); break;
            case Leaving.Destroyed: ball.Destroy(); break;
        }
        app.Steps(2);
        Assert.Single(heard.Of("ends")); // at once, with no grace
        app.Steps(28);
        // This case alone expects a second begin, and still only one end, as the ball is again
        // resting on the floor when the test finishes.
        if (way == Leaving.Deactivated) ball.SetActive(true); // back on the floor: a new touch
        app.Steps(30);

        var ends = heard.Of("ends").ToList();
        Assert.Equal(new[] { "ball" }, ends.Select(h => h.Other));
        Assert.Equal(way == Leaving.Deactivated ? 2 : 1, heard.Of("begins").Count());
        // With its collider gone but its body active the ball falls. The deactivated and destroyed
        // cases have no such fall to check.
        if (way is Leaving.Disabled or Leaving.SizedToZero or Leaving.Removed) Assert.True(ball.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// The wall becomes a trigger either inside the handler of the first touch, while notices are
    /// being given out, or later between steps with the ball pressed against it. Both must end the
    /// solid touch once and enter the trigger once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Barrier_SwitchedToTrigger_LetsAPushedBallThrough_EndingTheTouchOnce(bool onContact)
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var wall = TestScene.Box(app, "wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 6), "wall");
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        ball.Add(new Pusher { Acceleration = new Vector3(6, 0, 0) });
        var listener = ball.Listen();
        if (onContact) listener.OnBegins = c => { if (c.Tag == "wall") c.Entity.Get<BoxCollider>()!.IsTrigger = true; };
        wall.Listen();

        app.Steps(100);
        if (!onContact)
        {
            // The wall's near face is at 3 - 0.25 = 2.75, which holds the ball's centre at 2.25.
            Assert.InRange(ball.Transform.Position.X, 2.2f, 2.26f); // held by the wall
            wall.Get<BoxCollider>()!.IsTrigger = true;
        }
        app.Steps(60);

        Assert.True(ball.Transform.Position.X > 4f, $"went through: {ball.Transform.Position}");
        // Filtered by name because the ball also touches the floor, and those notices are in the
        // same log.
        Assert.Single(listener.Of("begins"), h => h.Other == "wall");
        Assert.Single(listener.Of("ends"), h => h.Other == "wall");
        Assert.Single(listener.Of("trigger"), h => h.Other == "wall");
        Assert.Single(wall.Listen().Of("trigger"), h => h.Other == "ball");
    }
}

/// <summary>Keeps accelerating its body every physics step.</summary>
internal sealed class Pusher : Behaviour
{
    public Vector3 Acceleration;
    /// <summary>
    /// An added acceleration lasts for one step only, so it has to be given again in each. The
    /// entity must have a RigidBody, as a missing one is not checked for.
    /// </summary>
    protected internal override void OnPhysicsStep() => Entity.Get<RigidBody>()!.AddAcceleration(Acceleration);
}
