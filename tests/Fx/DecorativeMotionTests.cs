/*
 * Checks three decorative components by running frames and reading what they did. FloatingEffect
 * pushes a rigid body up according to its depth, FloatingText turns its position relative to the
 * camera into a rotation, and offsetmove scrolls a material's texture by game time. The
 * FloatingText tests share the static LevelLoader.instance, which WithPlayerCamera must set before
 * a label has its first frame.
 */
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Fx;

public class DecorativeMotionTests
{
    // ---- FloatingEffect ----

    public static TheoryData<float, float, float, float> Pushes() => new()
    {
        // height, dethbefore, displacemntamount, expected push in multiples of |g|
        { -0.5f, 1f, 3f, 0f },
        { -1f, 1f, 3f, 0f },       // the water line itself: no push
        { -1.5f, 1f, 3f, 3f },     // with the defaults, full strength anywhere below -1
        { -2f, 4f, 3f, 1.5f },     // depth measured from 0: 2 of 4
        { -3f, 6f, 2f, 1f },
        { -3f, 0f, 3f, 3f },       // infinite ratio clamps to 1
        { -3f, -1f, 3f, 0f },      // negative ratio clamps to 0
    };

    /// <summary>
    /// Below -1 the push is |g| * displacemntamount * clamp(-y / dethbefore, 0, 1); at -1 there is
    /// none. For y = -2, depth 4 and amount 3 that is 2/4 * 3 = 1.5 times gravity.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void FloatingEffect_BelowTheWaterLine_PushesUpByDepth(float y, float depth, float amount, float gravities)
    {
        var app = TestRun.NewApp();
        // Not 9.81, so a push that ignores the world's gravity shows.
        app.Physics.Gravity = new Vector3(0, -5f, 0);
        var e = app.CreateEntity("Float", new Vector3(0, y, 0));
        // Without gravity on the body, the velocity read below comes from the push alone.
        var rb = e.Add(new RigidBody { UseGravity = false });
        e.Add(new FloatingEffect { rb = rb, dethbefore = depth, displacemntamount = amount });

        // The push added in one frame acts through the next physics step.
        app.Steps(1);
        // Still zero after the first step, which also shows that nothing but the push moves the
        // body.
        Assert.Equal(0f, rb.Velocity.Y, 4);
        app.Steps(1);
        // One step's worth of push: for 3 gravities, 3 * 5 = 15 units/s² times the step length.
        // The push added in this second frame has not acted yet.
        Assert.Equal(gravities * 5f * Clock.StepSeconds, rb.Velocity.Y, 3);
    }

    [Fact]
    public void FloatingEffect_DefaultsUnderGravity_BobsAboutTheWaterLine()
    {
        var app = TestRun.NewApp();
        var e = app.CreateEntity("Float", new Vector3(0, -1f, 0));
        var rb = e.Add(new RigidBody { Drag = 1.2f });
        e.Add(new FloatingEffect { rb = rb });
        // Both start outside the expected band, on the far side of it, so the first sample taken
        // replaces them.
        float low = 0, high = -10;
        for (var i = 0; i < 600; i++)
        {
            app.Frame(TestRun.Frame);
            // The first 120 frames are left out, so the fall from the start does not count towards
            // the range.
            if (i < 120) continue;
            low = MathF.Min(low, e.Transform.Position.Y);
            high = MathF.Max(high, e.Transform.Position.Y);
        }
        // The two ranges meet at -1: the lowest point must lie at or below the water line and the
        // highest at or above it, each within 0.4 units.
        Assert.InRange(low, -1.4f, -1f);
        Assert.InRange(high, -1f, -0.6f);
    }

    // ---- FloatingText ----

    private static (App App, Camera Camera) WithPlayerCamera(Vector3 at)
    {
        var app = TestRun.NewApp();
        var camera = app.CreateEntity("Main Camera", at).Add<Camera>();
        // The loader sits switched off: only its camera field is read.
        var holder = app.CreateEntity("LevelLoader");
        holder.SetActive(false);
        // FloatingText is given no camera by these tests; it finds one through this static
        // instance.
        LevelLoader.instance = holder.Add(new LevelLoader { playerCamera = camera });
        return (app, camera);
    }

    /// <summary>
    /// The single-axis rows show which component feeds which axis; the last row, with all three
    /// set, also depends on the order of the turns.
    /// </summary>
    public static TheoryData<Vector3> Differences() => new()
    {
        Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 30, 0), new Vector3(0, 0, -45), new Vector3(20, -70, 35),
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void FloatingText_TakesTheCameraDifferenceAsEulerDegrees(Vector3 d)
    {
        var (app, camera) = WithPlayerCamera(new Vector3(3, 8, -6));
        // Under a turned parent: the world rotation is what is set.
        var ball = app.CreateEntity("Ball", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var label = ball.AddChild("FloatingText");
        // Set in world space, so the difference to the camera is d whatever the parent's rotation.
        label.Transform.Position = camera.Transform.Position + d;
        label.Add(new FloatingText());
        app.Frame(TestRun.Frame);

        // About Z, then X, then Y.
        var expected = Quaternion.CreateFromYawPitchRoll(d.Y * MathUtil.Deg2Rad, d.X * MathUtil.Deg2Rad, d.Z * MathUtil.Deg2Rad);
        AssertSameRotation(expected, label.Transform.Rotation);
    }

    [Fact]
    public void FloatingText_OneUnitRightOfTheCamera_TurnsOneDegreeAboutX_NotToFaceIt()
    {
        var (app, camera) = WithPlayerCamera(Vector3.Zero);
        var label = app.CreateEntity("FloatingText", new Vector3(1, 0, 0));
        label.Add(new FloatingText());
        app.Frame(TestRun.Frame);
        // The difference (1, 0, 0) is read as Euler degrees, giving 1° about X. Facing the camera
        // would take a quarter turn about Y.
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Deg2Rad), label.Transform.Rotation);
    }

    [Fact]
    public void FloatingText_CameraDestroyedAndReplaced_FollowsTheNewOne()
    {
        var (app, camera) = WithPlayerCamera(Vector3.Zero);
        var label = app.CreateEntity("FloatingText", new Vector3(0, 10, 0));
        var text = label.Add(new FloatingText());
        app.Frame(TestRun.Frame);
        camera.Entity.Destroy();
        // The label has to get through these frames without a camera, as the loader still holds
        // the destroyed one.
        app.Frames(2);
        Assert.True(text.camTransform.IsMissing());

        var fresh = app.CreateEntity("New Camera", new Vector3(0, 0, 0)).Add<Camera>();
        LevelLoader.instance!.playerCamera = fresh;
        // The new camera sits where the label is, so the difference is zero and the rotation
        // identity. Against the old camera it was (0, 10, 0), so a label that kept its last
        // rotation would still be turned 10° about Y.
        fresh.Transform.Position = new Vector3(0, 10, 0);
        app.Frame(TestRun.Frame);
        Assert.Same(fresh.Transform, text.camTransform);
        AssertSameRotation(Quaternion.Identity, label.Transform.Rotation);
    }

    /// <summary>
    /// The bound allows about half a degree, which is tight enough for the one-degree test: a label
    /// left unturned gives cos(0.5°) ≈ 0.99996 and fails.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
    }

    // ---- offsetmove ----

    [Fact]
    public void Offsetmove_SetsItsOwnMaterialsOffsetFromGameTime_OthersUntouched_StopsWithTime()
    {
        var app = TestRun.NewApp();
        var shared = new Material("Lagoon");
        var water = app.CreateEntity("Water");
        var rend = water.Add(new MeshRenderer { SharedMaterial = shared });
        // Draws with the same shared material, so a scroll written to the shared one would move
        // this water too.
        var other = app.CreateEntity("Other water").Add(new MeshRenderer { SharedMaterial = shared });
        var scroll = water.Add(new offsetmove { scrollSpeed = 0.25f });

        app.Run(2f);
        Assert.Same(rend, scroll.rend);
        Assert.NotSame(shared, rend.DrawMaterial);
        // At 0.25 per second the offset is about 0.5 after 2 s. It is compared with the clock's
        // own time, not with 2, so rounding in the number of frames does not matter.
        Assert.Equal(new Vector2(0, app.Clock.Time * 0.25f), rend.DrawMaterial.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Same(shared, other.DrawMaterial);

        // Set from the time, not added: a pause holds it where it is.
        var held = rend.DrawMaterial.GetTextureOffset("_MainTex");
        app.Clock.TimeScale = 0;
        app.Run(1f);
        Assert.Equal(held, rend.DrawMaterial.GetTextureOffset("_MainTex"));
        app.Clock.TimeScale = 1;
        app.Run(0.5f);
        // After the pause the offset again equals time times speed, so the paused second has left
        // no jump.
        Assert.Equal(app.Clock.Time * 0.25f, rend.DrawMaterial.GetTextureOffset("_MainTex").Y, 5);
    }

    [Fact]
    public void Offsetmove_AddedLateInTheRun_StartsFromTheGameTimeNotFromZero()
    {
        var app = TestRun.NewApp();
        app.Run(3f);
        var rend = app.CreateEntity("Water").Add(new MeshRenderer());
        rend.Entity.Add(new offsetmove());
        app.Frame(TestRun.Frame);
        Assert.True(app.Clock.Time > 3f);
        // 0.3 is the default scrollSpeed, as none is set here. Counting from the component's own
        // start would give an offset near 0 and not above 0.9.
        Assert.Equal(app.Clock.Time * 0.3f, rend.DrawMaterial.GetTextureOffset("_MainTex").Y, 5);
    }
}
