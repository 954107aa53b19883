using System.Numerics;
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Input;

namespace Tarvok.Tests.Desktop;

public class ScreenMetricsTests
{
    // Screen height in pixels, dpi, the banner view's dp rectangle, and where it must land on the canvas.
    public static TheoryData<float, float, Vector4, Vector4> Cases => new()
    {
        // 960-pixel view at 160 dpi: 1 dp is 1 pixel is 2 canvas units.
        { 960, 160, new(0, 0, 320, 50), new(0, 0, 640, 100) },
        { 960, 160, new(10, 885, 520, 75), new(20, 1770, 1040, 150) },
        // 1920 pixels at 480 dpi: 1 dp is 3 pixels is 3 canvas units.
        { 1920, 480, new(0, 590, 360, 50), new(0, 1770, 1080, 150) },
        // A screen without dpi: the numbers are pixels already.
        { 960, 0, new(100, 200, 50, 25), new(200, 400, 100, 50) },
        { 960, 0.5f, new(100, 200, 50, 25), new(200, 400, 100, 50) },
        // The full-width marker spans the canvas, whatever the density.
        { 960, 320, new(0, 400, -1, 50), new(0, 1600, 1080, 200) },
        // No screen to measure: nothing to draw.
        { 0, 160, new(10, 10, 100, 50), new(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DpToCanvas_Table(float height, float dpi, Vector4 dp, Vector4 expected)
    {
        var (min, size) = new ScreenMetrics(height, dpi).DpToCanvas(new Vector2(dp.X, dp.Y), new Vector2(dp.Z, dp.W));

        Assert.Equal(expected.X, min.X, 3);
        Assert.Equal(expected.Y, min.Y, 3);
        Assert.Equal(expected.Z, size.X, 3);
        Assert.Equal(expected.W, size.Y, 3);
    }

    // The game measures a slot from the bottom-left in screen pixels and truncates to whole dp; the
    // banner must come back onto the slot within one dp, at every window size the host allows.
    [Theory]
    [InlineData(320, 1f)]
    [InlineData(960, 1f)]
    [InlineData(1017, 1f)]
    [InlineData(960, 2f)]
    [InlineData(2160, 1.5f)]
    public void DpToCanvas_RoundTripsTheGamesMeasure(float windowHeight, float dpiScale)
    {
        var view = ViewLayout.Fit(windowHeight * 9 / 16 + 37, windowHeight);
        var screen = ScreenMetrics.Of(view, dpiScale);
        var slot = (Min: new Vector2(40, 1700), Size: new Vector2(1000, 170));

        // The game's side: canvas -> bottom-left pixels -> top-left pixels -> whole dp.
        var px = screen.HeightPixels / 1920f;
        var worldY = screen.HeightPixels - slot.Min.Y * px; // top edge, bottom-left origin
        var topLeftY = screen.HeightPixels - worldY;
        var perDp = screen.Dpi / 160f;
        var dp = new Vector4(MathF.Truncate(slot.Min.X * px / perDp), MathF.Truncate(topLeftY / perDp),
            MathF.Truncate(slot.Size.X * px / perDp), MathF.Truncate(slot.Size.Y * px / perDp));

        var (min, size) = screen.DpToCanvas(new Vector2(dp.X, dp.Y), new Vector2(dp.Z, dp.W));

        var oneDp = perDp / px;
        Assert.InRange(slot.Min.X - min.X, 0, oneDp);
        Assert.InRange(slot.Min.Y - min.Y, 0, oneDp);
        Assert.InRange(slot.Size.X - size.X, 0, oneDp);
        Assert.InRange(slot.Size.Y - size.Y, 0, oneDp);
    }

    [Fact]
    public void Of_TakesTheGameViewNotTheWindow()
    {
        // A wide window: the view is the letterboxed portrait part, and an odd scale falls back to 160.
        var view = ViewLayout.Fit(1600, 900);
        Assert.Equal(new ScreenMetrics(900, 160), ScreenMetrics.Of(view, 1f));
        Assert.Equal(new ScreenMetrics(900, 160), ScreenMetrics.Of(view, float.NaN));
        Assert.Equal(new ScreenMetrics(900, 240), ScreenMetrics.Of(view, 1.5f));
    }
}
