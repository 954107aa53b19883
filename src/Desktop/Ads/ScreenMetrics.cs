using System.Numerics;
using Tarvok.Desktop.Input;
using Tarvok.Platform.Ui;

namespace Tarvok.Desktop.Ads;

/// <summary>
/// The screen as the game's ad code measures it: the portrait game view, <see cref="HeightPixels"/>
/// window pixels tall and 9:16 wide, at <see cref="Dpi"/>. The game turns a slot's rectangle into
/// density-independent pixels from the top-left with these numbers; the host turns the banner view's
/// rectangle back onto the reference canvas with the same ones.
/// </summary>
public readonly record struct ScreenMetrics(float HeightPixels, float Dpi)
{
    /// <summary>The density at which one density-independent pixel is one pixel.</summary>
    public const float BaseDpi = 160;

    /// <summary>The game view of <paramref name="view"/>, at the window's DPI scale (1 on an ordinary screen).</summary>
    public static ScreenMetrics Of(in ViewLayout view, float dpiScale) =>
        new(view.Height, BaseDpi * (float.IsFinite(dpiScale) && dpiScale > 0 ? dpiScale : 1));

    /// <summary>
    /// A banner view's rectangle (position and size in density-independent pixels from the top-left;
    /// a width of -1 spans the screen) on the reference canvas (units, y down). Pixels are density-
    /// independent pixels times dpi/160, or the same numbers when the screen reports no dpi.
    /// </summary>
    public (Vector2 Min, Vector2 Size) DpToCanvas(Vector2 positionDp, Vector2 sizeDp)
    {
        if (!(HeightPixels > 0)) return (Vector2.Zero, Vector2.Zero);
        var pixelsPerDp = Dpi < 1 ? 1 : Dpi / BaseDpi;
        var canvasPerPixel = UiCanvas.ReferenceSize.Y / HeightPixels;
        var k = pixelsPerDp * canvasPerPixel;
        var min = positionDp * k;
        var width = sizeDp.X < 0 ? UiCanvas.ReferenceSize.X : sizeDp.X * k;
        var height = MathF.Max(0, sizeDp.Y * k);
        return (min, new Vector2(MathF.Max(0, width), height));
    }
}
