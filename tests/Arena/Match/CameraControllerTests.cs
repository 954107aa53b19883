/*
 * Checks the follow camera against a FlowArena: placement at level start, tracking the ball at a
 * fixed offset, zoom, event subscriptions, respawn and shake. Tracking brings the scene to the
 * point where the camera follows a ball; tests of a single part build the arena directly. Time
 * moves only when a test steps the app, so each expected value belongs to a known frame. Each test
 * disposes its arena when it ends.
 */
using System.Reflection;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.fx;

namespace Tarvok.Tests.Arena.Match;

public class CameraControllerTests
{
    /// <summary>
    /// Tolerance for fields of view, in degrees; positions go through AssertNear, which allows
    /// 1e-3.
    /// </summary>
    private const float Near = 1e-4f;

    /// <summary>The scene after its first frame, with the balls placed and the camera focused (the gate stays closed).</summary>
    private static (FlowArena Arena, ControllerSphere Ball) Tracking(float fieldOfView = 85f)
    {
        // The caller owns the arena and must dispose it, which is why tests that unpack the tuple
        // add a using for it.
        var a = new FlowArena(fieldOfView: fieldOfView);
        a.Spawner.SpwanPlayers();
        a.Camera.FocusOnCam = true;
        a.App.Frames(2);
        return (a, a.Player!);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void LevelStart_BeforeAnyBall_PutsCameraAtPlacementUntilFocus()
    {
        using var a = new FlowArena();
        Assert.Equal(FlowArena.PlacementPoint, a.Camera.Transform.Position);

        a.Spawner.SpwanPlayers();
        a.App.Run(0.5f);
        Assert.Equal(FlowArena.PlacementPoint, a.Camera.Transform.Position);
    }

    [Fact]
    public void Tracking_WhileBallRecoversFromHit_HoldsThenJumpsOnFirstLateTick()
    {
        var (a, ball) = Tracking();
        using var _ = a;
        AssertNear(ball.Transform.Position + FlowArena.Offset, a.Camera.Transform.Position);

        // A false ishit marks the recovery, and the ball sets it back to true when that ends. The
        // ball is moved meanwhile so that a camera still following would give itself away.
        ball.ishit = false;
        ball.Transform.Position += new Vector3(2, 0, 1);
        var held = a.Camera.Transform.Position;
        var frames = 0;
        // The cap keeps a flag that never returns from hanging the test; the assertion after the
        // loop then fails instead.
        while (!ball.ishit && frames < 100)
        {
            a.App.Steps(1);
            frames++;
            // The step on which the flag returns is left out, since the camera jumps to the ball
            // in that same step.
            if (!ball.ishit) Assert.Equal(held, a.Camera.Transform.Position);
        }
        Assert.True(ball.ishit);
        Assert.InRange(frames, 20, 30); // about 0.5 s of recovery
        AssertNear(ball.Transform.Position + FlowArena.Offset, a.Camera.Transform.Position);
    }

    [Fact]
    public void Zoom_From60At100msFrames_Steps57Then54ThenStops()
    {
        using var a = new FlowArena(fieldOfView: 60);
        a.Camera.FocusOnCam = true;
        a.App.Frame(0.1f);
        Assert.Equal(57f, a.MainCamera.FieldOfView, Near);
        a.App.Frame(0.1f);
        Assert.Equal(54f, a.MainCamera.FieldOfView, Near);
        // The zoom moves 3 degrees per 0.1 s. It still steps from 57 but no longer from 54, so a
        // third frame changes nothing.
        a.App.Frame(0.1f);
        Assert.Equal(54f, a.MainCamera.FieldOfView, Near);
    }

    [Theory]
    [InlineData(85f, 85f)]
    [InlineData(84f, 87f)]
    public void ZoomOut_At100msFrame_StepsOnlyBelow85(float from, float expected)
    {
        using var a = new FlowArena(fieldOfView: from);
        a.App.Frame(0.1f);
        // The limit is compared before the step and the result is not clamped: 84 is below 85, so
        // it goes to 87, while 85 stays.
        a.Camera.ZoomOut();
        Assert.Equal(expected, a.MainCamera.FieldOfView, Near);
    }

    [Fact]
    public void Pause_StopsTheZoomButTrackingGoesOn()
    {
        var (a, ball) = Tracking(fieldOfView: 70);
        using var _ = a;
        var fov = a.MainCamera.FieldOfView;
        // Shows the zoom was under way, so that an unchanged value later means it was paused.
        Assert.True(fov < 70);

        a.App.Clock.TimeScale = 0;
        ball.Transform.Position += new Vector3(0, 0, 3);
        a.App.Frames(3);
        Assert.Equal(fov, a.MainCamera.FieldOfView);
        AssertNear(ball.Transform.Position + FlowArena.Offset, a.Camera.Transform.Position);
    }

    [Fact]
    public void DisableEnable_LeavesExactlyOneSubscriptionOfEachHandler()
    {
        using var a = new FlowArena();
        Assert.Equal((1, 1), Subscriptions(a.Camera));

        a.Camera.Enabled = false;
        Assert.Equal((0, 0), Subscriptions(a.Camera));
        // Moves the camera off its placement point, so a handler that was still subscribed would
        // visibly put it back when the level loads.
        a.Camera.Transform.Position = Vector3.Zero;
        a.Loader.Loadlevel();
        Assert.Equal(Vector3.Zero, a.Camera.Transform.Position);

        // The extra off and on would leave a second subscription if disabling did not remove the
        // first.
        a.Camera.Enabled = true;
        a.Camera.Enabled = false;
        a.Camera.Enabled = true;
        Assert.Equal((1, 1), Subscriptions(a.Camera));
        a.Loader.Loadlevel();
        Assert.Equal(FlowArena.PlacementPoint, a.Camera.Transform.Position);
    }

    [Fact]
    public void Respawn_AfterFall_TracksTheNewBallAndKeepsTheZoom()
    {
        var (a, ball) = Tracking(fieldOfView: 60);
        using var _ = a;
        a.App.Run(0.5f);
        Assert.True(a.MainCamera.FieldOfView <= 55);
        var fov = a.MainCamera.FieldOfView;

        ball.Transform.Position = new Vector3(0, -2, 0);
        a.App.Frames(2);
        Assert.True(ball.Entity.IsDestroyed);
        // The follow flag stays set after the ball is gone, yet the camera must hold still until
        // RespwanPlayer clears the flag and a new ball is tracked.
        Assert.True(a.Camera.follow);
        var held = a.Camera.Transform.Position;
        a.App.Run(0.3f);
        Assert.Equal(held, a.Camera.Transform.Position);

        a.Spawner.RespwanPlayer();
        Assert.False(a.Camera.follow);
        a.App.Frames(3);
        // Player is read again because the earlier reference belongs to the destroyed ball.
        var fresh = a.Player!;
        Assert.NotSame(ball, fresh);
        AssertNear(fresh.Transform.Position + FlowArena.Offset, a.Camera.Transform.Position);
        Assert.Equal(fov, a.MainCamera.FieldOfView);
    }

    [Fact]
    public void CameraShaker_TwoHits200msApart_Overlap()
    {
        using var a = new FlowArena();
        a.Camera.CameraShaker();
        a.App.Run(0.2f);
        a.Camera.CameraShaker();
        a.App.Frames(1);
        // The first shake is still running 0.2 s on, so the second joins it instead of replacing
        // it. Both have ended after two more seconds.
        Assert.Equal(2, a.Shaker.Active.Count);
        Assert.NotEqual(Vector3.Zero, a.Shaker.Transform.LocalPosition);
        a.App.Run(2f);
        Assert.Empty(a.Shaker.Active);
    }

    // How many handlers of this camera each static callback holds.
    private static (int Spawned, int Level) Subscriptions(CameraController camera)
    {
        // An event without its own accessors keeps its handlers in a private static field of the
        // same name, which reflection reads here. The field is null with no subscribers, giving 0.
        // Only handlers whose target is this camera count, so other subscribers to these static
        // events do not disturb the result.
        static int Count(Type owner, string name, object target)
        {
            var field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!;
            return (field.GetValue(null) as Delegate)?.GetInvocationList().Count(d => ReferenceEquals(d.Target, target)) ?? 0;
        }
        return (Count(typeof(PlayersSpwanersScript), nameof(PlayersSpwanersScript.OnPlayerSpawned), camera),
            Count(typeof(LevelLoader), nameof(LevelLoader.OnLevelStart), camera));
    }
}
