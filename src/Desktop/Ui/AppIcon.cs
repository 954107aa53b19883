using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvok.Desktop.Ui;

public static partial class IconPainter
{
    // The game's mark: the player's ball, face, shine and ring, over the water it fights above.
    // Layers are painted with the icons' shapes and laid over each other in order (0xAARRGGBB).
    private static readonly (uint Argb, Action<Canvas> Paint)[] AppIconLayers =
    [
        (0xFF1D5FA6, c => c.Add(Box(0.5f, 0.5f, 0.47f, 0.47f, 0.17f))),
        (0xFF2F86D4, c => c.Add(Box(0.5f, 0.5f, 0.47f, 0.47f, 0.17f)).Cut(Box(0.5f, 0.2f, 0.6f, 0.45f))),
        (0x5A0B2A4A, c => c.Add(Ellipse(0.52f, 0.83f, 0.27f, 0.07f))),
        (0xFFFFE45C, c => c.Add(Ring(0.5f, 0.5f, 0.385f, 0.045f))),
        (0xFFFFB62E, c => c.Add(Circle(0.5f, 0.5f, 0.31f))),
        (0xFFE0801A, c => c.Add(Circle(0.5f, 0.5f, 0.31f)).Cut(Circle(0.44f, 0.43f, 0.31f))),
        (0xD0FFFFFF, c => c.Add(Ellipse(0.37f, 0.33f, 0.075f, 0.045f))),
        (0xFFFFFFFF, c => c.Add(Circle(0.41f, 0.49f, 0.075f), Circle(0.61f, 0.49f, 0.075f))),
        (0xFF2A1A12, c => c.Add(Circle(0.43f, 0.505f, 0.038f), Circle(0.63f, 0.505f, 0.038f),
            Segment(0.34f, 0.37f, 0.46f, 0.4f, 0.035f), Segment(0.68f, 0.37f, 0.56f, 0.4f, 0.035f))),
    ];

    /// <summary>The game's own icon in colour, <paramref name="size"/> by <paramref name="size"/>, as RGBA bytes (straight alpha).</summary>
    public static byte[] PaintAppIcon(int size)
    {
        var rgba = new float[size * size * 4];
        foreach (var (argb, paint) in AppIconLayers)
        {
            var canvas = new Canvas(size);
            paint(canvas);
            var colour = new Vector3((argb >> 16) & 0xFF, (argb >> 8) & 0xFF, argb & 0xFF) / 255f;
            var opacity = (argb >> 24) / 255f;
            for (var i = 0; i < size * size; i++)
            {
                var a = canvas.Alpha[i] / 255f * opacity;
                if (a <= 0) continue;
                var under = rgba[i * 4 + 3];
                var outA = a + under * (1 - a);
                for (var k = 0; k < 3; k++)
                    rgba[i * 4 + k] = (colour[k] * a + rgba[i * 4 + k] * under * (1 - a)) / outA;
                rgba[i * 4 + 3] = outA;
            }
        }
        var bytes = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(rgba[i], 0, 1) * 255);
        return bytes;
    }

    // Near enough to a true distance for a soft blob: the circle's distance in squashed space.
    private static Func<Vector2, float> Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = (p - new Vector2(cx, cy)) / new Vector2(rx, ry);
        return (q.Length() - 1) * MathF.Min(rx, ry);
    };
}

/// <summary>The window's icon: the game's mark at the sizes window managers and task bars pick from.</summary>
internal static class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Paints every size; safe on a worker while the window opens.</summary>
    public static byte[][] Paint() => Array.ConvertAll(Sizes, IconPainter.PaintAppIcon);

    /// <summary>Hands the painted sizes to the open window (the window system keeps its own copy).</summary>
    public static unsafe void Apply(byte[][] painted)
    {
        var handles = new GCHandle[painted.Length];
        var images = new Image[painted.Length];
        try
        {
            for (var i = 0; i < painted.Length; i++)
            {
                handles[i] = GCHandle.Alloc(painted[i], GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = Sizes[i], Height = Sizes[i], Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }
}
