namespace Tarvok.Game.content;

/// <summary>The level lists of the Survival and Timer modes: what each level asks of the player, and the mode cards' lines from them.</summary>
public static class ModeLevels
{
    /// <summary>
    /// Balls of each Survival level, the player's included: one enemy first, then a climb to a
    /// full arena. The bench's "difficulty" report measures the curve.
    /// </summary>
    public static readonly int[] SurvivalBalls = [2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 14, 16];

    /// <summary>Seconds to stay on the arena in each Timer level: the longer, the more chances to be knocked off.</summary>
    public static readonly float[] TimerSeconds = [15, 20, 25, 30, 40, 50, 60, 75, 90, 120, 150, 180];

    /// <summary>The names the level lists give each Survival and Timer level, in level order.</summary>
    public static readonly string[] SurvivalNames =
        ["FIRST DUEL", "THREE'S A CROWD", "FOUR CORNERS", "HIGH FIVE", "SIX PACK", "LUCKY SEVEN", "EIGHT BALL", "NINE LIVES", "TOP TEN", "DOZEN DASH", "BIG BRAWL", "LAST BALL"];

    public static readonly string[] TimerNames =
        ["WARM-UP", "QUICK DIP", "STEADY FEET", "HALF MINUTE", "HOLD ON", "LONG HAUL", "ONE MINUTE", "ENDURANCE", "MARATHON", "IRON BALL", "STORM RIDER", "THE LONGEST"];

    /// <summary>The Survival card's line: how many levels, and the balls of the first and of the last.</summary>
    public static string SurvivalLine => $"{SurvivalBalls.Length} levels, from {SurvivalBalls.Min()} to {SurvivalBalls.Max()} balls";

    /// <summary>The Custom card's line: how many arenas there are to pick from.</summary>
    public static string CustomLine => $"Pick any of the {ArenaLevels.Count} arenas";
}
