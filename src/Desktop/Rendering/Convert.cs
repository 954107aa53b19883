/*
 * Turns the platform's float colours into Raylib's byte colours, or into vectors. Only the byte
 * forms round and clamp (0.5 gives 128, 1.2 gives 255); vectors keep out-of-range values.
 */
using Tarvok.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Rendering;

internal static class ColorExt
{
    public static RColor ToRaylib(this Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public static RColor ToRaylib(this Color c, float alphaScale) => new(B(c.R), B(c.G), B(c.B), B(c.A * alphaScale));

    public static System.Numerics.Vector3 Rgb(this Color c) => new(c.R, c.G, c.B);

    public static System.Numerics.Vector4 Rgba(this Color c) => new(c.R, c.G, c.B, c.A);

    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
