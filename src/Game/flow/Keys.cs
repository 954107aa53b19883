namespace Tarvok.Game.flow;

/// <summary>
/// Every saved key of the game, with its type and default. Saved files and later code address
/// them by these exact names.
/// </summary>
public static class Keys
{
    // A progress counter below 0 would lock even the first level.
    private static bool Counted(int n) => n >= 0;
    private const string CountedRange = "0 or more";
    private static bool AVolume(float v) => float.IsFinite(v) && v >= 0 && v <= 1;
    private const string VolumeRange = "0 to 1";

    /// <summary>"Custom", "Survival" or "Timer"; anything else means no mode.</summary>
    public static readonly PrefKey<string> LevelMode = new("LevelMode", "");
    /// <summary>Arena level index; the level loader stores the one it activated.</summary>
    public static readonly PrefKey<int> Level = new("Level", 0);
    /// <summary>Index (from 0) of the Survival level button chosen last.</summary>
    public static readonly PrefKey<int> LevelNoSurvival = new("LevelNoSurvival", 0);
    /// <summary>Survival buttons 0 up to this value are unlocked; it only grows.</summary>
    public static readonly PrefKey<int> LevelNoSurvivalCompleted = new("LevelNoSurvivalCompleted", 0, Counted, CountedRange);
    /// <summary>Index (from 0) of the Timer level button chosen last.</summary>
    public static readonly PrefKey<int> LevelNoTimer = new("LevelNoTimer", 0);
    /// <summary>Timer buttons 0 up to this value are unlocked; it only grows.</summary>
    public static readonly PrefKey<int> LevelNoTimerCompleted = new("LevelNoTimerCompleted", 0, Counted, CountedRange);
    /// <summary>Balls of a Survival match, the player's included.</summary>
    public static readonly PrefKey<int> TotalEnemies = new("TotalEnemies", 4, static n => n >= 1, "at least 1, the player's ball");
    /// <summary>Time limit of a Timer match, in seconds.</summary>
    public static readonly PrefKey<float> LevelTime = new("LevelTime", 60f,
        static t => float.IsFinite(t) && t > 0 && t < int.MaxValue, "a number of seconds above 0");
    /// <summary>One-shot: open the stored mode's level list after the reload.</summary>
    public static readonly PrefKey<int> RestartGame = new("RestartGame", 0);
    /// <summary>One-shot: start a match of the stored mode at once after the reload.</summary>
    public static readonly PrefKey<int> RetryLevel = new("RetryLevel", 0);
    /// <summary>1 once the Timer clock of the current match has run out.</summary>
    public static readonly PrefKey<int> WIN = new("WIN", 0);
    /// <summary>Enemies the player knocked out since the menu was last shown (a match and its revived continuation).</summary>
    public static readonly PrefKey<int> Kills = new("Kills", 0);
    /// <summary>Total score over all matches; only the statistics reset sets it back to 0.</summary>
    public static readonly PrefKey<int> Score = new("Score", 0);
    /// <summary>Best single-match score among won matches.</summary>
    public static readonly PrefKey<int> HighScore = new("HighScore", 0);
    /// <summary>Rank shown on the last end panel (never read back).</summary>
    public static readonly PrefKey<int> Rank = new("Rank", 0);
    /// <summary>Entity name of the chosen player template; empty picks the default one.</summary>
    public static readonly PrefKey<string> Name = new("Name", "");
    /// <summary>The sound toggle: 1 on, 0 off.</summary>
    public static readonly PrefKey<int> SoundOn = new("SoundOn", 1);
    /// <summary>The sound slider: the listener's level while "SoundOn" is 1.</summary>
    public static readonly PrefKey<float> Sound = new("Sound", 1f, AVolume, VolumeRange);
    /// <summary>The music slider: the background music's volume.</summary>
    public static readonly PrefKey<float> Music = new("Music", 1f, AVolume, VolumeRange);
    /// <summary>Exactly 1 switches advertisements off.</summary>
    public static readonly PrefKey<int> REMOVE_ADS = new("REMOVE_ADS", 0);

    /// <summary>All keys, with their stored type, in the order above.</summary>
    public static readonly IReadOnlyList<(string Name, Type Type, object Default)> All = new (string, Type, object)[]
    {
        (LevelMode.Name, typeof(string), LevelMode.Default),
        (Level.Name, typeof(int), Level.Default),
        (LevelNoSurvival.Name, typeof(int), LevelNoSurvival.Default),
        (LevelNoSurvivalCompleted.Name, typeof(int), LevelNoSurvivalCompleted.Default),
        (LevelNoTimer.Name, typeof(int), LevelNoTimer.Default),
        (LevelNoTimerCompleted.Name, typeof(int), LevelNoTimerCompleted.Default),
        (TotalEnemies.Name, typeof(int), TotalEnemies.Default),
        (LevelTime.Name, typeof(float), LevelTime.Default),
        (RestartGame.Name, typeof(int), RestartGame.Default),
        (RetryLevel.Name, typeof(int), RetryLevel.Default),
        (WIN.Name, typeof(int), WIN.Default),
        (Kills.Name, typeof(int), Kills.Default),
        (Score.Name, typeof(int), Score.Default),
        (HighScore.Name, typeof(int), HighScore.Default),
        (Rank.Name, typeof(int), Rank.Default),
        (Name.Name, typeof(string), Name.Default),
        (SoundOn.Name, typeof(int), SoundOn.Default),
        (Sound.Name, typeof(float), Sound.Default),
        (Music.Name, typeof(float), Music.Default),
        (REMOVE_ADS.Name, typeof(int), REMOVE_ADS.Default),
    };

    public const string ModeCustom = "Custom";
    public const string ModeSurvival = "Survival";
    public const string ModeTimer = "Timer";
}
