using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.ads;

/// <summary>
/// Widgets as the screen sees them. The screen is the portrait game view, ScreenHeight pixels
/// tall, and the canvas spans it: one canvas unit is ScreenHeight / 1920 pixels. Positions are
/// measured from the bottom-left corner, y up, as the banner placement expects.
/// </summary>
internal readonly record struct ScreenSpace(Vector2 Position, Vector2 LossyScale, Vector2 Pivot, Vector2 Size)
{
    public static float ScreenHeight => App.Current?.Services.ScreenHeight ?? UiCanvas.ReferenceSize.Y;
    public static float Dpi => App.Current?.Services.Dpi ?? 0f;

    /// <summary>Pixels per canvas unit.</summary>
    public static float PixelsPerUnit => ScreenHeight / UiCanvas.ReferenceSize.Y;

    /// <summary>The rectangle's pivot in screen pixels, its scale in pixels per unit of size, its pivot with y up and its unscaled size.</summary>
    public static ScreenSpace Of(UiRect rect)
    {
        var (min, scaled) = rect.CanvasRect;
        var scale = rect.WorldScale;
        var size = new Vector2(scale.X == 0 ? 0 : scaled.X / scale.X, scale.Y == 0 ? 0 : scaled.Y / scale.Y);
        var pivotCanvas = min + rect.Pivot * scaled;
        var k = PixelsPerUnit;
        return new ScreenSpace(
            new Vector2(pivotCanvas.X * k, ScreenHeight - pivotCanvas.Y * k),
            scale * k,
            new Vector2(rect.Pivot.X, 1f - rect.Pivot.Y),
            size);
    }
}
