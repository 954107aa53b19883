/*
 * Builds a daytime gradient and a starry night material, both unlit, once at type initialisation;
 * every read returns that stored material, not a fresh one.
 */
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.content;

/// <summary>The two skies of the arena.</summary>
public static class Skies
{
    public static Material Day { get; } = new("Day sky") { Pattern = SurfacePattern.SkyGradient, Color = Color.Hex("#6ec6ff"), SecondColor = Color.Hex("#ffe2b0"), Unlit = true };
    public static Material Night { get; } = new("Night sky") { Pattern = SurfacePattern.Stars, Color = Color.Hex("#0a1230"), SecondColor = Color.Hex("#1c2a5c"), Unlit = true };
}
