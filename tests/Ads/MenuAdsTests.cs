/*
 * Runs the real scenes from the splash to the main menu and checks what the player sees before,
 * during and after full-screen ads. Online builds an app with the internet on and a chosen load
 * latency; that latency decides whether the cold-start ad comes up over the splash or after the
 * main scene is waiting. Tests of later behaviour first close that ad and wait for the menu, then
 * act through MenuSystem.instance. The offline tests use a plain app, where requests are refused
 * and the panels must come up without waiting.
 */
using Tarvok.Game.ads;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

/// <summary>The game's own scenes with the internet on: what the menu does around the ads.</summary>
public class MenuAdsTests
{
    /// <summary>
    /// Scenes must be registered before the first one is loaded. The caller owns the returned app
    /// and disposes it.
    /// </summary>
    private static App Online(out AppServices services, float loadLatency = 0.1f)
    {
        services = new AppServices();
        services.OverrideReachability(true);
        var app = TestRun.NewApp(options: new AppOptions
        {
            Services = services,
            AdSettings = new AdServiceSettings { LoadLatency = loadLatency, InitDelay = 0.05f, CloseButtonDelay = 0 },
            ConsentSettings = new ConsentServiceSettings { InConsentRegion = false },
        });
        GameScenes.Register(app);
        app.Scenes.LoadNow(GameScenes.First);
        return app;
    }

    /// <summary>
    /// Reads the static instance anew on each call, because a scene load replaces the menu. A
    /// missing menu or panel counts as not shown.
    /// </summary>
    private static bool MenuShown() => MenuSystem.instance?.pnlMainMenu?.ActiveSelf == true;

    private static void Until(App app, Func<bool> done, float seconds = 15f) => app.Until(done, seconds);

    [Fact]
    public void ColdStart_WaitsBehindTheAdLoaderForTheAppOpenAd_ThenShowsTheMenuWithABanner()
    {
        // A slow fill: the main scene is up and waiting before the app-open ad comes.
        using var app = Online(out _, loadLatency: 3f);
        var ads = Ads_Manager.Instance;
        Until(app, () => app.Scenes.Active!.Name == GameScenes.MainGame);
        // These frames let the main scene's own manager find the surviving one and go away before
        // the roots are counted.
        app.Frames(2);
        // The splash scene's manager lives on; the main scene's copy is gone.
        Assert.Same(ads, Ads_Manager.Instance);
        Assert.Single(app.Roots, r => r.Name == "Ads_Manager");
        Assert.Single(app.Roots, r => r.Name == "AdLoaderCanvas");
        Assert.True(ads.adLoader!.ActiveSelf);
        Assert.False(MenuSystem.instance!.pnlMainMenu!.ActiveSelf);

        Until(app, () => app.Ads.Presenting is { Format: AdFormat.AppOpen });
        // The game stands still behind the ad, however long it stays.
        var waited = app.Clock.Time;
        app.Run(12f);
        Assert.Equal(waited, app.Clock.Time);
        Assert.True(ads.adLoader.ActiveSelf);
        Assert.False(MenuSystem.instance.pnlMainMenu.ActiveSelf);
        app.Ads.CloseFullScreen();
        app.Frames(3);
        Assert.True(Ads_Manager.isAppOpenLoaded);
        Assert.False(ads.adLoader.ActiveSelf);
        Assert.True(MenuSystem.instance.pnlMainMenu.ActiveSelf);
        Assert.True(ads.smallBannerBg!.ActiveSelf);
        // The background is up at once, but the banner itself still has to load, so this one is
        // waited for.
        Until(app, () => app.Ads.VisibleBanners.Count == 1);
    }

    [Fact]
    public void ColdStart_AppOpenAdOverTheSplash_TheSplashWaitsAndTheMenuFollowsAtOnce()
    {
        using var app = Online(out _);
        Until(app, () => app.Ads.Presenting is { Format: AdFormat.AppOpen });
        Assert.Equal(GameScenes.Splash, app.Scenes.Active!.Name);
        // Far longer than the splash needs by itself with no ad over it, so staying here shows
        // that the ad holds the scene change back.
        app.Run(5f);
        Assert.Equal(GameScenes.Splash, app.Scenes.Active!.Name);
        app.Ads.CloseFullScreen();
        Until(app, MenuShown);
        Assert.False(Ads_Manager.Instance.adLoader!.ActiveSelf);
    }

    [Fact]
    public void FirstLoss_TheReviveOfferIsStillThereWhenTheInterstitialCloses()
    {
        using var app = Online(out _);
        Until(app, () => app.Ads.Presenting is not null);
        app.Ads.CloseFullScreen();
        Until(app, MenuShown);
        // No ball in play here: the test alone says when the player has fallen.
        var menu = MenuSystem.instance!;
        menu.OpenLosePanel();
        Until(app, () => app.Ads.Presenting is { Format: AdFormat.Interstitial });
        // Four seconds is longer than the 3.1 that end the offer further down. If the offer's
        // countdown ran behind the ad, the revive button would already be gone at the close.
        app.Run(4f); // the player reads the ad, then closes it
        app.Ads.CloseFullScreen();
        app.Frames(2);
        Assert.True(menu.LosePanel!.ActiveSelf);
        Assert.True(menu.WatchVideoBtn!.ActiveSelf);
        Assert.False(menu.RestartButton!.ActiveSelf);
        app.Run(3.1f);
        Assert.False(menu.WatchVideoBtn.ActiveSelf);
        Assert.True(menu.RestartButton.ActiveSelf);
    }

    [Fact]
    public void Reload_ShowsTheMenuOnItsFirstFrame_WithNoLoaderScreen()
    {
        using var app = Online(out _);
        Until(app, () => app.Ads.Presenting is not null);
        app.Ads.CloseFullScreen();
        Until(app, MenuShown);
        // Kept so that the check after the reload can tell the new menu from this one.
        var old = MenuSystem.instance!;
        old.BTN_Home();
        Assert.False(Ads_Manager.Instance.smallBannerBg!.ActiveSelf);
        // The switch comes at the end of the second frame; the new menu's first frame shows it.
        app.Frames(3);
        Assert.NotSame(old, MenuSystem.instance);
        Assert.True(MenuShown());
        Assert.False(Ads_Manager.Instance.adLoader!.ActiveSelf);
    }

    [Fact]
    public void Pause_ShowsThePanelOnlyAfterTheInterstitial_WithTimeStopped()
    {
        using var app = Online(out _);
        Until(app, () => app.Ads.Presenting is not null);
        app.Ads.CloseFullScreen();
        Until(app, MenuShown);
        var menu = MenuSystem.instance!;
        var survival = menu.pnlSurvivalLevels!.Get<LevelSelectionSurvivalMode>()!;
        survival.SelectLevel(0);
        survival.TotalEnimeis(6);
        // Lets the chosen level get going, so that the pause falls in a running match.
        app.Run(3.5f);

        menu.BTN_Pause();
        // Time stops within the call, before the ad has loaded. The load and the delay before
        // showing must therefore run on real time, or the panel would never come.
        Assert.Equal(0f, app.Clock.TimeScale);
        Assert.False(menu.pnlPause!.ActiveSelf);
        Until(app, () => app.Ads.Presenting is { Format: AdFormat.Interstitial });
        Assert.False(menu.pnlPause.ActiveSelf);
        app.Ads.CloseFullScreen();
        app.Frames(2);
        Assert.True(menu.pnlPause.ActiveSelf);
        Assert.Equal(0f, app.Clock.TimeScale);
        Assert.True(Ads_Manager.Instance.smallBannerBg!.ActiveSelf);
    }

    /// <summary>
    /// Fill puts an ad up that the test closes. LoadError and FailToShow leave nothing to close,
    /// and the panel must still come.
    /// </summary>
    [Theory]
    [InlineData(true, AdOutcome.Fill)]
    [InlineData(true, AdOutcome.LoadError)]
    [InlineData(false, AdOutcome.Fill)]
    [InlineData(false, AdOutcome.FailToShow)]
    public void EndPanels_AppearWhateverTheInterstitialDid(bool win, AdOutcome outcome)
    {
        using var app = Online(out _);
        Until(app, () => app.Ads.Presenting is not null);
        app.Ads.CloseFullScreen();
        Until(app, MenuShown);
        var menu = MenuSystem.instance!;
        app.Ads.Inject(AdFormat.Interstitial, outcome);
        if (win) menu.OpenWinPanel();
        else menu.OpenLosePanel();
        var panel = win ? menu.WinPanel! : menu.LosePanel!;
        Assert.False(panel.ActiveSelf);
        // The load takes 0.1 s and the delay before showing 0.5 s, so one second is enough for the
        // ad to be up or to have failed.
        app.Run(1f);
        if (app.Ads.Presenting is not null) app.Ads.CloseFullScreen();
        app.Frames(2);
        Assert.True(panel.ActiveSelf);
        Assert.False(Ads_Manager.Instance.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void Offline_TheMenuComesAtOnce_AndNothingWaitsForAnAd()
    {
        using var app = TestRun.NewApp();
        GameScenes.Register(app);
        app.Scenes.LoadNow(GameScenes.First);
        Until(app, () => app.Scenes.Active!.Name == GameScenes.MainGame);
        app.Frames(2);
        var menu = MenuSystem.instance!;
        Assert.True(menu.pnlMainMenu!.ActiveSelf);
        Assert.False(Ads_Manager.Instance.adLoader!.ActiveSelf);
        menu.OpenWinPanel();
        // No frame runs after OpenWinPanel, so the refused interstitial must have opened the panel
        // within the call.
        Assert.True(menu.WinPanel!.ActiveSelf);
        Assert.Empty(app.Ads.Requests);
    }

    [Fact]
    public void ARefusedRevive_AnswersAtOnce_AndPutsNoAdLoaderUp()
    {
        using var app = TestRun.NewApp();
        GameScenes.Register(app);
        // Starts in the main scene without the splash, so the manager used here is the main
        // scene's own.
        app.Scenes.LoadNow(GameScenes.MainGame);
        app.Frames(2);
        var menu = MenuSystem.instance!;
        menu.OpenLosePanel();
        var ads = Ads_Manager.Instance;
        var failed = 0;
        // The success callback may be null here, since a refusal runs only the failure one.
        ads.ShowRewarded(() => failed++, null);
        Assert.Equal(1, failed);
        Assert.False(ads.adLoader!.ActiveInHierarchy);
        Assert.True(menu.LosePanel!.ActiveInHierarchy);
    }
}
