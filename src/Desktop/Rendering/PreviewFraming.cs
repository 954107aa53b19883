using System.Numerics;

namespace Tarvok.Desktop.Rendering;

/// <summary>Where a preview's camera stands: eye, look point and up in world units, with its lens.</summary>
public readonly record struct PreviewView(Vector3 Eye, Vector3 Target, Vector3 Up, float FieldOfView, float Near, float Far)
{
    public Vector3 Forward => Vector3.Normalize(Target - Eye);
}

/// <summary>The oblique camera of an arena preview, framing a box tightly in a picture of a given shape.</summary>
public static class PreviewFraming
{
    /// <summary>
    /// A camera looking <paramref name="pitch"/> degrees down, turned <paramref name="yaw"/> degrees
    /// about the vertical (0 looks along +Z, as the match camera does), that shows all of
    /// <paramref name="box"/> centred in a picture <paramref name="aspect"/> wide per unit of height,
    /// leaving <paramref name="margin"/> (a fraction of each half-side) free around it.
    /// </summary>
    public static PreviewView Frame(WorldBox box, float yaw, float pitch, float fieldOfView, float aspect, float margin)
    {
        aspect = float.IsFinite(aspect) && aspect > 0 ? aspect : 1;
        var fov = Math.Clamp(fieldOfView, 5f, 120f);
        var p = Math.Clamp(pitch, 5f, 89.5f) * MathF.PI / 180f;
        var y = yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var fill = Math.Clamp(1 - margin, 0.1f, 1f);
        var tanV = MathF.Tan(fov * MathF.PI / 360f) * fill;
        var tanH = tanV * aspect;

        // Near corners look bigger than far ones, so the box's centre is not the picture's: back off
        // to fit, see where the corners land, shift the look point onto their middle, and again.
        var look = box.Centre;
        var distance = Fit(box, look, forward, right, up, tanH, tanV);
        for (var pass = 0; pass < 6; pass++)
        {
            var eye = look - forward * distance;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            for (var c = 0; c < 8; c++)
            {
                var rel = Corner(box, c) - eye;
                var z = MathF.Max(1e-3f, Vector3.Dot(rel, forward));
                var sx = Vector3.Dot(rel, right) / z;
                var sy = Vector3.Dot(rel, up) / z;
                x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
                y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
            }
            look += right * ((x0 + x1) / 2 * distance) + up * ((y0 + y1) / 2 * distance);
            distance = Fit(box, look, forward, right, up, tanH, tanV);
        }

        var at = look - forward * distance;
        float near = float.MaxValue, far = 0;
        for (var c = 0; c < 8; c++)
        {
            var z = Vector3.Dot(Corner(box, c) - at, forward);
            near = MathF.Min(near, z);
            far = MathF.Max(far, z);
        }
        // Room behind the box for the water around it, which reaches far past the arena.
        return new PreviewView(at, look, up, fov, MathF.Max(0.05f, near * 0.5f), far * 3 + 50);
    }

    // The distance from the look point at which every corner fits the picture.
    private static float Fit(WorldBox box, Vector3 look, Vector3 forward, Vector3 right, Vector3 up, float tanH, float tanV)
    {
        var distance = 0.1f;
        for (var c = 0; c < 8; c++)
        {
            var rel = Corner(box, c) - look;
            var z = Vector3.Dot(rel, forward);
            var need = MathF.Max(MathF.Abs(Vector3.Dot(rel, right)) / tanH, MathF.Abs(Vector3.Dot(rel, up)) / tanV) - z;
            distance = MathF.Max(distance, need);
        }
        return distance;
    }

    private static Vector3 Corner(WorldBox b, int c) =>
        new((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
}
