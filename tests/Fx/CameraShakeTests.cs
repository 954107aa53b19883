/*
 * Checks that a camera shaker moves its transform by the sum of its running shakes around a rest
 * pose, and returns to that pose when they end. Rig builds a shaker under a parent, and each test
 * starts shakes with ShakeOnce and steps frames. The expected pose is recomputed from the shakes'
 * own Offset and the shaker's influence factors, so the tests do not depend on particular noise
 * values.
 */
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Fx;

public class CameraShakeTests
{
    /// <summary>
    /// Both parts of the rest pose are off zero, so a shaker that replaced the pose instead of
    /// adding to it would be caught.
    /// </summary>
    private static readonly Vector3 RestPosition = new(0.2f, 0.5f, -0.3f);
    private static readonly Quaternion RestRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

    // A shaker below a rig, at a rest pose of its own.
    private static (App App, CameraShaker Shaker) Rig()
    {
        var app = TestRun.NewApp();
        var rig = app.CreateEntity("CameraRig", new Vector3(0, 11, -9));
        var holder = rig.AddChild("CameraShaker", RestPosition);
        // The rest pose is complete before the shaker is added and its first frame runs, so that
        // is the pose it starts from.
        holder.Transform.LocalRotation = RestRotation;
        var shaker = holder.Add<CameraShaker>();
        app.Frame(TestRun.Frame);
        return (app, shaker);
    }

    [Fact]
    public void OverlappingShakes_AddUp_ThenTheCameraIsBackAtRestExactly()
    {
        var (app, shaker) = Rig();
        var first = shaker.ShakeOnce(3, 3, 0.1f, 1f);
        app.Run(0.2f);
        // Starts 0.2 s into the first shake, which has a fade-out of 1 s, so the two overlap.
        var second = shaker.ShakeOnce(2, 5, 0.1f, 0.5f);
        var moved = false;
        for (var i = 0; i < 40; i++)
        {
            app.Frame(TestRun.Frame);
            if (first.IsDone || second.IsDone) break;
            var sum = first.Offset + second.Offset;
            AssertNear(RestPosition + sum * shaker.PositionInfluence, shaker.Transform.LocalPosition);
            // The shake's turn is the right-hand factor, so it is applied first, in the camera's
            // own axes, and the rest rotation after it.
            var turn = RestRotation * MathUtil.FromEuler(sum * shaker.RotationInfluence);
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation. The limit allows about half a degree of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, shaker.Transform.LocalRotation)) > 0.99999f);
            moved |= first.Offset != Vector3.Zero && second.Offset != Vector3.Zero;
        }
        // Guards against an empty pass: at least one compared frame must have had both shakes away
        // from zero.
        Assert.True(moved);

        app.Run(1.2f);
        Assert.Empty(shaker.Active);
        // Exact equality, with no tolerance: any drift left over from adding and removing offsets
        // would fail.
        Assert.Equal(RestPosition, shaker.Transform.LocalPosition);
        Assert.Equal(RestRotation, shaker.Transform.LocalRotation);
    }

    // The player's comfort setting scales what the camera does with the same shake: none at 0.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Shake_WithShakeAndFlashesTurnedDown_MovesTheCameraThatMuchLess(float level)
    {
        var (app, shaker) = Rig();
        app.Rendering.ShakeAndFlashes = level;
        var shake = shaker.ShakeOnce(3, 3, 0.1f, 1f);
        var furthest = 0f;
        for (var i = 0; i < 30; i++)
        {
            app.Frame(TestRun.Frame);
            // The shake's Offset is not scaled itself, the level multiplies only what reaches the
            // camera. At 0.5 an offset of 0.2 moves it as 0.1 would at full level.
            AssertNear(RestPosition + shake.Offset * level * shaker.PositionInfluence, shaker.Transform.LocalPosition);
            furthest = MathF.Max(furthest, Vector3.Distance(RestPosition, shaker.Transform.LocalPosition));
        }
        Assert.Equal(level > 0, furthest > 0.01f);
    }

    [Fact]
    public void Shake_IsSmooth_FadesIn_AndDiesAwayOverItsFadeOut()
    {
        var (app, shaker) = Rig();
        var shake = shaker.ShakeOnce(3, 3, 0.1f, 1f);
        var last = RestPosition;
        var peak = 0f;
        var tail = 0f;
        for (var t = 0f; t < 1.1f; t += TestRun.Frame)
        {
            app.Frame(TestRun.Frame);
            var p = shaker.Transform.LocalPosition;
            // The swing reaches about 0.3 units; noise drawn afresh each frame would jump about that far.
            Assert.True(Vector3.Distance(p, last) < 0.1f, $"jump of {Vector3.Distance(p, last)} at {t:0.00} s");
            last = p;
            var away = Vector3.Distance(p, RestPosition);
            // The loop covers 0.1 s of fade-in and 1 s of fade-out. The peak is taken from the
            // first half second and the tail from after 0.95 s; the stretch between counts for
            // neither.
            if (t < 0.5f) peak = MathF.Max(peak, away);
            else if (t > 0.95f) tail = MathF.Max(tail, away);
        }
        Assert.True(peak > 0.05f, $"peak {peak}");
        Assert.True(tail < peak * 0.1f, $"tail {tail} against peak {peak}");
        Assert.True(shake.Fade < 0.05f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
