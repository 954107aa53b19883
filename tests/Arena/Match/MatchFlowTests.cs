/*
 * Drives a match through the menu's own methods, from the ready-set-go sequence and its pause to
 * reloading, unlocking levels and filling the end panels. FlowArena supplies the running menu,
 * gate, loader and camera, and the tests advance its app in game time. A reload builds a new menu,
 * which a.Menu then returns, so a reference taken earlier still points to the old one. What has to
 * outlive a scene, such as kills, score and unlocked levels, is read from the preferences.
 */
using Tarvok.Game.flow;
using Tarvok.Platform.Input;

namespace Tarvok.Tests.Arena.Match;

public class MatchFlowTests
{
    [Fact]
    public void StartGame_RunsReadySetGo_AndOpensTheGateAt3100ms()
    {
        using var a = new FlowArena(balls: 3);
        // Lets the clock move away from zero, so the times below are measured from StartGame and
        // not from the app's start.
        a.App.Run(0.3f);
        var t0 = a.App.Clock.Time;
        a.Menu.StartGame();

        // At once: balls placed, overlay up, match music, camera focused, pause button shown.
        Assert.Equal(3, a.BallCount());
        Assert.True(a.Menu.Tutorial!.ActiveSelf);
        Assert.True(a.Menu.R!.ActiveSelf);
        Assert.Same(TestScene.MatchMusic, a.Loader.BgMusic!.Clip);
        Assert.True(a.Loader.BgMusic.IsPlaying);
        Assert.True(a.Camera.FocusOnCam);
        Assert.True(a.Menu.btnPause!.Entity.ActiveSelf);
        Assert.False(a.Gate.CanPlay);

        // Each holds the time at which its stage was first seen, and null until then. A stage that
        // never comes stays null and fails the test when its value is read below.
        float? ready = null, set = null, go = null, open = null;
        while (a.App.Clock.Time - t0 < 3.3f)
        {
            // Single steps keep the measured times fine enough for the ranges below, which allow 1
            // ms early for rounding and about 20 ms late.
            a.App.Steps(1);
            var t = a.App.Clock.Time - t0;
            if (ready is null && a.Menu.Re!.TimesFired("start") == 1) ready = t;
            if (set is null && a.Menu.S!.ActiveSelf) { set = t; Assert.False(a.Menu.R!.ActiveSelf); Assert.Equal(1, a.Menu.Se!.TimesFired("start")); }
            if (go is null && a.Menu.G!.ActiveSelf) { go = t; Assert.False(a.Menu.S!.ActiveSelf); Assert.Equal(1, a.Menu.Go!.TimesFired("start")); }
            if (open is null && a.Gate.CanPlay) { open = t; Assert.False(a.Menu.Tutorial!.ActiveSelf); Assert.False(a.Menu.G!.ActiveSelf); }
        }
        Assert.InRange(ready!.Value, 0.099f, 0.121f);
        Assert.InRange(set!.Value, 1.099f, 1.121f);
        Assert.InRange(go!.Value, 2.099f, 2.121f);
        Assert.InRange(open!.Value, 3.099f, 3.121f);
        Assert.Equal(1f, a.App.Clock.TimeScale);
    }

    [Fact]
    public void StartSequence_PausedMidway_FreezesUntilResume()
    {
        using var a = new FlowArena(balls: 3);
        a.Menu.StartGame();
        // Of the 3.1 s sequence, 1.5 s have run and 1.6 s remain. The 5 s pause would be long
        // enough to finish it if time still counted. After resuming, 1.55 s more makes 3.05 s,
        // still closed, and another 0.1 s makes 3.15 s, open.
        a.App.Run(1.5f);
        a.Menu.BTN_Pause();
        Assert.True(a.Menu.pnlPause!.ActiveSelf);
        a.App.Run(5f);
        Assert.False(a.Gate.CanPlay);
        a.Menu.BTN_Resume();
        Assert.False(a.Menu.pnlPause.ActiveSelf);
        a.App.Run(1.55f);
        Assert.False(a.Gate.CanPlay);
        a.App.Run(0.1f);
        Assert.True(a.Gate.CanPlay);
    }

    [Fact]
    public void Retry_ReloadsTheSceneAndStartsAMatchAtOnce()
    {
        using var a = new FlowArena(balls: 3);
        var oldMenu = a.Menu;
        a.Menu.StartGame();
        a.App.Run(0.2f);
        // Gives the new match something to reset; without it the zero checked below would prove
        // nothing.
        Keys.Kills.Write(a.App.Prefs, 2);

        oldMenu.BTN_Retry();
        a.App.Run(0.2f);
        Assert.NotSame(oldMenu, a.Menu);
        Assert.Same(a.Menu, MenuSystem.instance);
        Assert.Equal(0, Keys.RetryLevel.Read(a.App.Prefs));
        Assert.Equal(0, Keys.Kills.Read(a.App.Prefs));
        Assert.False(a.Menu.pnlMainMenu!.ActiveSelf);
        Assert.Equal(3, a.BallCount());
        Assert.True(a.Menu.Tutorial!.ActiveSelf);
    }

    [Fact]
    public void Home_ReloadsTheSceneToTheStartPanel()
    {
        using var a = new FlowArena(balls: 3);
        a.Menu.StartGame();
        a.App.Run(0.2f);

        a.Menu.BTN_Home();
        a.App.Run(0.5f);
        Assert.True(a.Menu.pnlMainMenu!.ActiveSelf);
        Assert.Equal(0, a.BallCount());
        Assert.False(a.Menu.Tutorial!.ActiveSelf);
        Assert.False(a.Camera.FocusOnCam);
    }

    /// <summary>
    /// The counter rises by one only when the won level equals it: 2 with 2 gives 3, while winning
    /// level 1 with the counter at 3 leaves 3. Timer has its own pair of keys, and Custom unlocks
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(Keys.ModeSurvival, 2, 2, 3)]
    [InlineData(Keys.ModeSurvival, 1, 3, 3)]
    [InlineData(Keys.ModeTimer, 4, 4, 5)]
    [InlineData(Keys.ModeCustom, 2, 2, 2)]
    public void WinPanel_WonLevelAtTheTop_UnlocksTheNext(string mode, int chosen, int counter, int expected)
    {
        using var a = new FlowArena(mode);
        // Custom is checked against the Survival keys, with values that would unlock a level in
        // Survival, to show that it leaves them untouched.
        var (chosenKey, counterKey) = mode == Keys.ModeTimer
            ? (Keys.LevelNoTimer, Keys.LevelNoTimerCompleted)
            : (Keys.LevelNoSurvival, Keys.LevelNoSurvivalCompleted);
        chosenKey.Write(a.App.Prefs, chosen);
        counterKey.Write(a.App.Prefs, counter);

        a.Menu.OpenWinPanel();
        Assert.True(a.Menu.WinPanel!.ActiveSelf);
        Assert.Equal(expected, counterKey.Read(a.App.Prefs));
    }

    /// <summary>
    /// Rank follows the stored score, not the kills of the match, in steps of 20: a score of 45
    /// gives rank 2, with 15 left to 60. Below 20 the text is ROOKIE while the stored rank is 0,
    /// and a remainder of one drops the plural.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0", "ROOKIE", 0, "20 KILLS TO RANK 1")]
    [InlineData(0, 19, "0", "ROOKIE", 0, "1 KILL TO RANK 1")]
    [InlineData(3, 45, "3", "2", 2, "15 KILLS TO RANK 3")]
    [InlineData(1, 60, "1", "3", 3, "20 KILLS TO RANK 4")]
    public void EndPanels_ShowKillsAndRank(int kills, int score, string killsText, string rankText, int stored, string next)
    {
        using var a = new FlowArena();
        Keys.Kills.Write(a.App.Prefs, kills);
        Keys.Score.Write(a.App.Prefs, score);

        a.Menu.OpenLosePanel();
        Assert.True(a.Menu.LosePanel!.ActiveSelf);
        // The restart controls follow the revive offer.
        Assert.False(a.Menu.RestartButton!.ActiveSelf);
        Assert.Equal((killsText, rankText), (a.Menu.KillsLose!.Text, a.Menu.RankLose!.Text));
        // The revive offer lasts about 3 s, and the restart button appears only after it.
        a.App.Run(3.05f);
        Assert.True(a.Menu.RestartButton.ActiveSelf);
        a.Menu.OpenWinPanel();
        Assert.Equal((killsText, rankText), (a.Menu.KillsWin!.Text, a.Menu.RankWin!.Text));
        Assert.Equal((next, next), (a.Menu.RankNextLose!.Text, a.Menu.RankNextWin!.Text));
        // What is stored (and what analytics would see of it) is the number as before.
        Assert.Equal(stored, Keys.Rank.Read(a.App.Prefs));
    }
}
