using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;

namespace Tarvok.Game.scenes;

/// <summary>How the host asked the game to start.</summary>
public sealed record LaunchOptions
{
    /// <summary>Start a match of this mode at once ("Custom", "Survival" or "Timer"), skipping the menus.</summary>
    public string? Match { get; init; }
    /// <summary>Balls of a Survival match, the player's included.</summary>
    public int? Balls { get; init; }
    /// <summary>Arena level for a Custom match.</summary>
    public int? Level { get; init; }
    /// <summary>Time limit of a Timer match, in seconds.</summary>
    public float? Time { get; init; }
    /// <summary>
    /// The arena of every Survival and Timer match of the run, in place of the level loader's
    /// random pick (a layout to learn, a match to repeat); in Custom, the first arena when
    /// <see cref="Level"/> is not given.
    /// </summary>
    public int? Arena { get; init; }
}

/// <summary>The game's scenes, registered with the app by name and build index.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string MainGame = "MainGame";

    [PerRun] private static string? _first;

    /// <summary>
    /// Registers every scene; the host then loads <see cref="First"/>. A launch with a match stores
    /// the choice as the level screens would and starts straight in the main scene, where the menu
    /// starts the match at once.
    /// </summary>
    public static void Register(App app, LaunchOptions? launch = null)
    {
        app.Scenes.Register(Splash, 0, SplashScene.Build);
        app.Scenes.Register(MainGame, 1, MainGameScene.Build);
        _first = Splash;
        LevelLoader.ArenaPin = launch?.Arena;
        if (launch?.Match is { } mode) StoreMatch(app, mode, launch);
    }

    /// <summary>The scene to load first.</summary>
    public static string First => _first ?? Splash;

    private static void StoreMatch(App app, string mode, LaunchOptions launch)
    {
        var prefs = app.Prefs;
        switch (mode)
        {
            case Keys.ModeSurvival:
                if (launch.Balls is { } balls) Keys.TotalEnemies.Write(prefs, Math.Max(1, balls));
                break;
            case Keys.ModeTimer:
                if (launch.Time is { } time && float.IsFinite(time) && time > 0) Keys.LevelTime.Write(prefs, time);
                break;
            case Keys.ModeCustom:
                if ((launch.Level ?? launch.Arena) is { } level) Keys.Level.Write(prefs, level);
                break;
            default:
                Log.Info("Unknown match mode " + mode + "; starting at the splash");
                return;
        }
        Keys.LevelMode.Write(prefs, mode);
        // The menu's own instruction for "start a match at once after the load".
        Keys.RestartGame.Write(prefs, 0);
        Keys.RetryLevel.Write(prefs, 1);
        _first = MainGame;
    }
}
