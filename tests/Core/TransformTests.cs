/*
 * Checks world poses, directions and parent links of transforms in a left-handed world where +Z is
 * forward and +Y is up. Tests place entities at hand-picked points, turn or reparent them, and
 * compare the results within a small tolerance because rotations leave rounding errors.
 * Reparenting is also checked against the app's list of roots, which must follow every change of
 * parent.
 */
namespace Tarvok.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_FollowsParentPoseAndScale()
    {
        using var app = TestRun.NewApp();
        var parent = app.CreateEntity("p", new Vector3(1, 0, 0));
        var child = parent.AddChild("c", new Vector3(0, 0, 1));
        // Scale applies first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), turns to
        // (2, 0, 0) and ends at (3, 0, 0).
        parent.Transform.LocalScale = new Vector3(2);
        parent.Transform.Rotate(Vector3.UnitY, 90);

        // +Z turned 90 degrees about up lands on +X (right) in this left-handed world.
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void SetParent_KeepsWorldPose()
    {
        using var app = TestRun.NewApp();
        var slot = app.CreateEntity("slot", new Vector3(5, 0, 5));
        slot.Transform.Rotate(Vector3.UnitY, 30);
        var ball = app.CreateEntity("ball", new Vector3(5, 0.5f, 5));
        // The local pose is recomputed. Had it been kept, the ball would land near (11.83, 0.5,
        // 6.83).
        ball.Transform.SetParent(slot.Transform);
        Near(new Vector3(5, 0.5f, 5), ball.Transform.Position);
        Assert.Same(slot.Transform, ball.Transform.Parent);
        Assert.Equal(1, slot.Transform.ChildCount);
    }

    [Fact]
    public void RotateAboutOwnDownAxis_TurnsForwardToTheLeft_EvenWhenTilted()
    {
        using var app = TestRun.NewApp();
        var e = app.CreateEntity("e");
        e.Transform.Rotate(-Vector3.UnitY, 90);
        Near(-Vector3.UnitX, e.Transform.Forward);

        var tilted = app.CreateEntity("t");
        tilted.Transform.Rotate(Vector3.UnitX, 30);
        var upBefore = tilted.Transform.Up;
        // Turns about the entity's own axis, which leaves its up direction alone; a turn about the
        // world's vertical would swing the tilted one round.
        tilted.Transform.Rotate(-Vector3.UnitY, 45);
        Near(upBefore, tilted.Transform.Up);
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget()
    {
        using var app = TestRun.NewApp();
        var e = app.CreateEntity("e", new Vector3(0, 0, 0));
        e.Transform.LookAt(new Vector3(3, 0, 4));
        // The target is 5 units away, so its direction is (3, 0, 4) / 5.
        Near(new Vector3(0.6f, 0, 0.8f), e.Transform.Forward);
        Near(Vector3.UnitY, e.Transform.Up);
    }

    [Fact]
    public void SetParent_UnderOwnChild_IsRefused()
    {
        using var app = TestRun.NewApp();
        var a = app.CreateEntity("a");
        var b = a.AddChild("b");
        // Accepting this would make each the ancestor of the other, and the hierarchy would lose
        // its root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}

public class RootListTests
{
    [Fact]
    public void Reparenting_LiveEntity_KeepsRootListTrue()
    {
        using var app = TestRun.NewApp();
        var slot = app.CreateEntity("slot");
        var ball = app.CreateEntity("ball");
        Assert.Contains(ball, app.Roots);

        ball.Transform.SetParent(slot.Transform);
        Assert.DoesNotContain(ball, app.Roots);

        ball.Transform.SetParent(null);
        Assert.Contains(ball, app.Roots);
    }
}
