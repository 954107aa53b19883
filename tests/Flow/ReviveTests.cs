using Tarvok.Game.flow;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Flow;

/// <summary>The revive offer of the real lose panel, with the internet on and the stand-in ads answering.</summary>
public class ReviveTests
{
    // The menu past the app-open ad, a 3-ball Survival match with the gate open, and the player's fall.
    private static MenuRun FallenOnline(AdServiceSettings? ads = null)
    {
        var run = new MenuRun(online: true, ads: ads).FromSplash();
        run.CloseAd();
        run.Until(() => run.MenuShown);
        run.PlaySurvival(0);
        run.App.Run(3.2f);
        Assert.True(CountDownTimer.instance!.CanPlay);
        Keys.Score.Write(run.App.Prefs, 40);
        run.Fall();
        return run;
    }

    [Fact]
    public void APaidVideo_BringsThePlayerBack_AndTheSecondLossComesWithoutAnInterstitial()
    {
        using var run = FallenOnline();
        var menu = run.Menu;
        // First loss of the scene: the panel waits for the interstitial.
        Assert.False(menu.LosePanel!.ActiveSelf);
        run.Until(() => run.App.Ads.Presenting is { Format: AdFormat.Interstitial }, 2f);
        run.App.Ads.CloseFullScreen();
        run.App.Frames(2);
        Assert.True(menu.LosePanel.ActiveSelf);
        Assert.True(run.Ads.smallBannerBg!.ActiveSelf);

        MenuRun.Click(menu.LosePanel, "WatchVideoButton");
        Assert.False(run.Ads.smallBannerBg.ActiveSelf);
        run.Until(() => run.App.Ads.Presenting is { Format: AdFormat.Rewarded }, 2f);
        Assert.Null(run.Player);
        run.App.Run(1.05f);
        Assert.True(run.App.Ads.FinishRewardedVideo());
        run.App.Frames(1);

        var ball = run.Player;
        Assert.NotNull(ball);
        Assert.Equal(MenuSystem.scor, ball!.scoree);
        Assert.False(menu.LosePanel.ActiveSelf);
        Assert.True(menu.btnPause!.Entity.ActiveSelf);
        Assert.True(menu.Tutorial!.ActiveSelf);
        Assert.Equal((true, false, false), (menu.R!.ActiveSelf, menu.S!.ActiveSelf, menu.G!.ActiveSelf));
        // The game waits behind the finished video until it is closed; then Ready comes 0.1 s on.
        var ready = menu.Re!.TimesFired("start");
        run.App.Run(0.5f);
        Assert.Equal(ready, menu.Re.TimesFired("start"));
        run.App.Ads.CloseFullScreen();
        run.App.Run(0.12f);
        Assert.Equal(ready + 1, menu.Re.TimesFired("start"));
        // A revive keeps the full beat: Go is over 3.1 s after the video.
        run.App.Run(2.9f);
        Assert.True(menu.Tutorial.ActiveSelf);
        run.App.Run(0.2f);
        Assert.False(menu.Tutorial.ActiveSelf);

        // The second fall of the same scene: the panel at once, with its banner, and no ad on screen.
        run.Fall();
        Assert.True(menu.LosePanel.ActiveSelf);
        Assert.True(run.Ads.smallBannerBg.ActiveSelf);
        run.App.Run(0.5f);
        Assert.Null(run.App.Ads.Presenting);
        Assert.Equal((true, false), (menu.WatchVideoBtn!.ActiveSelf, menu.RestartButton!.ActiveSelf));
    }

    public enum Unpaid { ClosedEarly, FailedToShow }

    [Theory]
    [InlineData(Unpaid.ClosedEarly)]
    [InlineData(Unpaid.FailedToShow)]
    public void AVideoThatDoesNotPay_ChangesNothing_AndTheRestartControlsStillCome(Unpaid how)
    {
        using var run = FallenOnline(new AdServiceSettings { LoadLatency = 0.1f, InitDelay = 0.05f, CloseButtonDelay = 0, RewardedVideoSeconds = 30f });
        var menu = run.Menu;
        var t0 = run.App.Clock.Time;
        run.CloseAd();
        Assert.True(menu.LosePanel!.ActiveSelf);

        if (how == Unpaid.FailedToShow) run.App.Ads.Inject(AdFormat.Rewarded, AdOutcome.FailToShow);
        MenuRun.Click(menu.LosePanel, "WatchVideoButton");
        if (how == Unpaid.ClosedEarly)
        {
            run.Until(() => run.App.Ads.Presenting is { Format: AdFormat.Rewarded }, 1f);
            Assert.False(run.App.Ads.FinishRewardedVideo());
            run.App.Ads.CloseFullScreen();
        }
        while (run.App.Clock.Time - t0 < 3.2f) run.App.Frame(TestRun.Frame);

        Assert.Null(run.Player);
        Assert.True(menu.LosePanel.ActiveSelf);
        Assert.False(menu.Tutorial!.ActiveSelf);
        Assert.Equal((false, true), (menu.WatchVideoBtn!.ActiveSelf, menu.RestartButton!.ActiveSelf));
    }

    // Offline or with ads switched off the video is refused: the player is told, and no loader
    // screen is left over the next match (TRY AGAIN) or the menu (HOME); the ad manager outlives both.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoThatCannotBeShown_SaysSo_AndLeavesNoLoaderOverTheNextMatchOrTheMenu(bool adsRemoved)
    {
        using var run = new MenuRun(online: adsRemoved, store: adsRemoved ? a => Keys.REMOVE_ADS.Write(a.Prefs, 1) : null).FromSplash();
        run.Until(() => run.MenuShown, 15f, "the menu");
        run.PlaySurvival(0);
        foreach (var next in new[] { "RetryButton", "HomeButton" })
        {
            run.Until(() => CountDownTimer.instance?.CanPlay == true, 8f, "the match");
            run.Fall();
            var menu = run.Menu;
            MenuRun.Click(menu.LosePanel!, "WatchVideoButton");
            run.App.Frames(2);
            Assert.True(run.App.Services.TryTakeNote(out var note), "the player hears nothing of the refused video");
            Assert.StartsWith("No video", note);
            Assert.False(run.Ads.adLoader!.ActiveInHierarchy);
            run.App.Run(3.1f);
            MenuRun.Click(menu.LosePanel!, next);
            run.App.Run(0.5f);
        }
        run.Until(() => run.MenuShown, 15f, "the menu after HOME");
        run.App.Run(4f);
        Assert.False(run.Ads.adLoader!.ActiveInHierarchy);
        Assert.False(run.Ads.LoadingPanel!.ActiveInHierarchy);
    }
}
