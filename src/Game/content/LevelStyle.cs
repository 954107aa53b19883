/*
 * Builds the complete set of materials and the sun colour for one arena look. Four static
 * factories, three for day and one for night, each fill a new instance through Paint.Of, which
 * turns hex strings into a Material and supplies defaults for whatever a call leaves out. Small
 * private helpers hold the looks that several factories share, such as the danger fence and the
 * water. Every factory call makes new Material objects, so a caller that wants one shared set must
 * keep the instance it got. The properties are required and init-only: a factory that omits one
 * does not compile, and none can be reassigned afterwards.
 */
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.content;

/// <summary>The materials one arena is painted with, made once. Day styles are bright; night styles dark with glowing trims.</summary>
internal sealed class LevelStyle
{
    /// <summary>
    /// Set by hand in each factory, and nothing here derives from it. DangerFence takes its own day
    /// argument, so a new style must pass the same value in both places or the fence will not match
    /// the rest.
    /// </summary>
    public required bool Day { get; init; }
    /// <summary>
    /// In Neon the two floor colours are parameters with dark blue defaults, so a caller can
    /// recolour the tiles apart from the trims.
    /// </summary>
    public required Material Floor { get; init; }
    public required Material Side { get; init; }
    /// <summary>
    /// Neon passes its hue as the second colour here and on Ramp and Crate, so it shows through the
    /// pattern while the base stays dark blue.
    /// </summary>
    public required Material Accent { get; init; }
    public required Material Ramp { get; init; }
    public required Material Crate { get; init; }
    public required Material Pillar { get; init; }
    /// <summary>
    /// The day styles stay lit and add an emission; Neon uses its hue for both colour and emission
    /// and is unlit.
    /// </summary>
    public required Material Glow { get; init; }
    public required Material Rock { get; init; }
    /// <summary>
    /// Night raises the emission from #3a0000 to #7a0808 and darkens the second band; the red,
    /// pattern and scale stay the same.
    /// </summary>
    public required Material Barrier { get; init; }
    public required Material BarrierTop { get; init; }
    /// <summary>
    /// Grass and Sand share DayWater, Neon uses NightWater, and Candy paints its own with the same
    /// pattern and scale of 40.
    /// </summary>
    public required Material Water { get; init; }
    public required Material Leaf { get; init; }
    public required Material Buoy { get; init; }
    /// <summary>
    /// The only plain Color among the materials: near-white and warm or pinkish by day, pale blue
    /// (#b8c8ff) in Neon.
    /// </summary>
    public required Color SunColor { get; init; }

    // Every barrier drops a ball into the water, so on every arena it wears the same warning: red and
    // near-black bands that crawl along it under a pulsing red glow (see DangerMotion), nothing like a safety rail.
    private static Material DangerFence(bool day) =>
        Paint.Of("Danger fence", "#ff2e2e", day ? "#2a1f2e" : "#1a0f1e", SurfacePattern.Hazard, scale: 1.6f, gloss: 0.55f, emission: day ? "#3a0000" : "#7a0808");

    /// <summary>
    /// Takes no day argument, so the top looks alike in all styles. With no emission given,
    /// Paint.Of sets it to black, and the brightness comes from the unlit red itself.
    /// </summary>
    private static Material DangerGlow() => Paint.Of("Danger glow", "#ff4a3a", unlit: true);

    private static Material DayWater() => Paint.Of("Lagoon", "#2fb8e6", "#8fe3ff", SurfacePattern.Water, scale: 40, gloss: 0.8f);
    /// <summary>
    /// Unlike the day water it has a faint blue emission, which keeps some colour in the dark sea,
    /// and a slightly higher gloss, 0.9 against 0.8.
    /// </summary>
    private static Material NightWater() => Paint.Of("Night sea", "#0b2350", "#1f4f9a", SurfacePattern.Water, scale: 40, gloss: 0.9f, emission: "#06122a");

    /// <summary>Fresh grass with a mown checker, warm earth below.</summary>
    public static LevelStyle Grass() => new()
    {
        Day = true,
        Floor = Paint.Of("Grass", "#6fd05a", "#5cbd4b", SurfacePattern.Checker, scale: 9),
        Side = Paint.Of("Earth", "#9a6b43", "#855a36", SurfacePattern.Stripes, scale: 3),
        Accent = Paint.Of("Daisy", "#ffd84a"),
        Ramp = Paint.Of("Boards", "#d9a066", "#c28a52", SurfacePattern.Planks, scale: 6),
        Crate = Paint.Of("Crate", "#c98a4b", "#9e6733", SurfacePattern.Planks, scale: 3),
        Pillar = Paint.Of("Stone", "#e8e2d4", "#cfc6b2", SurfacePattern.Stripes, scale: 4),
        Glow = Paint.Of("Bulb", "#fff3b0", emission: "#ffd35a"),
        Rock = Paint.Of("Boulder", "#a3a3b3", gloss: 0.15f),
        Barrier = DangerFence(day: true),
        BarrierTop = DangerGlow(),
        Water = DayWater(),
        Leaf = Paint.Of("Leaf", "#3fae49"),
        Buoy = Paint.Of("Buoy", "#ff7043", "#ffffff", SurfacePattern.Stripes, scale: 2),
        SunColor = Color.Hex("#fff4e0"),
    };

    /// <summary>Warm sand with a boardwalk feel.</summary>
    public static LevelStyle Sand() => new()
    {
        Day = true,
        Floor = Paint.Of("Sand", "#f6d98b", "#efcd76", SurfacePattern.Dots, scale: 12),
        Side = Paint.Of("Sandstone", "#d99a5b", "#c4854a", SurfacePattern.Stripes, scale: 3),
        Accent = Paint.Of("Shell", "#fff1dd"),
        Ramp = Paint.Of("Driftwood", "#c98f5a", "#ad7847", SurfacePattern.Planks, scale: 6),
        Crate = Paint.Of("Palm wood", "#9b6a3c", "#815630", SurfacePattern.Stripes, scale: 6),
        Pillar = Paint.Of("Lighthouse", "#ffffff", "#ff5a4f", SurfacePattern.Stripes, scale: 3),
        Glow = Paint.Of("Lamp", "#fff6c4", emission: "#ffe07a"),
        Rock = Paint.Of("Beach rock", "#b8a48c", gloss: 0.15f),
        Barrier = DangerFence(day: true),
        BarrierTop = DangerGlow(),
        Water = DayWater(),
        Leaf = Paint.Of("Palm leaf", "#2fa85a"),
        Buoy = Paint.Of("Buoy", "#ffcf33", "#ff5a4f", SurfacePattern.Stripes, scale: 2),
        SunColor = Color.Hex("#fff0d6"),
    };

    /// <summary>Pink and cream candy with lollipop posts.</summary>
    public static LevelStyle Candy() => new()
    {
        Day = true,
        Floor = Paint.Of("Frosting", "#ffb3d1", "#ffd6e7", SurfacePattern.Checker, scale: 8, gloss: 0.5f),
        Side = Paint.Of("Sponge", "#f3c27a", "#e7ad5e", SurfacePattern.Stripes, scale: 2),
        Accent = Paint.Of("Mint", "#7fe0c3", "#c8fff0", SurfacePattern.Stripes, scale: 4),
        Ramp = Paint.Of("Wafer", "#f0c070", "#d9a550", SurfacePattern.Grid, scale: 5),
        Crate = Paint.Of("Gum drop", "#8fd3ff", gloss: 0.8f),
        Pillar = Paint.Of("Lollipop stick", "#ffffff", "#ff5fa2", SurfacePattern.Stripes, scale: 6, gloss: 0.6f),
        Glow = Paint.Of("Lolly", "#ff5fa2", "#ffffff", SurfacePattern.Stripes, scale: 3, gloss: 0.8f, emission: "#40102a"),
        Rock = Paint.Of("Jelly", "#b58cff", gloss: 0.9f),
        Barrier = DangerFence(day: true),
        BarrierTop = DangerGlow(),
        Water = Paint.Of("Soda lake", "#57d3f0", "#b9f3ff", SurfacePattern.Water, scale: 40, gloss: 0.8f),
        Leaf = Paint.Of("Mint leaf", "#5ed39a"),
        Buoy = Paint.Of("Candy buoy", "#ffe066", "#ff5fa2", SurfacePattern.Stripes, scale: 2),
        SunColor = Color.Hex("#fff0f6"),
    };

    /// <summary>Deep blue tiles with neon trims in one hue.</summary>
    public static LevelStyle Neon(string neon, string floor = "#1a2552", string lines = "#22306a") => new()
    {
        Day = false,
        Floor = Paint.Of("Night tiles", floor, lines, SurfacePattern.Grid, scale: 10, gloss: 0.6f),
        Side = Paint.Of("Night stone", "#10173a", "#0c1230", SurfacePattern.Stripes, scale: 3),
        Accent = Paint.Of("Neon plate", "#2b3a80", neon, SurfacePattern.Grid, scale: 4, gloss: 0.6f, emission: "#101a48"),
        Ramp = Paint.Of("Neon ramp", "#24326e", neon, SurfacePattern.Stripes, scale: 8, gloss: 0.6f, emission: "#0c1440"),
        Crate = Paint.Of("Neon crate", "#1e2a5e", neon, SurfacePattern.Grid, scale: 2, gloss: 0.5f, emission: "#0a1238"),
        Pillar = Paint.Of("Neon column", "#27336e", "#33448c", SurfacePattern.Stripes, scale: 5, gloss: 0.6f),
        Glow = Paint.Of("Neon", neon, emission: neon, unlit: true),
        Rock = Paint.Of("Crystal", "#5b6fd6", "#9aa9ff", SurfacePattern.Dots, scale: 2, gloss: 0.9f, emission: "#1a2470"),
        Barrier = DangerFence(day: false),
        BarrierTop = DangerGlow(),
        Water = NightWater(),
        Leaf = Paint.Of("Night fern", "#1f7a6a", emission: "#0a2a24"),
        Buoy = Paint.Of("Night buoy", "#2a3a7a", "#ff2e88", SurfacePattern.Stripes, scale: 2),
        SunColor = Color.Hex("#b8c8ff"),
    };
}
