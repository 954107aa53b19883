/*
 * Checks how launch options and leftover flags decide what the game opens with. A test registers
 * the scenes on a fresh app, which settles GameScenes.First, and only then loads a scene and looks
 * at preferences or entities. With a match chosen, the main game opens and starts it at once;
 * without one, the splash comes first and leads to the start panel. The last test leaves the
 * launch path aside and inspects the main scene's level spawners.
 */
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Game.scenes;

namespace Tarvok.Tests.Arena.Match;

public class LaunchTests
{
    /// <summary>
    /// The three numbers are set in all rows, and each row checks the one its mode needs: 6 balls,
    /// 45 s or level 3.
    /// </summary>
    [Theory]
    [InlineData(Keys.ModeSurvival, "TotalEnemies", 6f)]
    [InlineData(Keys.ModeTimer, "LevelTime", 45f)]
    [InlineData(Keys.ModeCustom, "Level", 3f)]
    public void Register_WithMatch_StoresTheChoiceAndStartsInMainGame(string mode, string key, float value)
    {
        using var app = TestRun.NewApp();
        GameScenes.Register(app, new LaunchOptions { Match = mode, Balls = 6, Time = 45f, Level = 3 });

        Assert.Equal(GameScenes.MainGame, GameScenes.First);
        Assert.Equal(mode, Keys.LevelMode.Read(app.Prefs));
        Assert.Equal(1, Keys.RetryLevel.Read(app.Prefs));
        // LevelTime is stored as a float and the others as ints; the int widens to float here, so
        // one expected value type serves the three rows.
        var stored = key == "LevelTime" ? app.Prefs.GetFloat(key) : app.Prefs.GetInt(key);
        Assert.Equal(value, stored);
    }

    [Fact]
    public void Launch_Survival6_PlacesSixBallsAndOpensTheGate()
    {
        using var app = TestRun.NewApp();
        GameScenes.Register(app, new LaunchOptions { Match = Keys.ModeSurvival, Balls = 6 });
        app.Scenes.LoadNow(GameScenes.First);
        app.Run(0.2f);

        var enemies = new List<EnemyController>();
        app.FindAll(enemies);
        Assert.NotNull(app.FindFirst<ControllerSphere>());
        // The six balls include the player, which leaves five enemies.
        Assert.Equal(5, enemies.Count);
        Assert.True(app.FindFirst<CameraController>()!.FocusOnCam);
        Assert.False(MenuSystem.instance!.pnlMainMenu!.ActiveSelf);
        // Registration set this flag to 1; starting the match uses it up, so a later load does not
        // start another match by itself.
        Assert.Equal(0, Keys.RetryLevel.Read(app.Prefs));

        // The start sequence takes 3.1 s from the match start, and 0.2 s have already run, so the
        // gate is open by now.
        app.Run(3.1f);
        Assert.True(CountDownTimer.instance!.CanPlay);
    }

    [Fact]
    public void Launch_Plain_SplashClearsALeftOverRetryAndShowsTheStartPanel()
    {
        using var app = TestRun.NewApp();
        // Written before registration, so both flags are already in the store when the splash runs
        // and have to be cleared by it.
        Keys.RetryLevel.Write(app.Prefs, 1);
        Keys.RestartGame.Write(app.Prefs, 1);
        GameScenes.Register(app);
        Assert.Equal(GameScenes.Splash, GameScenes.First);
        app.Scenes.LoadNow(GameScenes.First);

        app.Run(SplashScene.Duration + 0.5f);
        Assert.Equal(GameScenes.MainGame, app.Scenes.Active!.Name);
        Assert.Equal(0, Keys.RetryLevel.Read(app.Prefs));
        Assert.Equal(0, Keys.RestartGame.Read(app.Prefs));
        Assert.True(MenuSystem.instance!.pnlMainMenu!.ActiveSelf);
        Assert.Null(app.FindFirst<ControllerSphere>());
    }

    [Fact]
    public void MainGame_EveryLevelHasItsOwnSpawnerWithEnoughSpawnPoints()
    {
        using var app = TestRun.NewApp();
        GameScenes.Register(app);
        app.Scenes.LoadNow(GameScenes.MainGame);
        var loader = app.FindFirst<LevelLoader>()!;
        Assert.Equal(ArenaLevels.Count, loader.Levels.Length);
        // Levels and camera placements are paired by index, so a missing placement would leave a
        // level without its camera.
        Assert.Equal(loader.Levels.Length, loader.CameraPosition.Length);
        foreach (var level in loader.Levels)
        {
            var spawner = level!.GetInChildren<PlayersSpwanersScript>()!;
            Assert.InRange(spawner.Positions.Length, 10, 12);
            Assert.All(spawner.Positions, Assert.NotNull);
            Assert.True(spawner.Transform.ChildCount >= 16);
            Assert.Equal(12, spawner.CPlayers.Length);
            Assert.True(spawner.players.Length >= 15);
        }
    }
}
