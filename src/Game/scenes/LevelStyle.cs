/*
 * Builds a complete set of surface materials plus a sun colour for one arena look. Each public
 * factory fills a new instance through an object initializer, and nearly every material in it
 * comes from the private helper M, which turns hex strings and a few surface settings into a
 * Material. Grass, Sand and Candy are fixed day looks, while Neon takes its hue and floor colours
 * as arguments, so one factory yields many night looks. Nothing is cached: calling a factory again
 * creates new materials, so callers that want to share a look must hold on to the instance.
 */
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.scenes;

/// <summary>The materials one arena is painted with. Day styles are bright; night styles dark with glowing trims.</summary>
internal sealed class LevelStyle
{
    /// <summary>
    /// Set by the factory itself, true in Grass, Sand and Candy and false in Neon. Like the other
    /// required fields it must appear in each initializer, so adding a required field here stops
    /// the factories compiling until they all set it.
    /// </summary>
    public required bool Day;
    /// <summary>
    /// In Neon this takes both its colours from the floor and lines arguments, not from the neon
    /// hue.
    /// </summary>
    public required Material Floor;
    public required Material Side;
    /// <summary>
    /// In Neon the hue is only the second colour of the grid, over a fixed blue base; Ramp and
    /// Crate follow the argument the same way.
    /// </summary>
    public required Material Accent;
    public required Material Ramp;
    public required Material Crate;
    public required Material Pillar;
    /// <summary>
    /// Emission makes this stand out in every style. Neon uses its hue for both colour and emission
    /// and is also unlit, so scene lighting does not shade it.
    /// </summary>
    public required Material Glow;
    public required Material Rock;
    /// <summary>
    /// Neon keeps this pink whatever hue is passed, and BarrierTop and Buoy likewise, so a changed
    /// hue leaves the rails looking alike across night arenas.
    /// </summary>
    public required Material Barrier;
    public required Material BarrierTop;
    public required Material Water;
    public required Material Leaf;
    public required Material Buoy;
    /// <summary>
    /// A plain Color, so it is parsed directly instead of going through M: close to white in the
    /// day styles, pale blue in Neon.
    /// </summary>
    public required Color SunColor;

    /// <summary>
    /// Omitted arguments fall back to a plain, lit, non-glowing surface. Without a second colour
    /// the first is used twice, so a pattern would show no contrast; without emission the value is
    /// black, which adds no light. For example, M("Daisy", "#ffd84a") has both colours #ffd84a,
    /// scale 1 and glossiness 0.25.
    /// </summary>
    private static Material M(string name, string color, string? second = null, SurfacePattern pattern = SurfacePattern.Plain,
        float scale = 1, float gloss = 0.25f, string? emission = null, bool unlit = false) =>
        new(name)
        {
            Color = Color.Hex(color),
            SecondColor = second is null ? Color.Hex(color) : Color.Hex(second),
            Pattern = pattern,
            PatternScale = scale,
            Glossiness = gloss,
            Emission = emission is null ? Color.Black : Color.Hex(emission),
            Unlit = unlit,
        };

    /// <summary>
    /// Used by Grass and Sand, so an edit here changes both; Candy defines its own water with the
    /// same pattern scale and gloss. Each call returns a separate Material.
    /// </summary>
    private static Material DayWater() => M("Lagoon", "#2fb8e6", "#8fe3ff", SurfacePattern.Water, 40, 0.8f);
    /// <summary>
    /// Unlike the day water it has a faint blue emission, which keeps the dark surface from going
    /// fully black under weak light.
    /// </summary>
    private static Material NightWater() => M("Night sea", "#0b2350", "#1f4f9a", SurfacePattern.Water, 40, 0.9f, "#06122a");

    /// <summary>Fresh grass with a mown checker, warm earth below.</summary>
    public static LevelStyle Grass() => new()
    {
        Day = true,
        Floor = M("Grass", "#6fd05a", "#5cbd4b", SurfacePattern.Checker, 9),
        Side = M("Earth", "#9a6b43", "#855a36", SurfacePattern.Stripes, 3),
        Accent = M("Daisy", "#ffd84a"),
        Ramp = M("Boards", "#d9a066", "#c28a52", SurfacePattern.Planks, 6),
        Crate = M("Crate", "#c98a4b", "#9e6733", SurfacePattern.Planks, 3),
        Pillar = M("Stone", "#e8e2d4", "#cfc6b2", SurfacePattern.Stripes, 4),
        Glow = M("Bulb", "#fff3b0", emission: "#ffd35a"),
        Rock = M("Boulder", "#a3a3b3", gloss: 0.15f),
        Barrier = M("Candy rail", "#ff4d5e", "#ffffff", SurfacePattern.Stripes, 10, 0.5f),
        BarrierTop = M("Rail cap", "#ffffff", gloss: 0.6f),
        Water = DayWater(),
        Leaf = M("Leaf", "#3fae49"),
        Buoy = M("Buoy", "#ff7043", "#ffffff", SurfacePattern.Stripes, 2),
        SunColor = Color.Hex("#fff4e0"),
    };

    /// <summary>Warm sand with a boardwalk feel.</summary>
    public static LevelStyle Sand() => new()
    {
        Day = true,
        Floor = M("Sand", "#f6d98b", "#efcd76", SurfacePattern.Dots, 12),
        Side = M("Sandstone", "#d99a5b", "#c4854a", SurfacePattern.Stripes, 3),
        Accent = M("Shell", "#fff1dd"),
        Ramp = M("Driftwood", "#c98f5a", "#ad7847", SurfacePattern.Planks, 6),
        Crate = M("Palm wood", "#9b6a3c", "#815630", SurfacePattern.Stripes, 6),
        Pillar = M("Lighthouse", "#ffffff", "#ff5a4f", SurfacePattern.Stripes, 3),
        Glow = M("Lamp", "#fff6c4", emission: "#ffe07a"),
        Rock = M("Beach rock", "#b8a48c", gloss: 0.15f),
        Barrier = M("Life ring rail", "#ff6a3d", "#ffffff", SurfacePattern.Stripes, 8, 0.5f),
        BarrierTop = M("Rope", "#f1e2c0"),
        Water = DayWater(),
        Leaf = M("Palm leaf", "#2fa85a"),
        Buoy = M("Buoy", "#ffcf33", "#ff5a4f", SurfacePattern.Stripes, 2),
        SunColor = Color.Hex("#fff0d6"),
    };

    /// <summary>Pink and cream candy with lollipop posts.</summary>
    public static LevelStyle Candy() => new()
    {
        Day = true,
        Floor = M("Frosting", "#ffb3d1", "#ffd6e7", SurfacePattern.Checker, 8, 0.5f),
        Side = M("Sponge", "#f3c27a", "#e7ad5e", SurfacePattern.Stripes, 2),
        Accent = M("Mint", "#7fe0c3", "#c8fff0", SurfacePattern.Stripes, 4),
        Ramp = M("Wafer", "#f0c070", "#d9a550", SurfacePattern.Grid, 5),
        Crate = M("Gum drop", "#8fd3ff", gloss: 0.8f),
        Pillar = M("Lollipop stick", "#ffffff", "#ff5fa2", SurfacePattern.Stripes, 6, 0.6f),
        Glow = M("Lolly", "#ff5fa2", "#ffe066", SurfacePattern.Stripes, 3, 0.8f, "#40102a"),
        Rock = M("Jelly", "#b58cff", gloss: 0.9f),
        Barrier = M("Candy cane", "#ff3b6b", "#ffffff", SurfacePattern.Stripes, 12, 0.7f),
        BarrierTop = M("Icing", "#ffffff", gloss: 0.7f),
        Water = M("Soda lake", "#57d3f0", "#b9f3ff", SurfacePattern.Water, 40, 0.8f),
        Leaf = M("Mint leaf", "#5ed39a"),
        Buoy = M("Candy buoy", "#ffe066", "#ff5fa2", SurfacePattern.Stripes, 2),
        SunColor = Color.Hex("#fff0f6"),
    };

    /// <summary>Deep blue tiles with neon trims in one hue.</summary>
    public static LevelStyle Neon(string neon, string floor = "#1a2552", string lines = "#22306a") => new()
    {
        Day = false,
        Floor = M("Night tiles", floor, lines, SurfacePattern.Grid, 10, 0.6f),
        Side = M("Night stone", "#10173a", "#0c1230", SurfacePattern.Stripes, 3),
        Accent = M("Neon plate", "#2b3a80", neon, SurfacePattern.Grid, 4, 0.6f, "#101a48"),
        Ramp = M("Neon ramp", "#24326e", neon, SurfacePattern.Stripes, 8, 0.6f, "#0c1440"),
        Crate = M("Neon crate", "#1e2a5e", neon, SurfacePattern.Grid, 2, 0.5f, "#0a1238"),
        Pillar = M("Neon column", "#27336e", "#33448c", SurfacePattern.Stripes, 5, 0.6f),
        Glow = M("Neon", neon, emission: neon, unlit: true),
        Rock = M("Crystal", "#5b6fd6", "#9aa9ff", SurfacePattern.Dots, 2, 0.9f, "#1a2470"),
        Barrier = M("Laser rail", "#ff2e88", "#ff7ab8", SurfacePattern.Stripes, 10, 0.6f, "#c0105a"),
        BarrierTop = M("Laser line", "#ffd1e6", emission: "#ff5fa8", unlit: true),
        Water = NightWater(),
        Leaf = M("Night fern", "#1f7a6a", emission: "#0a2a24"),
        Buoy = M("Night buoy", "#2a3a7a", "#ff2e88", SurfacePattern.Stripes, 2),
        SunColor = Color.Hex("#b8c8ff"),
    };
}
