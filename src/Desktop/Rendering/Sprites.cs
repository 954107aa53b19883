namespace Tarvok.Desktop.Rendering;

/// <summary>Small textures painted once: the soft shadow under a ball and the shaded dot of a particle.</summary>
internal static class Sprites
{
    public static byte[] SoftShadow(int size) => Paint(size, static (_, _, r) =>
    {
        // Dense in the middle, fading smoothly to nothing at the rim.
        var a = Math.Clamp(1 - r, 0, 1);
        return (1f, a * a * (3 - 2 * a));
    });

    public static byte[] ShadedBall(int size) => Paint(size, (dx, dy, r) =>
    {
        var edge = Math.Clamp((1 - r) * size * 0.5f, 0, 1);
        // Lit from the top left, with a small highlight; bright, so sparks keep their colour.
        var z = MathF.Sqrt(MathF.Max(0, 1 - r * r));
        var light = Math.Clamp(0.88f + 0.22f * (-dx * 0.45f - dy * 0.55f + z * 0.5f), 0, 1);
        var hx = dx + 0.35f;
        var hy = dy + 0.4f;
        var spot = MathF.Max(0, 1 - MathF.Sqrt(hx * hx + hy * hy) / 0.3f);
        return (Math.Clamp(light + spot * spot * 0.5f, 0, 1), edge);
    });

    // RGBA of a square sprite, grey and alpha (0 to 1) from each pixel's centre in -1..1 (y down) and its distance from the middle.
    private static byte[] Paint(int size, Func<float, float, float, (float Grey, float Alpha)> pixel)
    {
        var data = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var (grey, alpha) = pixel(dx, dy, MathF.Sqrt(dx * dx + dy * dy));
                var i = (y * size + x) * 4;
                data[i] = data[i + 1] = data[i + 2] = (byte)(grey * 255);
                data[i + 3] = (byte)(alpha * 255);
            }
        return data;
    }
}
