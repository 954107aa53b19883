using Tarvok.Game.flow;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Flow;

/// <summary>The window losing the focus pauses a running match; nothing else about the game changes with focus.</summary>
public class FocusPauseTests
{
    // Online, so a pause that went through the pause button would bring its interstitial first.
    private static MenuRun InAMatch()
    {
        var run = new MenuRun(online: true).InMainGame();
        run.Until(() => run.MenuShown || run.App.Ads.Presenting is not null, what: "the menu or the opening ad");
        if (!run.MenuShown)
        {
            run.App.Ads.CloseFullScreen();
            run.Until(() => run.MenuShown, what: "the menu");
        }
        run.PlaySurvival(0);
        run.Until(() => CountDownTimer.instance!.CanPlay, what: "the play gate");
        return run;
    }

    [Fact]
    public void FocusLost_InAMatch_ShowsThePausePanelAtOnce_AndTimeWaitsForThePlayer()
    {
        using var run = InAMatch();
        var menu = run.Menu;
        var states = new List<AppState>();
        run.App.Ads.AppStateChanged += states.Add;

        run.App.Services.ReportFocus(false);
        Assert.True(menu.pnlPause!.ActiveSelf);
        Assert.Equal(0f, run.App.Clock.TimeScale);
        var stopped = run.App.Clock.Time;
        run.App.Run(3f);
        Assert.Null(run.App.Ads.Presenting);
        Assert.Equal(stopped, run.App.Clock.Time);

        // Coming back does not resume by itself: the player does.
        run.App.Services.ReportFocus(true);
        run.App.Run(0.5f);
        Assert.True(menu.pnlPause.ActiveSelf);
        Assert.Equal(stopped, run.App.Clock.Time);
        MenuRun.Click(menu.pnlPause, "ResumeButton");
        run.App.Run(0.5f);
        Assert.True(run.App.Clock.Time > stopped);
        // Focus is not a trip to the background: no app-open ad is asked for.
        Assert.Empty(states);
    }

    public enum Where { MainMenu, Paused, Won }

    [Theory]
    [InlineData(Where.MainMenu)]
    [InlineData(Where.Paused)]
    [InlineData(Where.Won)]
    public void FocusLost_OutsideARunningMatch_ChangesNothing(Where where)
    {
        using var run = where == Where.MainMenu ? new MenuRun().InMainGame() : InAMatch();
        var menu = run.Menu;
        if (where == Where.Paused)
        {
            MenuRun.Click(run.Canvas, "PauseButton");
            // The pause button's interstitial comes first.
            run.Until(() => CloseAnyAd(run) && menu.pnlPause!.ActiveSelf, what: "the pause panel");
        }
        if (where == Where.Won) menu.OpenWinPanel();
        run.App.Frames(2);
        var scale = run.App.Clock.TimeScale;
        var paused = menu.pnlPause!.ActiveSelf;

        run.App.Services.ReportFocus(false);
        run.App.Frames(2);
        Assert.Equal(scale, run.App.Clock.TimeScale);
        Assert.Equal(paused, menu.pnlPause.ActiveSelf);
    }

    private static bool CloseAnyAd(MenuRun run)
    {
        if (run.App.Ads.Presenting is not null) run.App.Ads.CloseFullScreen();
        return true;
    }
}
