using System.Diagnostics;
using Raylib_cs;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// Picks the supersampling the machine can afford before the first frame: the water's program (the
/// costliest surface, and the one that covers most of the picture) is timed over the whole view a
/// few times, and the largest factor whose picture would shade within the budget wins. A software
/// renderer lands on 1x or a little more; any real graphics card on 2x.
/// </summary>
internal static class QualityProbe
{
    /// <summary>Full-view layers of lit shading a match frame costs (water, arena, balls and effects over it).</summary>
    private const int Layers = 2;
    /// <summary>Milliseconds of a 60 fps frame the world's shading may take; the rest is widgets, the copy, the game and other work on the machine.</summary>
    public const double BudgetMs = 6;

    private static readonly float[] Factors = [2f, 1.75f, 1.5f, 1.25f];

    /// <summary>The chosen factor (1 to 2), and what the layers cost at 1x.</summary>
    public static float Choose(ShaderProgram<LitUniform> program, int viewWidth, int viewHeight, out double msAtOne)
    {
        // A quarter of the view, timed and scaled up: a fill rate is a fill rate, and the start stays quick.
        var width = Math.Max(1, viewWidth / 2);
        var height = Math.Max(1, viewHeight / 2);
        using var target = new RenderTarget();
        target.Resize(width, height);
        Pass(program, target, width, height); // the driver builds the program's code on first use
        var times = new double[3];
        for (var i = 0; i < times.Length; i++) times[i] = Pass(program, target, width, height);
        Array.Sort(times);
        msAtOne = times[1] * ((double)Math.Max(1, viewWidth) * Math.Max(1, viewHeight) / (width * height));
        foreach (var f in Factors)
            if (msAtOne * f * f <= BudgetMs) return f;
        return 1f;
    }

    private static unsafe double Pass(ShaderProgram<LitUniform> program, RenderTarget target, int width, int height)
    {
        var start = Stopwatch.GetTimestamp();
        target.Begin();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(program.Shader);
        for (var i = 0; i < Layers; i++) Raylib.DrawRectangle(0, 0, width, height, Color.SkyBlue);
        Raylib.EndShaderMode();
        // Reading a pixel back waits until the picture is done.
        Rlgl.DrawRenderBatchActive();
        var pixel = Rlgl.ReadScreenPixels(1, 1);
        Raylib.MemFree(pixel);
        Raylib.EndTextureMode();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
