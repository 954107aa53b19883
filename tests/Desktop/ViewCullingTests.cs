/*
 * Tests what the renderer may skip drawing: points and spheres outside the view, and the sky when
 * water covers it. ViewFrustum is held against a second, independent calculation, OnScreen, which
 * runs a point through look-at and projection matrices. The sphere and water cases use hand-picked
 * numbers instead. The tests share one eye position and lens and differ in rotation.
 */
using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Desktop;

public class ViewCullingTests
{
    // A portrait camera as a match has it: high, looking down and ahead.
    private static readonly Vector3 Eye = new(0, 11, -9);
    /// <summary>
    /// A positive turn about X tips +Z towards -Y, so 50 degrees looks down and ahead, roughly
    /// along (0, -0.77, 0.64).
    /// </summary>
    private static readonly Quaternion Down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 50 * MathF.PI / 180);
    private const float Fov = 60, Aspect = 540f / 960f, Near = 0.3f, Far = 200f;

    private static ViewFrustum View(Quaternion rotation) => new(Eye, rotation, Fov, Aspect, Near, Far);

    /// <summary>Where the GL puts a world point: mirrored into render space, looked at and projected as Raylib does.</summary>
    private static bool OnScreen(Vector3 world, Quaternion rotation, out float margin)
    {
        var eye = RenderSpace.Point(Eye);
        var forward = RenderSpace.Direction(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = RenderSpace.Direction(Vector3.Transform(Vector3.UnitY, rotation));
        var clip = Vector4.Transform(new Vector4(RenderSpace.Point(world), 1),
            Matrix4x4.CreateLookAt(eye, eye + forward, up) * Matrix4x4.CreatePerspectiveFieldOfView(Fov * MathF.PI / 180, Aspect, Near, Far));
        // At or behind the eye's plane the division by W would fail or flip the signs. The margin
        // of 1 keeps the caller from skipping such a point as an edge case.
        if (clip.W <= 0) { margin = 1; return false; }
        var x = clip.X / clip.W;
        var y = clip.Y / clip.W;
        var z = clip.Z / clip.W;
        var depth = clip.W; // the distance along the view
        // The distance to the nearest edge, in mixed units: x and y in normalised screen units,
        // near and far in world units.
        margin = MathF.Min(MathF.Min(MathF.Abs(1 - MathF.Abs(x)), MathF.Abs(1 - MathF.Abs(y))), MathF.Min(MathF.Abs(depth - Near), MathF.Abs(Far - depth)));
        return MathF.Abs(x) <= 1 && MathF.Abs(y) <= 1 && z >= 0 && z <= 1;
    }

    [Fact]
    public void Sees_AgreesWithTheProjection_ForPointsAllRoundTheCamera()
    {
        // The fixed seed makes a failure repeatable.
        var random = new Random(7);
        var rotations = new[] { Down, Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(2.2f, 0.4f, 0.3f) };
        var checkedPoints = 0;
        foreach (var rotation in rotations)
        {
            var view = View(rotation);
            for (var i = 0; i < 4000; i++)
            {
                // A cube of side 80 around the eye reaches at most about 69 units away, so the far
                // plane at 200 is left to the sphere cases.
                var p = Eye + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 80;
                var expected = OnScreen(p, rotation, out var margin);
                if (margin < 0.02f) continue; // on an edge, either answer is fine
                checkedPoints++;
                Assert.True(expected == view.Sees(p, 0), $"{p} seen by the GL: {expected}");
            }
        }
        // Of 12,000 points more than 10,000 must be compared, or the skipping above could let the
        // test pass on too little.
        Assert.True(checkedPoints > 10_000, $"only {checkedPoints} points away from the edges");
    }

    /// <summary>
    /// The right edge at 10 units is at x = 3.25 and slants outwards. A centre at 3.9 is about 0.62
    /// from it, more than the radius of 0.5; one at 3.5 is about 0.24 away and overlaps.
    /// </summary>
    [Theory]
    [InlineData("straight ahead", 0f, 0f, 20f, 0.5f, true)]
    [InlineData("behind the eye", 0f, 0f, -5f, 0.5f, false)]
    [InlineData("beyond the far plane", 0f, 0f, 250f, 0.5f, false)]
    [InlineData("big and beyond the far plane, reaching back into the view", 0f, 0f, 250f, 60f, true)]
    [InlineData("just off the right edge", 3.9f, 0f, 10f, 0.5f, false)]
    [InlineData("off the right edge, overlapping it", 3.5f, 0f, 10f, 0.5f, true)]
    [InlineData("above the top edge", 0f, 6.6f, 10f, 0.5f, false)]
    public void Sees_ASphere_UnlessWhollyOutside(string what, float x, float y, float z, float radius, bool seen)
    {
        // Looking along +Z from the eye: at 10 units the view reaches about 5.8 up and down and 3.2 across.
        var view = View(Quaternion.Identity);
        Assert.True(seen == view.Sees(Eye + new Vector3(x, y, z), radius), what);
    }

    [Fact]
    public void Sees_NoPositionThatIsNotANumber() =>
        Assert.False(View(Down).Sees(new Vector3(float.NaN, 0, 0), 1));

    /// <summary>
    /// With half of the 60 degree view above the centre line, a pitch of 50 leaves the top edge
    /// still 20 degrees below the horizon, so all corners can meet water. At pitch 0 the upper
    /// corners point into the sky.
    /// </summary>
    [Theory]
    [InlineData("a match's view over the sea", 50f, 260f, 0f, false)]
    [InlineData("looking at the horizon", 0f, 260f, 0f, true)]
    [InlineData("a pond too small for the view", 50f, 10f, 0f, true)]
    [InlineData("the eye under the water", 50f, 260f, 20f, true)]
    public void WaterPlane_HidesTheSky_OnlyWhenItFillsEveryCorner(string what, float pitch, float size, float waterY, bool skyShows)
    {
        var view = View(Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180));
        var water = new Mesh(MeshShape.Plane, new Vector3(size, 1, size));
        // The eye is at height 11: waterY 0 puts the plane 13.25 below it, and 20 puts it 6.75
        // above.
        var world = Matrix4x4.CreateTranslation(0, waterY - 2.25f, 0);
        Assert.True(skyShows == !WorldRenderer.CoversView(water, world, view), what);
    }
}
