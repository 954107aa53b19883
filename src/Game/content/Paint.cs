using Tarvok.Platform.Rendering;

namespace Tarvok.Game.content;

/// <summary>How the looks make their materials: colours in hex, the second colour the first unless given, no glow unless given.</summary>
internal static class Paint
{
    public static Material Of(string name, string color, string? second = null, SurfacePattern pattern = SurfacePattern.Plain,
        float scale = 1, float gloss = 0.25f, string? emission = null, bool unlit = false) =>
        new(name)
        {
            Color = Color.Hex(color),
            SecondColor = Color.Hex(second ?? color),
            Pattern = pattern,
            PatternScale = scale,
            Glossiness = gloss,
            Emission = emission is null ? Color.Black : Color.Hex(emission),
            Unlit = unlit,
        };
}
