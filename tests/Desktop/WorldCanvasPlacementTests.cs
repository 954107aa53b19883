/*
 * Checks how a world-space point becomes a position, a size and a depth on a 540 by 960 view. The
 * first three tests keep the camera at the origin without rotation, so the expected numbers follow
 * from plain trigonometry. The last one turns the camera and checks the result against RayThrough,
 * the mapping in the opposite direction.
 */
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Ui;

namespace Tarvok.Tests.Desktop;

public class WorldCanvasPlacementTests
{
    private static readonly ViewLayout View = ViewLayout.Fit(540, 960);
    private const float Fov = 60;

    /// <summary>
    /// Half of the 60 degree view covers half the height, so at depth 10 the expected size is 0.01
    /// * 480 / 5.77, about 0.83 pixels per canvas unit.
    /// </summary>
    [Fact]
    public void TryPlace_StraightAhead_SitsMidViewAtItsWorldSize()
    {
        Assert.True(WorldCanvasPlacement.TryPlace(View, Vector3.Zero, Quaternion.Identity, Fov, 0.1f, new Vector3(0, 0, 10), 0.01f, 1, out var p));

        Assert.True(Vector2.Distance(new Vector2(270, 480), p.Centre) < 0.01f, $"{p.Centre}");
        // 480 pixels span tan(30°) * 10 world units; a canvas unit is 0.01 of those.
        Assert.Equal(0.01f * 480 / (MathF.Tan(MathF.PI / 6) * 10), p.PixelsPerUnit, 4);
        Assert.Equal(10, p.Depth, 4);
    }

    /// <summary>
    /// Sizes are compared with a reference at distance 10 and scale 1, so a row states a ratio, not
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 1f)]
    [InlineData(20f, 1f, 0.5f)]   // twice as far, half as big
    [InlineData(10f, 0.3f, 0.3f)] // the entity's own scale (a pop)
    public void TryPlace_DistanceAndScale_SizeItLikeTheWorld(float distance, float scale, float relative)
    {
        WorldCanvasPlacement.TryPlace(View, Vector3.Zero, Quaternion.Identity, Fov, 0.1f, new Vector3(0, 0, 10), 0.01f, 1, out var reference);

        Assert.True(WorldCanvasPlacement.TryPlace(View, Vector3.Zero, Quaternion.Identity, Fov, 0.1f, new Vector3(0, 0, distance), 0.01f, scale, out var p));

        Assert.Equal(reference.PixelsPerUnit * relative, p.PixelsPerUnit, 4);
    }

    [Theory]
    [InlineData(0, 0, -5)]     // behind the camera
    [InlineData(3, 1, 0)]      // beside it, in its plane
    [InlineData(0, 0, 0.05f)]  // nearer than the near plane
    public void TryPlace_NotInFront_IsHidden(float x, float y, float z)
    {
        Assert.False(WorldCanvasPlacement.TryPlace(View, Vector3.Zero, Quaternion.Identity, Fov, 0.1f, new Vector3(x, y, z), 0.01f, 1, out _));
    }

    [Theory]
    [InlineData(2f, 1.5f, 12f)]
    [InlineData(-4f, -3f, 9f)]
    [InlineData(0.5f, 6f, 20f)]
    public void TryPlace_TurnedCamera_LandsWhereThePickingRayThroughItPoints(float x, float y, float z)
    {
        // A follow camera above and behind, looking down at the arena.
        var eye = new Vector3(1, 14, -12);
        // Yaw and pitch are in radians, the pitch being about 40 degrees.
        var turn = Quaternion.CreateFromYawPitchRoll(0.2f, 0.7f, 0);
        var point = eye + Vector3.Transform(new Vector3(x, y, z), turn);

        Assert.True(WorldCanvasPlacement.TryPlace(View, eye, turn, Fov, 0.1f, point, 0.01f, 1, out var p));

        var (origin, dir) = View.RayThrough(p.Centre, eye, turn, Fov);
        var toPoint = Vector3.Normalize(point - origin);
        // The bound on the dot product allows the two unit vectors to differ by about a quarter of
        // a degree.
        Assert.True(Vector3.Dot(dir, toPoint) > 0.99999f, $"ray {dir} misses the point's direction {toPoint}");
    }
}
