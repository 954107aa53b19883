using System.Numerics;
using Tarvok.Desktop.Input;

namespace Tarvok.Desktop.Ui;

/// <summary>
/// Where a world-space canvas lands in the game view: the point it floats at, projected through
/// the camera, and how many window pixels one of its canvas units spans there. It always faces
/// the camera, so it is drawn flat in the view, as large as its world size looks at that depth.
/// </summary>
public readonly record struct WorldCanvasPlacement(Vector2 Centre, float PixelsPerUnit, float Depth)
{
    /// <summary>
    /// Places a canvas floating at <paramref name="point"/> for a camera at <paramref name="eye"/>
    /// turned by <paramref name="rotation"/> (left-handed, +Z forward) with a vertical field of view
    /// in degrees. <paramref name="unitsPerPixel"/> is world units per canvas unit and
    /// <paramref name="scale"/> the entity's world scale. False when the point is not in front of
    /// the near plane (behind the camera: nothing to draw).
    /// </summary>
    public static bool TryPlace(in ViewLayout view, Vector3 eye, Quaternion rotation, float fieldOfView, float near,
        Vector3 point, float unitsPerPixel, float scale, out WorldCanvasPlacement placement)
    {
        placement = default;
        if (view.Width <= 0 || view.Height <= 0) return false;
        var local = Vector3.Transform(point - eye, Quaternion.Conjugate(rotation));
        var depth = local.Z;
        if (!(depth > MathF.Max(near, 1e-4f))) return false;
        var tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var aspect = view.Width / view.Height;
        // The same frustum as the picking ray: -1..1 across the view on both axes.
        var nx = local.X / (depth * tan * aspect);
        var ny = local.Y / (depth * tan);
        var centre = new Vector2(view.X + (nx + 1) / 2 * view.Width, view.Y + (1 - ny) / 2 * view.Height);
        var pixelsPerWorldUnit = view.Height / 2 / (depth * tan);
        var k = unitsPerPixel * scale * pixelsPerWorldUnit;
        if (!float.IsFinite(k) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return false;
        placement = new WorldCanvasPlacement(centre, MathF.Max(0, k), depth);
        return true;
    }
}
