/*
 * Plays a match to its lose panel, leaves by Levels, Retry or Home, and checks what the reloaded
 * scene shows. For Levels and Retry the choice crosses the reload in the stored keys: the press
 * writes RestartGame or RetryLevel as 1, and the new scene's menu acts on it and sets it back to
 * 0. AfterALoss builds the common start. MenuRun.Menu follows the current MenuSystem, so it has to
 * be read again after a reload; the old one is kept only to press its buttons and to prove that a
 * new one came.
 */
using Tarvok.Game.arena;
using Tarvok.Game.flow;

namespace Tarvok.Tests.Flow;

/// <summary>The three ways off an end panel, each through a real reload of the main scene.</summary>
public class ReloadTests
{
    /// <summary>
    /// Returns a run standing on the lose panel with its restart controls out; the caller disposes
    /// it.
    /// </summary>
    private static MenuRun AfterALoss(string mode, Action<App>? store = null)
    {
        var run = new MenuRun(store: app =>
        {
            Keys.LevelMode.Write(app.Prefs, mode);
            Keys.TotalEnemies.Write(app.Prefs, 3);
            // Runs last, so a test can override the keys above: the retry test's 4 balls replace
            // the 3.
            store?.Invoke(app);
        }).InMainGame();
        // As the mode page's play button and a level button would leave it.
        run.Menu.pnlMainMenu!.SetActive(false);
        run.Menu.StartGame();
        // Takes the match past its opening countdown before the loss.
        run.App.Run(3.2f);
        run.Menu.OpenLosePanel();
        // The restart controls come about 3 s after the lose panel opens; without this wait, Click
        // would fail because the buttons are not on screen yet.
        run.App.Run(3.1f);
        return run;
    }

    [Theory]
    [InlineData(Keys.ModeCustom)]
    [InlineData(Keys.ModeSurvival)]
    [InlineData(Keys.ModeTimer)]
    public void LevelsButton_ReloadsToTheStoredModesList(string mode)
    {
        using var run = AfterALoss(mode);
        var old = run.Menu;
        MenuRun.Click(old.LosePanel!, "LevelsButton");
        // Read before any frame runs, while the old scene is still up and nothing has used the
        // instruction.
        Assert.Equal(1, Keys.RestartGame.Read(run.App.Prefs));
        run.App.Frames(3);

        var menu = run.Menu;
        Assert.NotSame(old, menu);
        var lists = new[] { menu.pnlCustomLevels!, menu.pnlSurvivalLevels!, menu.pnlTimerLevels! };
        // Indexes the lists array above, so both must keep the same order: Timer gives 2, and the
        // loop then wants lists 0 and 1 closed.
        var expected = mode switch { Keys.ModeCustom => 0, Keys.ModeSurvival => 1, _ => 2 };
        for (var i = 0; i < lists.Length; i++) Assert.Equal(i == expected, lists[i].ActiveSelf);
        Assert.False(menu.pnlMainMenu!.ActiveSelf);
        Assert.False(menu.LosePanel!.ActiveSelf);
        Assert.Null(run.Player);
        Assert.Equal(0, Keys.RestartGame.Read(run.App.Prefs));

        // The instruction was one-shot: the next plain reload shows the main menu.
        menu.BTN_Home();
        run.App.Frames(3);
        Assert.True(run.MenuShown);
        Assert.False(run.Menu.pnlSurvivalLevels!.ActiveSelf);
    }

    [Fact]
    public void ARestartWithAModeThisBuildDoesNotKnow_ShowsTheMainMenu()
    {
        using var run = AfterALoss(Keys.ModeSurvival);
        // Written only after the match, so the reload is the first to meet the unknown mode.
        Keys.LevelMode.Write(run.App.Prefs, "Arcade");
        run.Menu.RestartGame();
        run.App.Frames(3);

        var menu = run.Menu;
        Assert.True(menu.pnlMainMenu!.ActiveSelf);
        Assert.False(menu.pnlCustomLevels!.ActiveSelf || menu.pnlSurvivalLevels!.ActiveSelf || menu.pnlTimerLevels!.ActiveSelf);
        // The instruction is used up even though no list matched it, so it cannot act on a later
        // load.
        Assert.Equal(0, Keys.RestartGame.Read(run.App.Prefs));
    }

    [Fact]
    public void RetryButton_ReloadsAndStartsTheStoredMatch_AHundredthOfASecondAfterTheMenuDecides()
    {
        using var run = AfterALoss(Keys.ModeSurvival, app => Keys.TotalEnemies.Write(app.Prefs, 4));
        // A count left over from the lost match, so that the 0 read below proves the retry cleared
        // it.
        Keys.Kills.Write(run.App.Prefs, 3);
        var old = run.Menu;
        MenuRun.Click(old.LosePanel!, "RetryButton");
        Assert.Equal(1, Keys.RetryLevel.Read(run.App.Prefs));

        // Small frames, to time the start against the menu's decision (the instruction being read),
        // which comes in the new scene's first frame: no loader screen is waited for.
        float? decided = null, spawned = null;
        long? decidedFrame = null;
        var pressed = run.App.Clock.FrameCount;
        void OnSpawned(Tarvok.Platform.Core.Transform _) => spawned ??= run.App.Clock.Time;
        // The event is static and would keep the handler beyond this test, hence the finally that
        // takes it off.
        PlayersSpwanersScript.OnPlayerSpawned += OnSpawned;
        try
        {
            // At most 200 frames of 0.002 s, or 0.4 s: if no player spawns, the loop ends and the
            // null check below fails.
            for (var i = 0; i < 200 && spawned is null; i++)
            {
                run.App.Frame(0.002f);
                // Looked at after each frame, so the decision is timed to the frame in which the
                // key went back to 0.
                if (decided is null && Keys.RetryLevel.Read(run.App.Prefs) == 0) (decided, decidedFrame) = (run.App.Clock.Time, run.App.Clock.FrameCount);
                if (MenuSystem.instance != old) Assert.False(MenuSystem.instance?.pnlMainMenu?.ActiveSelf == true, "the main menu showed during a retry");
            }
        }
        finally { PlayersSpwanersScript.OnPlayerSpawned -= OnSpawned; }

        Assert.Equal(pressed + 3, decidedFrame);
        Assert.NotSame(old, run.Menu);
        Assert.NotNull(decided);
        Assert.NotNull(spawned);
        // 0.01 s is five frames of 0.002 s and a sixth makes 0.012 s; the odd 0.0001 at each end
        // allows for float rounding.
        Assert.InRange(spawned!.Value - decided!.Value, 0.0099f, 0.0121f);
        Assert.Equal(0, Keys.Kills.Read(run.App.Prefs));
        // One of the 4 stored balls is the player's.
        Assert.Equal(3, run.Enemies());
        Assert.True(run.Menu.Tutorial!.ActiveSelf);
        Assert.False(run.Menu.LosePanel!.ActiveSelf);
        // The player has just seen Ready, Set, Go: a retry counts them at half the beat.
        run.App.Run(1.5f);
        // Still shut at 1.5 s and open by 1.65 s, where the full beat takes about 3.1 s.
        Assert.False(CountDownTimer.instance!.CanPlay);
        run.App.Run(0.15f);
        Assert.True(CountDownTimer.instance.CanPlay);
    }

    [Fact]
    public void HomeButton_ReloadsToTheMainMenu_WithNoMatch()
    {
        // With Timer stored, the Timer list is the one that would open if Home were handled like
        // Levels.
        using var run = AfterALoss(Keys.ModeTimer);
        var old = run.Menu;
        MenuRun.Click(old.LosePanel!, "HomeButton");
        run.App.Frames(3);

        Assert.NotSame(old, run.Menu);
        Assert.True(run.MenuShown);
        Assert.False(run.Menu.pnlTimerLevels!.ActiveSelf);
        Assert.Null(run.Player);
        Assert.False(run.Menu.btnPause!.Entity.ActiveSelf);
        Assert.False(CountDownTimer.instance!.CanPlay);
    }
}
