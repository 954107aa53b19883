using Tarvok.Platform.Rendering;

namespace Tarvok.Desktop.Rendering;

/// <summary>How a particle looks over its life: its colour, opacity and size at an age.</summary>
public static class ParticleLook
{
    /// <summary>
    /// The colour at <paramref name="t"/> (0 born, 1 gone) between the system's start and end
    /// colours. A straight mix of two bright hues (cyan to pink) passes through grey, so the mix
    /// keeps the saturation and brightness the two ends have between them. Opacity holds longer and
    /// fades at the end.
    /// </summary>
    public static Color At(Color start, Color end, float t)
    {
        t = Math.Clamp(t, 0, 1);
        var mix = Color.Lerp(start, end, t);
        var (v0, s0) = ValueAndSaturation(start);
        var (v1, s1) = ValueAndSaturation(end);
        var (v, s) = ValueAndSaturation(mix);
        var wantV = v0 + (v1 - v0) * t;
        var wantS = s0 + (s1 - s0) * t;
        float r = mix.R, g = mix.G, b = mix.B;
        if (v > 1e-4f)
        {
            // Spread the channels away from the brightest until the saturation is back, then lift to the brightness.
            var k = s > 1e-4f ? Math.Clamp(wantS / s, 1, 4) : 1;
            r = v - (v - r) * k;
            g = v - (v - g) * k;
            b = v - (v - b) * k;
            var lift = wantV / v;
            r = Math.Clamp(r * lift, 0, 1);
            g = Math.Clamp(g * lift, 0, 1);
            b = Math.Clamp(b * lift, 0, 1);
        }
        return new Color(r, g, b, start.A + (end.A - start.A) * t * t);
    }

    /// <summary>A particle shrinks a little as it ages.</summary>
    public static float Size(float size, float t) => size * (1 - 0.35f * Math.Clamp(t, 0, 1));

    private static (float value, float saturation) ValueAndSaturation(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return (max, max <= 1e-4f ? 0 : (max - min) / max);
    }
}
