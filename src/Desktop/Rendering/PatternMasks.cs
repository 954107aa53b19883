using System.Numerics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// One tile of each surface pattern as a mask, painted once: red mixes the material's colour toward
/// its second colour, green darkens toward ink (seams, a face's eyes and mouth), blue lightens toward
/// white (highlights, foam). The colours are applied when drawing, so a material's colours can change
/// freely and thousands of materials share these few textures.
/// </summary>
public static class PatternMasks
{
    public readonly record struct Mask(int Width, int Height, byte[] Rgba);

    public static Mask Paint(SurfacePattern pattern) => pattern switch
    {
        SurfacePattern.Checker => Tile(128, 128, Checker),
        SurfacePattern.Stripes => Tile(128, 128, Stripes),
        SurfacePattern.Dots => Tile(128, 128, Dots),
        SurfacePattern.Hazard => Tile(128, 128, Hazard),
        SurfacePattern.Grid => Tile(128, 128, Grid),
        SurfacePattern.Water => Tile(256, 256, Water),
        SurfacePattern.Planks => Tile(256, 256, Planks),
        SurfacePattern.Face => Tile(512, 256, Face),
        _ => Tile(4, 4, static (_, _, _) => default),
    };

    private delegate Vector3 Shader(float u, float v, float pixel);

    private static Mask Tile(int w, int h, Shader shade)
    {
        var data = new byte[w * h * 4];
        var pixel = 1f / MathF.Min(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = shade((x + 0.5f) / w, (y + 0.5f) / h, pixel);
                var i = (y * w + x) * 4;
                data[i] = ToByte(c.X);
                data[i + 1] = ToByte(c.Y);
                data[i + 2] = ToByte(c.Z);
                data[i + 3] = 255;
            }
        return new Mask(w, h, data);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    // Coverage of an edge at signed distance d (negative inside), smoothed over about one pixel.
    private static float Cover(float d, float pixel) => Math.Clamp(0.5f - d / (pixel * 1.2f), 0, 1);

    private static Vector3 Checker(float u, float v, float px)
    {
        // Two by two cells; the value eases across each border over about a pixel.
        var du = 0.25f - MathF.Abs((u % 0.5f) - 0.25f);
        var dv = 0.25f - MathF.Abs((v % 0.5f) - 0.25f);
        var odd = (u < 0.5f) ^ (v < 0.5f);
        var s = Math.Clamp(0.5f + MathF.Min(du, dv) / (px * 1.2f), 0, 1);
        return new Vector3(odd ? s : 1 - s, 0, 0);
    }

    private static Vector3 Stripes(float u, float v, float px)
    {
        // Two stripes across the tile, with a thin soft line at each border.
        var d = MathF.Abs((u % 0.5f) - 0.25f) - 0.125f;
        var band = Cover(d, px);
        var line = 1 - Math.Clamp(MathF.Abs(d) / (px * 2.5f), 0, 1);
        return new Vector3(band, line * 0.15f, 0);
    }

    private static Vector3 Hazard(float u, float v, float px)
    {
        // Two bands at 45 degrees across the tile (so it repeats seamlessly), with a dark seam at each border.
        var w = (u + v) % 1f;
        var d = MathF.Abs((w % 0.5f) - 0.25f) - 0.125f;
        var band = Cover(d, px * 1.4f);
        var line = 1 - Math.Clamp(MathF.Abs(d) / (px * 2.5f), 0, 1);
        return new Vector3(band, line * 0.3f, 0);
    }

    private static Vector3 Dots(float u, float v, float px)
    {
        // Polka dots: one in the middle, quarters at the corners.
        var a = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
        var cu = u < 0.5f ? 0 : 1;
        var cv = v < 0.5f ? 0 : 1;
        var b = Vector2.Distance(new Vector2(u, v), new Vector2(cu, cv));
        var d = MathF.Min(a, b) - 0.17f;
        var dot = Cover(d, px);
        var shine = Cover(Vector2.Distance(new Vector2(u, v), new Vector2(0.45f, 0.44f)) - 0.045f, px);
        return new Vector3(dot, 0, shine * 0.35f);
    }

    private static Vector3 Grid(float u, float v, float px)
    {
        var du = MathF.Min(u, 1 - u);
        var dv = MathF.Min(v, 1 - v);
        var line = Cover(MathF.Min(du, dv) - 0.035f, px);
        return new Vector3(line, 0, 0);
    }

    private static Vector3 Water(float u, float v, float px)
    {
        // Soft bright ripple lines from a few periodic waves: tiles seamlessly.
        var p = new Vector2(u, v) * 2 * MathF.PI;
        var f = MathF.Sin(p.X * 2 + MathF.Sin(p.Y * 3) * 1.2f) + MathF.Sin(p.Y * 2 + MathF.Sin(p.X * 3 + 1.3f) * 1.1f)
              + 0.5f * MathF.Sin((p.X + p.Y) * 4 + MathF.Sin(p.X * 2) * 0.8f);
        var ridge = 1 - Math.Clamp(MathF.Abs(f) / 0.35f, 0, 1);
        var foam = ridge * ridge;
        var depth = 0.5f + 0.5f * MathF.Sin(p.X * 1 + p.Y * 2 + MathF.Sin(p.Y * 1) * 2);
        return new Vector3(depth * 0.35f, 0, foam * 0.55f);
    }

    private static Vector3 Planks(float u, float v, float px)
    {
        // Four boards along u, each with its own shade, grain and staggered end joints.
        const int boards = 4;
        var row = Math.Min(boards - 1, (int)(v * boards));
        var inRow = v * boards - row;
        var shade = Hash(row * 7 + 3) * 0.45f;
        var joint = (row % 2 == 0 ? 0.3f : 0.8f) + Hash(row * 13 + 1) * 0.1f;
        var du = MathF.Abs(u - joint);
        du = MathF.Min(du, 1 - du);
        var seamV = MathF.Min(inRow, 1 - inRow) / boards;
        var seam = MathF.Max(Cover(seamV - 0.006f, px), Cover(du - 0.004f, px));
        var grain = 0.5f + 0.5f * MathF.Sin((inRow * 9 + MathF.Sin(u * 2 * MathF.PI * 3 + row) * 0.6f) * 2 * MathF.PI);
        return new Vector3(shade + grain * 0.12f, seam * 0.55f, 0);
    }

    private static Vector3 Face(float u, float v, float px)
    {
        // A cheerful face around u = 0.5 (the ball's forward side). The map wraps a sphere, so a
        // unit of u is twice as long as a unit of v: measure in v units.
        var p = new Vector2((u - 0.5f) * 2, v - 0.5f);
        var ink = 0f;
        var white = 0f;
        var blush = 0f;
        for (var side = -1; side <= 1; side += 2)
        {
            var eye = new Vector2(side * 0.085f, -0.07f);
            var q = (p - eye) / new Vector2(1f, 1.35f);
            ink = MathF.Max(ink, Cover(q.Length() - 0.042f, px));
            white = MathF.Max(white, Cover(Vector2.Distance(p, eye + new Vector2(-0.014f, -0.022f)) - 0.014f, px));
            white = MathF.Max(white, Cover(Vector2.Distance(p, eye + new Vector2(0.012f, 0.014f)) - 0.006f, px) * 0.8f);
            var cheek = (p - new Vector2(side * 0.15f, 0.03f)) / new Vector2(1.4f, 1f);
            blush = MathF.Max(blush, Cover(cheek.Length() - 0.032f, px * 6) * 0.75f);
        }
        // The smile: the lower part of a thick ring under the eyes, with round ends.
        var c = new Vector2(0, -0.005f);
        if (p.Y > c.Y + 0.02f) ink = MathF.Max(ink, Cover(MathF.Abs(Vector2.Distance(p, c) - 0.06f) - 0.011f, px));
        for (var side = -1; side <= 1; side += 2)
            ink = MathF.Max(ink, Cover(Vector2.Distance(p, c + new Vector2(side * 0.0566f, 0.02f)) - 0.011f, px));
        return new Vector3(blush * (1 - ink), ink, white);
    }

    private static float Hash(int n)
    {
        var x = (uint)n * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue;
    }
}
