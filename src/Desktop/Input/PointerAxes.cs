using System.Numerics;

namespace Tarvok.Desktop.Input;

/// <summary>
/// How pointer movement becomes the axes "Mouse X" and "Mouse Y", as a phone's touch axes do:
/// one axis unit per <see cref="CanvasUnitsPerAxisUnit"/> canvas units moved in the frame, X to the
/// right and Y upward. A brisk drag across the screen (1080 canvas units in a quarter of a second)
/// gives about 3.6 units per frame at 60 frames a second. Movement counts only while the pointer is
/// held, and not on the frame it goes down, so a hover or a fresh touch never steers.
/// </summary>
public static class PointerAxes
{
    public const float CanvasUnitsPerAxisUnit = 20f;

    public static Vector2 FromCanvasDelta(Vector2 canvasDelta) =>
        new(canvasDelta.X / CanvasUnitsPerAxisUnit, -canvasDelta.Y / CanvasUnitsPerAxisUnit);
}
