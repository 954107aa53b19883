/*
 * Opens the win and lose panels of the real main scene, mostly by calling the menu directly, and
 * checks what they show and what they store. Starting values go into the preferences, either
 * through the store callback or just before the panel opens, and the results are read back from
 * there. The lose panel's stages are timed on the game clock, which stands still behind an ad, so
 * those checks measure from the clock's value at the fall. The last test goes through the settings
 * panel and wipes the statistics.
 */
using Tarvok.Game.flow;

namespace Tarvok.Tests.Flow;

/// <summary>The end panels of the real main scene: progress, kills and rank, the lose panel's timeline, the reset.</summary>
public class MatchEndTests
{
    /// <summary>
    /// The rank is the score divided by 20 without the remainder, and never below 0: 39 gives 1, 45
    /// gives 2, 1000 gives 50. Rank 0 is shown as ROOKIE but stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0, -5, "0", "ROOKIE", 0)]
    [InlineData(0, 0, "0", "ROOKIE", 0)]
    [InlineData(1, 19, "1", "ROOKIE", 0)]
    [InlineData(2, 20, "2", "1", 1)]
    [InlineData(3, 39, "3", "1", 1)]
    [InlineData(4, 45, "4", "2", 2)]
    [InlineData(12, 1000, "12", "50", 50)]
    public void BothPanels_ShowTheKillsAndTheScoreInStepsOfTwenty_AndStoreTheRank(int kills, int score, string killsText, string rankText, int stored)
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        Keys.Kills.Write(run.App.Prefs, kills);
        Keys.Score.Write(run.App.Prefs, score);
        // No case expects -1, so finding the right rank proves that the panel wrote it. It is set
        // again before the second panel, or the lose panel's value would pass for the win panel's.
        Keys.Rank.Write(run.App.Prefs, -1);

        menu.OpenLosePanel();
        Assert.Equal((killsText, rankText), (menu.KillsLose!.Text, menu.RankLose!.Text));
        Assert.Equal(stored, Keys.Rank.Read(run.App.Prefs));
        Keys.Rank.Write(run.App.Prefs, -1);
        menu.OpenWinPanel();
        Assert.Equal((killsText, rankText), (menu.KillsWin!.Text, menu.RankWin!.Text));
        Assert.Equal(stored, Keys.Rank.Read(run.App.Prefs));
    }

    // mode, chosen level, Survival counter, Timer counter -> counters after the win
    [Theory]
    [InlineData(Keys.ModeSurvival, 0, 0, 0, 1, 0)]
    [InlineData(Keys.ModeSurvival, 5, 2, 2, 6, 2)]
    [InlineData(Keys.ModeTimer, 1, 3, 3, 3, 3)]
    [InlineData(Keys.ModeTimer, 3, 0, 3, 0, 4)]
    [InlineData(Keys.ModeCustom, 4, 4, 4, 4, 4)]
    [InlineData("", 4, 4, 4, 4, 4)]
    [InlineData(Keys.ModeSurvival, int.MaxValue, 5, 0, int.MaxValue, 0)]   // no wrap at the limit
    [InlineData(Keys.ModeTimer, int.MaxValue, 0, int.MaxValue, 0, int.MaxValue)]
    public void AWin_OpensTheLevelAfterTheHighestReached_InItsOwnModeOnly(string mode, int chosen, int survival, int timer, int survivalAfter, int timerAfter)
    {
        // Both modes get the same chosen level, so a win that moved the wrong mode's counter would
        // show. The counter becomes the larger of itself and the chosen level plus one: level 5
        // with counter 2 gives 6, level 1 with counter 3 stays 3.
        using var run = new MenuRun(store: app =>
        {
            Keys.LevelMode.Write(app.Prefs, mode);
            Keys.LevelNoSurvival.Write(app.Prefs, chosen);
            Keys.LevelNoTimer.Write(app.Prefs, chosen);
            Keys.LevelNoSurvivalCompleted.Write(app.Prefs, survival);
            Keys.LevelNoTimerCompleted.Write(app.Prefs, timer);
        }).InMainGame();

        // A loss comes first and must leave both counters alone; the win then starts from the
        // stored values.
        run.Menu.OpenLosePanel();
        Assert.Equal((survival, timer), (Keys.LevelNoSurvivalCompleted.Read(run.App.Prefs), Keys.LevelNoTimerCompleted.Read(run.App.Prefs)));
        run.Menu.OpenWinPanel();
        Assert.True(run.Menu.WinPanel!.ActiveSelf);
        Assert.Equal((survivalAfter, timerAfter), (Keys.LevelNoSurvivalCompleted.Read(run.App.Prefs), Keys.LevelNoTimerCompleted.Read(run.App.Prefs)));
    }

    /// <summary>Which parts of the lose card are on show: offer, no-thanks, restart controls, rank, kills, title, no-ads.</summary>
    private static (bool, bool, bool, bool, bool, bool, bool) Card(MenuSystem m) =>
        (m.WatchVideoBtn!.ActiveSelf, m.NoThanksObject!.ActiveSelf, m.RestartButton!.ActiveSelf,
         m.Rank!.ActiveSelf, m.Kills!.ActiveSelf, m.YouLose!.ActiveSelf, m.NoAdds!.ActiveSelf);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosePanel_OfferAlone_NoThanksAtOneSecond_RestartControlsAtThree_InGameTimeFromTheFall(bool interstitialHeldOpen)
    {
        // An ad can come up only in the online case, where the opening one has to be closed before
        // the menu shows.
        using var run = new MenuRun(online: interstitialHeldOpen);
        if (interstitialHeldOpen)
        {
            run.FromSplash();
            run.CloseAd();
            run.Until(() => run.MenuShown);
        }
        else run.InMainGame();
        var menu = run.Menu;
        // Switched on by hand, so that its being off in every stage below is the lose panel's
        // doing.
        menu.NoAdds!.SetActive(true);
        var t0 = run.App.Clock.Time;
        menu.OpenLosePanel();
        Assert.True(menu.PlayerDead!.IsPlaying);

        // The three stages in Card's order. The offer stays when the no-thanks button joins it,
        // and both go when the restart controls arrive with rank, kills and title.
        var offer = (true, false, false, false, false, false, false);
        var noThanks = (true, true, false, false, false, false, false);
        var controls = (false, false, true, true, true, true, false);
        Assert.Equal(offer, Card(menu));
        if (interstitialHeldOpen)
        {
            // The panel waits for the ad, and so does the timeline: the game stands still behind it.
            run.Until(() => run.App.Ads.Presenting is not null, 2f);
            Assert.False(menu.LosePanel!.ActiveSelf);
            // Longer than the one second after which no-thanks is due. The card must still show
            // the offer alone, since no game time passes behind the ad.
            run.App.Run(1.5f);
            Assert.False(menu.LosePanel.ActiveSelf);
            Assert.Equal(offer, Card(menu));
            run.App.Ads.CloseFullScreen();
            run.App.Frames(2);
        }
        Assert.True(menu.LosePanel!.ActiveSelf);
        if (interstitialHeldOpen) Assert.True(run.Ads.smallBannerBg!.ActiveSelf);

        // Checks frame by frame on the game clock. The 0.02 seconds on both sides of each change
        // are left out, because the change falls on whichever frame first passes the mark.
        while (run.App.Clock.Time - t0 < 3.3f)
        {
            run.App.Frame(TestRun.Frame);
            var t = run.App.Clock.Time - t0;
            if (t < 0.98f) Assert.Equal(offer, Card(menu));
            else if (t > 1.02f && t < 2.98f) Assert.Equal(noThanks, Card(menu));
            else if (t > 3.02f) Assert.Equal(controls, Card(menu));
        }
        // The button's entrance must be started once, not again on each frame it is shown.
        Assert.Equal(1, menu.NoThanksAnimation!.TimesFired("start"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEndPanel_InTheMiddleOfReadySetGo_TakesThePauseButtonAndTheOverlayAway(bool won)
    {
        // The mode is stored up front because StartGame is called directly here, without a level
        // list to choose it; the main menu is hidden by hand for the same reason.
        using var run = new MenuRun(store: app => Keys.LevelMode.Write(app.Prefs, Keys.ModeSurvival)).InMainGame();
        var menu = run.Menu;
        menu.pnlMainMenu!.SetActive(false);
        menu.StartGame();
        // As a revive that ends at once: the last enemy falls with the player before Go.
        run.App.Run(0.6f);
        // Makes sure that the overlay and the pause button really are up, or their absence later
        // would prove nothing.
        Assert.True(menu.Tutorial!.ActiveSelf && menu.btnPause!.Entity.ActiveSelf);
        if (won) menu.OpenWinPanel();
        else menu.OpenLosePanel();
        // Twelve steps of a quarter second cover the rest of the start sequence, so a later step
        // of it that switched something back on would be caught.
        for (var t = 0f; t < 3f; t += 0.25f)
        {
            run.App.Run(0.25f);
            Assert.False(menu.Tutorial.ActiveInHierarchy || menu.S!.ActiveInHierarchy || menu.G!.ActiveInHierarchy, "the start overlay under an end panel");
            Assert.False(menu.btnPause.Entity.ActiveSelf, "the pause button under an end panel");
        }
        // The panel itself has to survive those three seconds.
        Assert.True((won ? menu.WinPanel : menu.LosePanel)!.ActiveSelf);
    }

    [Fact]
    public void ResetButton_ZeroesTheStatistics_AndKeepsProgressAndTheAdSwitch()
    {
        // None of the values is what a reset leaves behind, so both the wiped and the kept ones
        // can be told apart afterwards.
        using var run = new MenuRun(store: app =>
        {
            Keys.Rank.Write(app.Prefs, 3);
            Keys.Score.Write(app.Prefs, 70);
            Keys.Name.Write(app.Prefs, "Player 2");
            Keys.Kills.Write(app.Prefs, 4);
            Keys.HighScore.Write(app.Prefs, 9);
            Keys.LevelNoSurvivalCompleted.Write(app.Prefs, 5);
            Keys.LevelNoTimerCompleted.Write(app.Prefs, 2);
            Keys.REMOVE_ADS.Write(app.Prefs, 1);
        }).InMainGame();
        MenuRun.Click(run.Menu.pnlMainMenu!, "SettingsButton");
        MenuRun.Click(run.Menu.SoundPanel!, "ResetButton");
        // Enter does not wipe: only the button does.
        run.App.Run(1f);
        // The wait rules out a refusal that merely comes from the question having just opened. The
        // score is still 70, so the ResetButton click by itself wiped nothing.
        Assert.False(run.App.Ui.PressDefault());
        Assert.Equal(70, Keys.Score.Read(run.App.Prefs));
        MenuRun.Click(run.Menu.ResetQuestion!, "ConfirmReset");

        var p = run.App.Prefs;
        // Statistics go back to 0 and the name to empty, while both level counters and the ad
        // switch keep what was stored at the start.
        Assert.Equal((0, 0, "", 0, 0), (Keys.Rank.Read(p), Keys.Score.Read(p), Keys.Name.Read(p), Keys.Kills.Read(p), Keys.HighScore.Read(p)));
        Assert.Equal((5, 2, 1), (Keys.LevelNoSurvivalCompleted.Read(p), Keys.LevelNoTimerCompleted.Read(p), Keys.REMOVE_ADS.Read(p)));
    }
}
