using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Ui;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Ads;

/// <summary>
/// The pictures of the house ads, painted from the widget renderer's shapes: an arena floating
/// over water under its sky, with balls on it. All in window pixels; nothing is allocated.
/// </summary>
internal static class HouseAdArt
{
    private static readonly RColor Gold = new(255, 200, 40, 255);
    private static readonly RColor[] Enemies =
    [
        new(235, 70, 70, 255), new(70, 200, 110, 255), new(80, 140, 245, 255), new(175, 95, 235, 255), new(255, 140, 50, 255),
    ];
    private static readonly RColor Water = new(38, 118, 214, 255);
    private static readonly RColor WaterDeep = new(24, 84, 170, 255);

    /// <summary>The ad's arena with its balls circling, at <paramref name="t"/> seconds.</summary>
    public static void Picture(UiRenderer ui, HouseAd ad, Rectangle r, float radius, float t)
    {
        Scenery(ui, ad, r, radius, t, out var floor);
        Span<Vector3> balls = stackalloc Vector3[6];
        Span<int> colours = stackalloc int[6];
        var n = Math.Min(ad.Balls, 5);
        var size = floor.Height * 0.2f;
        for (var i = 0; i < n; i++)
        {
            var a = t * 0.6f + i * MathF.Tau / n;
            var wobble = MathF.Sin(t * 1.7f + i * 2.1f) * 0.12f;
            balls[i] = new Vector3(Centre(floor).X + MathF.Cos(a) * floor.Width * (0.3f + wobble), Centre(floor).Y + MathF.Sin(a) * floor.Height * 0.22f, size);
            colours[i] = i % Enemies.Length;
        }
        // The player's ball sits in the middle, a size bigger: it has had its kills.
        balls[n] = new Vector3(Centre(floor).X, Centre(floor).Y - floor.Height * 0.05f, size * 1.3f);
        colours[n] = -1;
        DrawBalls(ui, balls[..(n + 1)], colours[..(n + 1)], floor);
    }

    /// <summary>
    /// The rewarded "video": the gold ball charges, shoves a red one off the edge into the water,
    /// and grows. <paramref name="p"/> runs from 0 to 1 over the video.
    /// </summary>
    public static void Video(UiRenderer ui, HouseAd ad, Rectangle r, float radius, float t, float p)
    {
        Scenery(ui, ad, r, radius, t, out var floor);
        var c = Centre(floor);
        var size = floor.Height * 0.2f;
        var right = floor.X + floor.Width * 0.92f;
        var hit = Math.Clamp(p / 0.35f, 0, 1);
        var shove = Math.Clamp((p - 0.35f) / 0.25f, 0, 1);
        var fall = Math.Clamp((p - 0.6f) / 0.15f, 0, 1);
        var grow = Math.Clamp((p - 0.75f) / 0.2f, 0, 1);

        var redStart = c.X + floor.Width * 0.1f;
        var goldX = Lerp(floor.X + floor.Width * 0.12f, redStart - size * 2.1f, Ease(hit));
        var redX = Lerp(redStart, right + size * 1.2f, Ease(shove));
        goldX += floor.Width * 0.12f * Ease(shove);
        var redY = c.Y + fall * fall * (r.Y + r.Height - c.Y) * 0.55f;
        var redSize = size * (1 - 0.35f * fall);

        if (fall > 0.9f || grow > 0)
        {
            // Splash rings where the red ball went in.
            var ring = Math.Clamp((p - 0.72f) / 0.28f, 0, 1);
            var splashY = c.Y + (r.Y + r.Height - c.Y) * 0.55f;
            for (var i = 0; i < 2; i++)
            {
                var q = Math.Clamp(ring * 1.3f - i * 0.3f, 0, 1);
                if (q <= 0) continue;
                var w = size * (1 + 4 * q);
                ui.Shape(new Rectangle(redX - w, splashY - w * 0.3f, w * 2, w * 0.6f), w * 0.3f, default, MathF.Max(2, size * 0.12f),
                    new RColor(255, 255, 255, (int)(220 * (1 - q))), 0);
            }
        }

        Span<Vector3> balls = stackalloc Vector3[3];
        Span<int> colours = stackalloc int[3];
        var count = 0;
        // A green ball idles at the back, to show the others are still about.
        balls[count] = new Vector3(c.X - floor.Width * 0.2f + MathF.Sin(t * 1.3f) * size, c.Y - floor.Height * 0.22f, size * 0.9f);
        colours[count++] = 1;
        if (fall < 0.98f)
        {
            balls[count] = new Vector3(redX, redY, redSize);
            colours[count++] = 0;
        }
        balls[count] = new Vector3(goldX, c.Y, size * (1.1f + 0.35f * Ease(grow)));
        colours[count++] = -1;
        DrawBalls(ui, balls[..count], colours[..count], fall > 0 ? default : floor);
    }

    // Sky, water with moving waves, and the floating arena; out: the arena's top face.
    private static void Scenery(UiRenderer ui, HouseAd ad, Rectangle r, float radius, float t, out Rectangle floor)
    {
        ui.Shape(r, radius, ad.Sky.Top, 0, default, 0);
        // A glow toward the horizon, kept off the rounded corners.
        var glow = r.Height * 0.12f;
        ui.Shape(new Rectangle(r.X + glow * 2.5f, r.Y + r.Height * 0.3f, r.Width - glow * 5, r.Height * 0.25f), glow, ad.Sky.Bottom, 0, default, glow);

        // Water: square at its top edge, rounded with the picture at the bottom.
        var waterTop = r.Y + r.Height * 0.58f;
        ui.Shape(new Rectangle(r.X, waterTop, r.Width, r.Y + r.Height - waterTop), radius, Water, 0, default, 0);
        ui.Shape(new Rectangle(r.X, waterTop, r.Width, MathF.Max(0, r.Y + r.Height - waterTop - radius)), 0, Water, 0, default, 0);
        // Deeper water toward the bottom, kept off the rounded corners.
        var deep = r.Height * 0.08f;
        ui.Shape(new Rectangle(r.X + deep * 2, r.Y + r.Height - deep * 3.2f, r.Width - deep * 4, deep * 1.6f), deep, WaterDeep, 0, default, deep);
        var wave = MathF.Max(2, r.Height * 0.012f);
        for (var i = 0; i < 5; i++)
        {
            var row = i % 3;
            var y = waterTop + (r.Y + r.Height - waterTop) * (0.25f + 0.22f * row);
            var len = r.Width * 0.14f;
            var x = r.X + ((i * 0.37f + t * 0.05f * (1 + row * 0.4f)) % 1f) * (r.Width - len - 2 * radius) + radius;
            ui.Shape(new Rectangle(x, y, len, wave), wave / 2, new RColor(255, 255, 255, 70), 0, default, 0);
        }

        // The arena: a flattened disc on a thick rim, floating just above the water.
        // Its shape stays the same in a wide banner and in a square picture.
        var fw = MathF.Min(r.Width * 0.8f, r.Height * 1.5f);
        var fh = fw * 0.42f;
        floor = new Rectangle(r.X + (r.Width - fw) / 2, waterTop - fh * 0.62f, fw, fh);
        var rim = fh * 0.16f;
        ui.Shape(new Rectangle(floor.X, floor.Y + rim + fh * 0.08f, fw, fh), fh / 2, new RColor(0, 0, 0, 60), 0, default, fh * 0.08f);
        ui.Shape(new Rectangle(floor.X, floor.Y + rim, fw, fh), fh / 2, Darker(ad.Rim, 0.7f), 0, default, 0);
        ui.Shape(floor, fh / 2, ad.Floor, MathF.Max(2, fh * 0.035f), ad.Rim, 0);
        ui.Shape(new Rectangle(floor.X + fw * 0.28f, floor.Y + fh * 0.3f, fw * 0.44f, fh * 0.4f), fh * 0.2f, default, MathF.Max(1.5f, fh * 0.02f), WithAlpha(ad.Rim, 110), 0);
    }

    // Balls back to front (by height on the picture); each drops a soft shadow on the floor it stands on.
    private static void DrawBalls(UiRenderer ui, Span<Vector3> balls, Span<int> colours, Rectangle floor)
    {
        for (var i = 1; i < balls.Length; i++)
            for (var j = i; j > 0 && balls[j].Y < balls[j - 1].Y; j--)
            {
                (balls[j], balls[j - 1]) = (balls[j - 1], balls[j]);
                (colours[j], colours[j - 1]) = (colours[j - 1], colours[j]);
            }
        for (var i = 0; i < balls.Length; i++)
        {
            var (x, y, s) = (balls[i].X, balls[i].Y, balls[i].Z);
            var colour = colours[i] < 0 ? Gold : Enemies[colours[i] % Enemies.Length];
            if (floor.Width > 0) ui.Shape(new Rectangle(x - s * 0.9f, y + s * 0.55f, s * 1.8f, s * 0.6f), s * 0.3f, new RColor(0, 0, 0, 70), 0, default, s * 0.12f);
            ui.Shape(new Rectangle(x - s, y - s, s * 2, s * 2), s, colour, MathF.Max(1.5f, s * 0.08f), Darker(colour, 0.55f), 0);
            ui.Shape(new Rectangle(x - s * 0.55f, y - s * 0.7f, s * 0.6f, s * 0.45f), s * 0.22f, new RColor(255, 255, 255, 120), 0, default, s * 0.06f);
        }
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static float Ease(float t) => t * t * (3 - 2 * t);
    public static RColor Darker(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    public static RColor WithAlpha(RColor c, int a) => new(c.R, c.G, c.B, (byte)Math.Clamp(a, 0, 255));

    /// <summary>True for skies light enough to want dark writing on them.</summary>
    public static bool IsLight(RColor c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B > 150;
}
