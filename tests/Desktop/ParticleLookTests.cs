/*
 * Checks the colour ParticleLook.At gives between a start and an end colour: both ends are met,
 * opacity follows its own curve, and saturation does not sag on the way.
 */
using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Desktop;

public class ParticleLookTests
{
    /// <summary>
    /// Spread of the channels over the largest one: 0 for grey, 1 when a channel is zero, 0.5 for
    /// (1, 0.5, 0.5). Black returns 0 instead of dividing by zero.
    /// </summary>
    private static float Saturation(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max <= 0 ? 0 : (max - min) / max;
    }

    [Theory]
    [InlineData("#7cf5ff", "#ff5fd2")] // confetti: cyan to pink
    [InlineData("#fff6a0", "#ff7b00")] // sparks: pale yellow to orange
    [InlineData("#e8fbff", "#4fc3f7")] // droplets: foam to sea blue
    public void At_MidLife_KeepsTheEndsColourfulness(string from, string to)
    {
        var a = Color.Hex(from);
        var b = Color.Hex(to);
        for (var t = 0f; t <= 1.0001f; t += 0.125f)
        {
            var c = ParticleLook.At(a, b, t);
            // The floor is a straight line between the two ends' saturations. A plain RGB mix of
            // distant hues dips towards grey and would fall below it; a more vivid result passes.
            var want = Saturation(a) + (Saturation(b) - Saturation(a)) * t;
            Assert.True(Saturation(c) >= want - 0.02f, $"t {t}: saturation {Saturation(c):0.00}, the ends give {want:0.00}");
            Assert.InRange(c.R, 0, 1);
            Assert.InRange(c.G, 0, 1);
            Assert.InRange(c.B, 0, 1);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.75f)] // opacity holds longer than a straight fade
    [InlineData(1f, 0f)]
    public void At_Opacity_HoldsThenFades(float t, float alpha)
    {
        var c = ParticleLook.At(Color.Hex("#ffffff"), Color.Hex("#ff3b3b").WithAlpha(0), t);

        Assert.Equal(alpha, c.A, 3);
    }

    [Fact]
    public void At_Ends_AreTheSystemsColours()
    {
        var a = Color.Hex("#7cf5ff");
        var b = Color.Hex("#ff5fd2");

        Assert.True(System.Numerics.Vector3.Distance(a.Rgb(), ParticleLook.At(a, b, 0).Rgb()) < 1e-4f);
        Assert.True(System.Numerics.Vector3.Distance(b.Rgb(), ParticleLook.At(a, b, 1).Rgb()) < 1e-4f);
    }
}
