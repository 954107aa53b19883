using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Flow;

/// <summary>
/// The cases of the opening wait the ad tests leave out: an app-open ad that never comes, and a
/// reload without internet.
/// </summary>
public class OpeningWaitTests
{
    [Fact]
    public void AnAppOpenAdThatNeverComes_IsWaitedForUntilTheFirstFramePastTenSeconds()
    {
        // A fill slower than the wait: the app-open ad is still loading when the menu gives up on it.
        using var run = new MenuRun(online: true, ads: new AdServiceSettings { LoadLatency = 30f, InitDelay = 0.05f, CloseButtonDelay = 0 }).FromSplash();
        run.Until(() => run.Ads.adLoader!.ActiveSelf, 1f, "the ad loader");
        // The wait counts its first frame whole: it began where that frame began.
        var begun = run.App.Clock.Time - TestRun.Frame;
        run.Until(() => run.MenuShown, 12f);
        var waited = run.App.Clock.Time - begun;
        Assert.True(waited > 10f + TestRun.Frame / 2 && waited < 10f + TestRun.Frame * 1.5f, $"shown after {waited} s");
        Assert.Null(run.App.Ads.Presenting);
        Assert.False(run.Ads.adLoader!.ActiveSelf);
        Assert.False(Tarvok.Game.ads.Ads_Manager.isAppOpenLoaded);
    }

    [Fact]
    public void TheBarOfTheWait_MovesWithTheTimeSpentWaiting()
    {
        using var run = new MenuRun(online: true, ads: new AdServiceSettings { LoadLatency = 30f, InitDelay = 0.05f, CloseButtonDelay = 0 }).FromSplash();
        run.Until(() => run.Ads.adLoader!.ActiveSelf, 2f, "the ad loader");
        var first = run.Ads.LoadingSlider!.Value;
        run.App.Run(5f);
        Assert.InRange(run.Ads.LoadingSlider.Value - first, 0.45f, 0.55f);
    }

    public enum AdsOff { Removed, BrokenSettings }

    [Theory]
    [InlineData(AdsOff.Removed)]
    [InlineData(AdsOff.BrokenSettings)]
    public void AColdStartOnline_WithAdsOff_NeverWaitsForAnAppOpenAd(AdsOff why)
    {
        using var run = new MenuRun(online: true, store: app =>
        {
            if (why == AdsOff.Removed) Keys.REMOVE_ADS.Write(app.Prefs, 1);
            else Tarvok.Game.BuildSettings.Use(new Tarvok.Game.BuildSettings { Problem = "broken for the test" });
        }).FromSplash();
        run.Until(() => run.App.Scenes.Active?.Name == GameScenes.MainGame, 5f);
        var t0 = run.App.Clock.Time;
        run.Until(() => run.MenuShown, 1f, "the menu");
        Assert.True(run.App.Clock.Time - t0 < 0.1f);
        Assert.False(run.Ads.adLoader!.ActiveSelf);
        Assert.DoesNotContain(run.App.Ads.Requests, r => r.Format == AdFormat.AppOpen);
    }

    [Fact]
    public void AReloadWithoutInternet_ShowsTheMenuAtOnce()
    {
        using var run = new MenuRun().FromSplash();
        run.Until(() => run.MenuShown, 1f);
        run.Menu.BTN_Home();
        var old = run.Menu;
        run.Until(() => MenuSystem.instance != old && run.MenuShown, 0.2f, "the menu after the reload");
        Assert.False(run.Ads.adLoader!.ActiveSelf);
        Assert.Equal(GameScenes.MainGame, run.App.Scenes.Active!.Name);
    }
}
