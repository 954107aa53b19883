/*
 * Checks how Rotateyy turns a ball from the pointer's axes while the button is held. Build makes
 * an app with one ball and runs its first frame, Pointer feeds one input snapshot, and the next
 * frame turns the ball by an angle that the tests read back as a heading or as axis vectors. The
 * snapshot has to be fed before the frame that should react to it.
 */
using Tarvok.Game.arena;
using Tarvok.Platform.Input;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Arena.Balls;

public class DragSteeringTests
{
    private static (App app, Rotateyy steer) Build(float rotationSpeed, Quaternion? rotation = null)
    {
        var app = TestRun.NewApp();
        var e = app.CreateEntity("Ball", new Vector3(0, 0.5f, 0), rotation);
        e.Add<SphereCollider>();
        var steer = e.Add(new Rotateyy { rotationSpeed = rotationSpeed });
        app.Frame(0);
        return (app, steer);
    }

    /// <summary>
    /// With onBall the ray starts 10 units up and points straight down through the ball at the
    /// origin, so it hits the ball's own collider. Otherwise the snapshot has no ray and the press
    /// counts as beside the ball.
    /// </summary>
    private static void Pointer(App app, float x, float y, bool held, bool onBall = false) =>
        app.Input.Feed(new InputSnapshot
        {
            PointerHeld = held,
            PointerAxes = new Vector2(x, y),
            HasRay = onBall,
            RayOrigin = new Vector3(0, 10, 0),
            RayDirection = -Vector3.UnitY,
        });

    /// <summary>Heading about world up, degrees; positive turns toward +X (right).</summary>
    private static float Heading(Transform t) => MathUtil.Yaw(t.Rotation);

    /// <summary>
    /// The turn for one frame is -(x + y) * speed in degrees: 3 and 0 at speed 10 give -30, while 2
    /// and -2 give 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, true, 10f, -30f)]  // drag right: turns left
    [InlineData(0f, 1.5f, true, 10f, -15f)] // drag up: turns left too
    [InlineData(-2f, 0f, true, 10f, 20f)]  // drag left: turns right
    [InlineData(2f, -2f, true, 10f, 0f)]   // the two axes cancel
    [InlineData(3f, 0f, false, 10f, 0f)]   // no button held
    [InlineData(3f, 1f, true, 0f, 0f)]     // no speed
    public void TurnStep_ByAxesAndButton_TurnsHeading(float x, float y, bool held, float speed, float expected)
    {
        var (app, steer) = Build(speed);
        using var _ = app;
        var before = steer.Transform.Rotation;
        Pointer(app, x, y, held);
        app.Frames(1);
        Assert.Equal(expected, Heading(steer.Transform), 3);
        // Without a button or speed the rotation has to be exactly the same value, not merely a
        // heading that rounds to 0.
        if (!held || speed == 0) Assert.Equal(before, steer.Transform.Rotation);
    }

    [Fact]
    public void Drag_PressedOnOwnCollider_TurnsTwiceAsFar()
    {
        var (app, steer) = Build(10f);
        using var _ = app;
        Pointer(app, 1f, 0f, held: true, onBall: true);
        app.Frames(1);
        // A press on the ball adds a second turn of the same size: 1 * 10 degrees from the button
        // and 10 more from the drag make -20.
        Assert.Equal(-20f, Heading(steer.Transform), 3);

        // The drag lasts while the pointer stays held, wherever it moves.
        Pointer(app, 1f, 0f, held: true, onBall: false);
        app.Frames(1);
        // The heading goes from -20 to -40, so the doubled step still applies though the ray no
        // longer hits the ball.
        Assert.Equal(-40f, Heading(steer.Transform), 3);
    }

    [Fact]
    public void TurnStep_TiltedEntity_TurnsAboutItsOwnVerticalAxis()
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var (app, steer) = Build(10f, tilt);
        using var _ = app;
        var up = steer.Transform.Up;
        var forward = steer.Transform.Forward;

        Pointer(app, 3f, 0f, held: true);
        app.Frames(1);

        // The drag of 3 at speed 10 is 30 degrees to the left, written here as a positive turn
        // about the reversed up axis. A turn about world up would move the tilted ball's own up
        // axis and fail the check below.
        var expected = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(-up, 30f * MathUtil.Deg2Rad));
        Assert.True(Vector3.Distance(up, steer.Transform.Up) < 1e-4f, "own up axis unchanged");
        Assert.True(Vector3.Distance(expected, steer.Transform.Forward) < 1e-4f, $"forward {steer.Transform.Forward}, expected {expected}");
    }
}
