namespace Tarvok.Game.content;

/// <summary>The level lists of the Survival and Timer modes: what each level asks of the player, and the mode cards' lines from them.</summary>
public static class ModeLevels
{
    /// <summary>
    /// The Survival levels in order, with the balls of each, the player's included: one enemy
    /// first, then a climb to a full arena. The bench's "difficulty" report measures the curve.
    /// </summary>
    public static readonly SurvivalLevel[] Survival =
    [
        new("FIRST DUEL", 2), new("THREE'S A CROWD", 3), new("FOUR CORNERS", 4), new("HIGH FIVE", 5),
        new("SIX PACK", 6), new("LUCKY SEVEN", 7), new("EIGHT BALL", 8), new("NINE LIVES", 9),
        new("TOP TEN", 10), new("DOZEN DASH", 12), new("BIG BRAWL", 14), new("LAST BALL", 16),
    ];

    /// <summary>The Timer levels in order, with the seconds to stay on the arena: the longer, the more chances to be knocked off.</summary>
    public static readonly TimerLevel[] Timer =
    [
        new("WARM-UP", 15), new("QUICK DIP", 20), new("STEADY FEET", 25), new("HALF MINUTE", 30),
        new("HOLD ON", 40), new("LONG HAUL", 50), new("ONE MINUTE", 60), new("ENDURANCE", 75),
        new("MARATHON", 90), new("IRON BALL", 120), new("STORM RIDER", 150), new("THE LONGEST", 180),
    ];

    // Column views of the two lists, for the menu's fields and the level grids.
    public static readonly int[] SurvivalBalls = Survival.Select(l => l.Balls).ToArray();
    public static readonly float[] TimerSeconds = Timer.Select(l => l.Seconds).ToArray();
    public static readonly string[] SurvivalNames = Survival.Select(l => l.Name).ToArray();
    public static readonly string[] TimerNames = Timer.Select(l => l.Name).ToArray();

    /// <summary>The Survival card's line: how many levels, and the balls of the first and of the last.</summary>
    public static string SurvivalLine => $"{SurvivalBalls.Length} levels, from {SurvivalBalls.Min()} to {SurvivalBalls.Max()} balls";

    /// <summary>The Custom card's line: how many arenas there are to pick from.</summary>
    public static string CustomLine => $"Pick any of the {ArenaLevels.Count} arenas";
}

/// <summary>One Survival level: its name in the list and the balls in its match, the player's included.</summary>
public sealed record SurvivalLevel(string Name, int Balls);

/// <summary>One Timer level: its name in the list and the seconds the player must stay on the arena.</summary>
public sealed record TimerLevel(string Name, float Seconds);
