using System.Numerics;
using Tarvok.Platform.Ui;

namespace Tarvok.Desktop.Input;

/// <summary>
/// Where the portrait game view sits in the window: the largest 9:16 rectangle, centred, with bars
/// on the other sides. The reference canvas (1080 by 1920 units, y down) and the 3D view both fill it.
/// </summary>
public readonly record struct ViewLayout(float X, float Y, float Width, float Height)
{
    public static ViewLayout Fit(float windowWidth, float windowHeight)
    {
        var refSize = UiCanvas.ReferenceSize;
        if (windowWidth <= 0 || windowHeight <= 0) return new ViewLayout(0, 0, 0, 0);
        var scale = MathF.Min(windowWidth / refSize.X, windowHeight / refSize.Y);
        var w = refSize.X * scale;
        var h = refSize.Y * scale;
        // Whole pixels keep the view and the canvas crisp.
        w = MathF.Max(1, MathF.Round(w));
        h = MathF.Max(1, MathF.Round(h));
        return new ViewLayout(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>Window pixels per canvas unit (sizes: text, radii, outlines).</summary>
    public float Scale => Width / UiCanvas.ReferenceSize.X;

    // Whole-pixel rounding leaves the two axes a hair apart; positions use each axis's own scale
    // so the canvas corners land exactly on the view's.
    private float ScaleY => Height / UiCanvas.ReferenceSize.Y;

    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.Y >= Y && windowPoint.X < X + Width && windowPoint.Y < Y + Height;

    public Vector2 WindowToCanvas(Vector2 windowPoint)
    {
        if (Width <= 0 || Height <= 0) return Vector2.Zero;
        return new Vector2((windowPoint.X - X) / Scale, (windowPoint.Y - Y) / ScaleY);
    }

    public Vector2 CanvasToWindow(Vector2 canvasPoint) => new(X + canvasPoint.X * Scale, Y + canvasPoint.Y * ScaleY);

    /// <summary>
    /// The world ray through a window point from a camera at <paramref name="position"/> turned by
    /// <paramref name="rotation"/> (left-handed world, +Z forward) with a vertical field of view in degrees.
    /// </summary>
    public (Vector3 origin, Vector3 direction) RayThrough(Vector2 windowPoint, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        // Normalised view coordinates: -1 left/bottom, +1 right/top.
        var nx = Width <= 0 ? 0 : (windowPoint.X - X) / Width * 2 - 1;
        var ny = Height <= 0 ? 0 : 1 - (windowPoint.Y - Y) / Height * 2;
        var tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var aspect = Height <= 0 ? 1 : Width / Height;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1);
        var dir = Vector3.Normalize(Vector3.Transform(local, rotation));
        return (position, dir);
    }
}
