/*
 * Plays the start of a match from the level button to the moment the gate lets the player move,
 * and checks what is on screen along the way. Times are measured on the app's clock from just
 * around the PlaySurvival call, so a pause, which stops that clock, does not count. Most tests use
 * the real scene through MenuRun, while the case without a spawner uses the smaller FlowArena. The
 * hint tests vary the stored progress before launch and look at the tutorial panel.
 */
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Tests.Arena.Match;

namespace Tarvok.Tests.Flow;

/// <summary>The start sequence on the real scene, from a level button; its exact timings are in the match-flow tests.</summary>
public class StartSequenceTests
{
    [Fact]
    public void TheBackAndShareButtons_GoHalfASecondIn()
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        // Switched on by hand, so that finding it off at the end proves the sequence hid it.
        menu.Backbutton!.SetActive(true);
        var t0 = run.App.Clock.Time;
        run.PlaySurvival(0);
        Assert.True(menu.btnPause!.IsShown);
        // The buttons are checked on each frame until 0.48 s have passed. The 0.05 s run after the
        // loop then carries the clock beyond 0.5 s.
        while (run.App.Clock.Time - t0 < 0.48f)
        {
            Assert.True(menu.ShareButton!.ActiveSelf && menu.Backbutton.ActiveSelf);
            run.App.Frame(TestRun.Frame);
        }
        run.App.Run(0.05f);
        Assert.False(menu.ShareButton!.ActiveSelf);
        Assert.False(menu.Backbutton.ActiveSelf);
    }

    [Fact]
    public void ThePauseButton_FreezesTheSequence_UntilResume_AndTheGateOpensAtThreePointOneOfPlayedTime()
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        // The gate is a static instance, so it is fetched only after the main scene has loaded.
        var gate = CountDownTimer.instance!;
        run.PlaySurvival(0);
        var t0 = run.App.Clock.Time;
        run.App.Run(1.5f);
        Assert.True(menu.S!.ActiveSelf);

        MenuRun.Click(run.Canvas, "PauseButton");
        Assert.Equal(0f, run.App.Clock.TimeScale);
        Assert.True(menu.pnlPause!.ActiveSelf);
        // With the time scale at 0 these 5 s add nothing to Clock.Time, so the elapsed time stays
        // near 1.5 s and the sequence holds its step.
        run.App.Run(5f);
        Assert.True(menu.S.ActiveSelf);
        Assert.False(menu.G!.ActiveSelf);
        Assert.False(gate.CanPlay);
        var paused = run.App.Clock.Time - t0;
        Assert.InRange(paused, 1.49f, 1.52f);

        MenuRun.Click(menu.pnlPause, "ResumeButton");
        Assert.Equal(1f, run.App.Clock.TimeScale);
        Assert.False(menu.pnlPause.ActiveSelf);
        while (!gate.CanPlay)
        {
            run.App.Frame(TestRun.Frame);
            // Bounds the loop: a gate that never opens fails the test at 3.2 s instead of hanging
            // it.
            Assert.True(run.App.Clock.Time - t0 < 3.2f, "the gate did not open");
        }
        Assert.InRange(run.App.Clock.Time - t0, 3.09f, 3.12f);
        Assert.False(menu.Tutorial!.ActiveSelf);
    }

    // A scene without a spawner has nothing to place, but the sequence and the gate still run.
    [Fact]
    public void WithoutASpawner_TheSequenceStillRuns_AndTheGateOpens()
    {
        using var a = new FlowArena(balls: 3);
        a.Spawner.Entity.Destroy();
        // A frame passes between the destroy and StartGame, so the sequence begins in a scene
        // already without its spawner.
        a.App.Frames(1);
        a.Menu.StartGame();
        Assert.True(a.Menu.Tutorial!.ActiveSelf);
        Assert.True(a.Menu.btnPause!.Entity.ActiveSelf);
        Assert.Null(a.Player);
        // The checks fall at 3.05 s and 3.15 s, either side of the gate's 3.1 s.
        a.App.Run(3.05f);
        Assert.False(a.Gate.CanPlay);
        a.App.Run(0.1f);
        Assert.True(a.Gate.CanPlay);
        Assert.False(a.Menu.Tutorial.ActiveSelf);
    }
}

/// <summary>The warning about the barriers in the start sequence, for players without a win.</summary>
public class DangerHintTests
{
    /// <summary>
    /// One non-zero value among the three is enough to hide the hint, and each row with a false
    /// result sets just one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(120, 0, 0, false)] // a win's score
    [InlineData(0, 1, 0, false)]   // a Survival level completed
    [InlineData(0, 0, 1, false)]   // a Timer level completed
    public void StartSequence_ShowsTheHintOnlyToANewPlayer(int highScore, int survivalDone, int timerDone, bool shown)
    {
        using var run = new MenuRun(store: app =>
        {
            Keys.HighScore.Write(app.Prefs, highScore);
            Keys.LevelNoSurvivalCompleted.Write(app.Prefs, survivalDone);
            Keys.LevelNoTimerCompleted.Write(app.Prefs, timerDone);
        }).InMainGame();
        run.PlaySurvival(0);
        run.App.Run(0.5f);
        var hint = run.Menu.Tutorial!.FindChild("DangerHint")!;
        // ActiveInHierarchy also depends on the parents, so the first row passes only if the
        // tutorial panel itself is showing half a second in.
        Assert.Equal(shown, hint.ActiveInHierarchy);
        Assert.Equal(MenuScene.DangerHintText, hint.FindChild("DangerHintText")!.Get<Tarvok.Platform.Ui.UiText>()!.Text);
    }
}
