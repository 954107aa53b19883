/*
 * Checks the arithmetic between window pixels, the 1080 by 1920 canvas and rays from the camera.
 * ViewLayout.Fit centres an upright 9:16 view in the window, and the conversions are tested on
 * views it made. Window and canvas y grow downward while world y grows upward, so signs matter
 * throughout.
 */
using Tarvok.Desktop.Input;

namespace Tarvok.Tests.Desktop;

public class ViewLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the default window: no bars
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape full screen: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // a tall window: bars above and below
    public void Fit_Window_CentresThePortraitView(float w, float h, float x, float y, float vw, float vh)
    {
        // At 1920 by 1080 the height is the limit: 1080 * 9 / 16 = 607.5, expected as 608 whole
        // pixels, which leaves (1920 - 608) / 2 = 656 on each side.
        var v = ViewLayout.Fit(w, h);
        Assert.Equal(new ViewLayout(x, y, vw, vh), v);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(540, 1200)]
    public void WindowToCanvas_ViewCorners_AreCanvasCorners(float w, float h)
    {
        var v = ViewLayout.Fit(w, h);
        AssertNear(Vector2.Zero, v.WindowToCanvas(new Vector2(v.X, v.Y)));
        AssertNear(new Vector2(1080, 1920), v.WindowToCanvas(new Vector2(v.X + v.Width, v.Y + v.Height)));
        AssertNear(new Vector2(540, 960), v.WindowToCanvas(v.CanvasToWindow(new Vector2(540, 960))));
        // One pixel left of the view is the bar. A view with X = 0 has no such bar, so nothing is
        // asked of it.
        Assert.False(v.Contains(new Vector2(v.X - 1, v.Y + 10)) && v.X > 0);
    }

    [Fact]
    public void RayThrough_ViewCentre_IsTheCameraForward()
    {
        var v = ViewLayout.Fit(540, 960);
        var rot = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 0);
        var (origin, dir) = v.RayThrough(new Vector2(270, 480), new Vector3(1, 2, 3), rot, 60);

        Assert.Equal(new Vector3(1, 2, 3), origin);
        AssertNear(Vector3.Transform(Vector3.UnitZ, rot), dir);
    }

    [Fact]
    public void RayThrough_TopRightCorner_LeansUpAndRightByTheFieldOfView()
    {
        // A camera looking along +Z (the world's forward; +X is right, +Y up).
        var v = ViewLayout.Fit(540, 960);
        var (_, top) = v.RayThrough(new Vector2(270, 0), Vector3.Zero, Quaternion.Identity, 60);
        var (_, right) = v.RayThrough(new Vector2(540, 480), Vector3.Zero, Quaternion.Identity, 60);

        // The 60 degrees span the full height, so the top edge is 30 from the centre.
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * 180 / MathF.PI, 2);
        Assert.True(right.X > 0 && MathF.Abs(right.Y) < 1e-5f);
        // Width follows from the height: tan 30° * 540 / 960 is about 0.325.
        Assert.Equal(MathF.Tan(MathF.PI / 6) * 540f / 960f, right.X / right.Z, 3);
    }

    [Fact]
    public void PointerAxes_DragRightAndUp_ArePositive()
    {
        // Canvas y grows downward; the axis grows upward, like a phone's.
        var a = PointerAxes.FromCanvasDelta(new Vector2(40, -60));
        // Twenty canvas units make one axis unit: 40 / 20 = 2, and -60 turns into 3.
        Assert.Equal(new Vector2(2, 3), a);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
