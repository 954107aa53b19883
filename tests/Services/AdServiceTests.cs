/*
 * Drives the app's advertising service through initialisation, loading, showing, rewards, banners
 * and focus changes, with no real ads involved. A test usually starts from `Initialized`, picks
 * outcomes with `Inject`, issues a call, then moves time on with `Run` or `Frame` and checks what
 * the callbacks and events recorded. State such as `Presenting` changes inside the call, while
 * notices arrive in a later frame, so the tests check both before and after a frame. The small
 * recorder classes count notices, so a missing or repeated one shows up.
 */
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Services;

/// <summary>The advertising stand-in: every outcome on demand, every answer later and on the main thread.</summary>
public class AdServiceTests
{
    /// <summary>
    /// Shared by the settings and the waits: tests run to 0.05 s before or after it to land on a
    /// known side of the answer.
    /// </summary>
    private const float Latency = 0.5f;

    /// <summary>
    /// Builds an app that is not initialised yet. `tune` is applied after the defaults and before
    /// the app exists, so it can replace any of them. Reachability is forced on so that the network
    /// of the machine running the tests has no say.
    /// </summary>
    private static App NewApp(Action<AdServiceSettings>? tune = null)
    {
        var settings = new AdServiceSettings { LoadLatency = Latency, InitDelay = 0.2f, RewardedVideoSeconds = 2f, CloseButtonDelay = 1f };
        tune?.Invoke(settings);
        var app = TestRun.NewApp(options: new AppOptions { AdSettings = settings });
        app.Services.OverrideReachability(true);
        return app;
    }

    /// <summary>
    /// Runs 0.3 s to pass the 0.2 s InitDelay, and asserts the result so that a broken start fails
    /// here and not as a puzzling load error later.
    /// </summary>
    private static App Initialized(Action<AdServiceSettings>? tune = null)
    {
        var app = NewApp(tune);
        app.Ads.Initialize(_ => { });
        app.Run(0.3f);
        Assert.True(app.Ads.IsInitialized);
        return app;
    }

    /// <summary>What one load callback received.</summary>
    private sealed class LoadResult
    {
        /// <summary>
        /// Needed because an empty answer leaves both Ad and Error null, just as no answer does;
        /// the count tells the two apart.
        /// </summary>
        public int Calls;
        public FullScreenAd? Ad;
        public AdError? Error;
        public void Take(FullScreenAd? ad, AdError? error) { Calls++; Ad = ad; Error = error; }
    }

    /// <summary>
    /// Returns at once with an empty result that the callback fills in while the caller runs
    /// frames. A format without a case here, such as Banner, requests nothing and leaves Calls at
    /// 0.
    /// </summary>
    private static LoadResult Load(App app, AdFormat format)
    {
        var r = new LoadResult();
        switch (format)
        {
            case AdFormat.Interstitial: app.Ads.LoadInterstitial(AdService.TestInterstitialUnit, new AdLoadRequest(), r.Take); break;
            case AdFormat.Rewarded: app.Ads.LoadRewarded(AdService.TestRewardedUnit, new AdLoadRequest(), r.Take); break;
            case AdFormat.AppOpen: app.Ads.LoadAppOpen(AdService.TestAppOpenUnit, AdOrientation.Portrait, new AdLoadRequest(), r.Take); break;
        }
        return r;
    }

    /// <summary>
    /// Injects the outcome, loads, and runs past the latency, so the app must be initialised and
    /// have no older injected outcome waiting for this format. The `!` hides a null: only outcomes
    /// that deliver an ad (Fill, NotShowable, FailToShow) are of use here.
    /// </summary>
    private static FullScreenAd Loaded(App app, AdFormat format, AdOutcome outcome = AdOutcome.Fill)
    {
        app.Ads.Inject(format, outcome);
        var r = Load(app, format);
        app.Run(Latency + 0.05f);
        return r.Ad!;
    }

    [Fact]
    public void Initialize_CompletesOnceAfterItsRealTimeDelay_EvenWhilePaused()
    {
        using var app = NewApp();
        var statuses = new List<AdInitStatus>();
        app.Clock.TimeScale = 0;
        app.Ads.SetRequestSettings(new AdRequestSettings(new[] { "A1", "B2" }));
        app.Ads.Initialize(statuses.Add);

        Assert.Empty(statuses); // never inside the call
        app.Run(0.15f);
        Assert.Empty(statuses);
        Assert.False(app.Ads.IsInitialized);
        app.Run(0.1f);
        Assert.Single(statuses);
        Assert.True(statuses[0].Ready);
        Assert.True(app.Ads.IsInitialized);
        Assert.Equal(new[] { "A1", "B2" }, app.Ads.RequestSettings!.TestDeviceIds);
        // Another second of running would expose a second completion.
        app.Run(1f);
        Assert.Single(statuses);
    }

    /// <summary>
    /// Gives 3 formats times 6 outcomes, 18 cases. NotShowable and FailToShow still deliver an ad,
    /// as their trouble appears only when it is shown. EmptyLoad delivers neither ad nor error, so
    /// its expected code is null like that of a success.
    /// </summary>
    public static TheoryData<AdFormat, AdOutcome, bool, int?> LoadCases()
    {
        var data = new TheoryData<AdFormat, AdOutcome, bool, int?>();
        foreach (var f in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen })
        {
            data.Add(f, AdOutcome.Fill, true, null);
            data.Add(f, AdOutcome.NotShowable, true, null);
            data.Add(f, AdOutcome.FailToShow, true, null);
            data.Add(f, AdOutcome.NoFill, false, AdError.NoFill.Code);
            data.Add(f, AdOutcome.LoadError, false, AdError.Network.Code);
            data.Add(f, AdOutcome.EmptyLoad, false, null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Load_AnswersOnce_AfterTheLatency_WithTheInjectedOutcome(AdFormat format, AdOutcome outcome, bool gotAd, int? errorCode)
    {
        using var app = Initialized();
        app.Ads.Inject(format, outcome);
        var r = Load(app, format);

        // Stops at 0.45 s, before the 0.5 s latency; the next run reaches 0.55 s, just after it.
        app.Run(Latency - 0.05f);
        Assert.Equal(0, r.Calls);
        app.Run(0.1f);
        Assert.Equal(1, r.Calls);
        Assert.Equal(gotAd, r.Ad is not null);
        Assert.Equal(errorCode, r.Error?.Code);
        if (r.Ad is { } ad)
        {
            Assert.Equal(format, ad.Format);
            Assert.NotEmpty(ad.ResponseInfo);
            Assert.Equal(outcome != AdOutcome.NotShowable, ad.CanShow());
        }
        app.Run(1f);
        Assert.Equal(1, r.Calls);
    }

    [Fact]
    public void FillRate_DecidesUninjectedLoads_AndInjectedOutcomesComeFirstInOrder()
    {
        // With a fill rate of 0, a load without an injected outcome gets NoFill. The first ad must
        // therefore come from the injected list, and the third answer shows that the list has run
        // out.
        using var app = Initialized(s => s.FillRate = 0);
        app.Ads.Inject(AdFormat.Interstitial, AdOutcome.Fill);
        app.Ads.Inject(AdFormat.Interstitial, AdOutcome.LoadError);
        var results = Enumerable.Range(0, 3).Select(_ => Load(app, AdFormat.Interstitial)).ToList();
        app.Run(Latency + 0.05f);

        Assert.NotNull(results[0].Ad);
        Assert.Equal(AdError.Network, results[1].Error);
        Assert.Equal(AdError.NoFill, results[2].Error);
    }

    [Fact]
    public void Offline_LoadsFailWithANetworkError_AndKeepTheInjectedOutcomeForLater()
    {
        using var app = Initialized();
        // FailToShow is chosen because it can be recognised later: had the offline load used it
        // up, the ad loaded online would not fail when shown.
        app.Ads.Inject(AdFormat.Rewarded, AdOutcome.FailToShow);
        app.Services.OverrideReachability(false);
        var offline = Load(app, AdFormat.Rewarded);
        app.Run(Latency + 0.05f);
        Assert.Equal(AdError.Network, offline.Error);
        // The offline attempt is still recorded as a request, although it failed.
        Assert.Equal(new[] { (AdFormat.Rewarded, AdService.TestRewardedUnit) }, app.Ads.Requests);

        app.Services.OverrideReachability(true);
        var online = Load(app, AdFormat.Rewarded);
        app.Run(Latency + 0.05f);
        Assert.NotNull(online.Ad);
        online.Ad!.Show();
        var failed = 0;
        // Subscribing after Show is early enough, since the failure is raised in the next frame
        // and not inside the call.
        online.Ad.FailedToShow += _ => failed++;
        app.Frame(TestRun.Frame);
        Assert.Equal(1, failed);
    }

    /// <summary>
    /// Uses NewApp so that Initialize is never called; the refusal arrives through the callback
    /// after the usual wait, not as an exception.
    /// </summary>
    [Fact]
    public void LoadBeforeInitialize_Fails()
    {
        using var app = NewApp();
        var r = Load(app, AdFormat.Interstitial);
        app.Run(Latency + 0.05f);
        Assert.Equal(AdError.NotInitialized, r.Error);
    }

    /// <summary>
    /// Records an ad's events in the order they arrive. It hears only what is raised after it is
    /// constructed, so where a test creates it matters.
    /// </summary>
    private sealed class Notices
    {
        public readonly List<string> Events = new();
        public Notices(FullScreenAd ad)
        {
            ad.Opened += () => Events.Add("opened");
            ad.Closed += () => Events.Add("closed");
            ad.FailedToShow += e => Events.Add("failed: " + e.Code);
        }
    }

    [Fact]
    public void Show_OpensNextFrame_StaysOnScreenUntilClosed_ThenClosesOnce()
    {
        using var app = Initialized();
        var ad = Loaded(app, AdFormat.Interstitial);
        var n = new Notices(ad);

        ad.Show();
        Assert.Empty(n.Events);
        // The ad counts as on screen from the Show call itself, one frame before Opened. No frame
        // has run since, so RealTime still equals the time of showing.
        Assert.Equal(new FullScreenOnScreen(AdFormat.Interstitial, AdService.TestInterstitialUnit, app.Clock.RealTime, false), app.Ads.Presenting);
        Assert.False(ad.CanShow());
        app.Frame(TestRun.Frame);
        Assert.Equal(new[] { "opened" }, n.Events);

        Assert.False(app.Ads.CloseOffered);
        // CloseButtonDelay is 1 s: after a single frame closing is not offered yet, and 1.05 s
        // later it is.
        app.Run(1.05f);
        Assert.True(app.Ads.CloseOffered);
        Assert.Equal(new[] { "opened" }, n.Events); // nothing closes by itself

        app.Ads.CloseFullScreen();
        // The repeated call must do nothing; the final list holds a single "closed".
        app.Ads.CloseFullScreen();
        Assert.Null(app.Ads.Presenting);
        app.Run(0.5f);
        Assert.Equal(new[] { "opened", "closed" }, n.Events);
    }

    public static TheoryData<string, int> ShowFailureCases() => new()
    {
        { "fail to show", AdError.Internal.Code },
        { "not showable", AdError.NotReady.Code },
        { "shown twice", AdError.NotReady.Code },
        { "another on screen", AdError.AlreadyShowing.Code },
    };

    /// <summary>
    /// Each kind reaches the failing Show by its own route: two through an injected outcome, two
    /// through the state of the app with a good ad. In each case the sole notice is the failure,
    /// with its code, and whatever was on screen stays there.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShowFailureCases))]
    public void Show_ThatCannotOpen_RaisesFailedToShowOnly(string kind, int code)
    {
        using var app = Initialized();
        var ad = Loaded(app, AdFormat.AppOpen, kind switch
        {
            "fail to show" => AdOutcome.FailToShow,
            "not showable" => AdOutcome.NotShowable,
            _ => AdOutcome.Fill,
        });
        // The first showing is opened and closed, and its notices delivered, before the recorder
        // is attached, so only the second attempt is recorded.
        if (kind == "shown twice")
        {
            ad.Show();
            app.Ads.CloseFullScreen();
            app.Frame(TestRun.Frame);
        }
        if (kind == "another on screen") Loaded(app, AdFormat.Interstitial).Show();
        // Null in the first three kinds and the interstitial in "another on screen"; a failed Show
        // may neither take the screen nor clear it.
        var presentingBefore = app.Ads.Presenting;
        var n = new Notices(ad);

        ad.Show();
        app.Run(0.5f);

        Assert.Equal(new[] { "failed: " + code }, n.Events);
        Assert.Equal(presentingBefore, app.Ads.Presenting);
    }

    [Fact]
    public void Reward_IsPaidOnce_OnlyWhenTheVideoHasPlayedToItsEnd_AndTheAdStaysUntilClosed()
    {
        using var app = Initialized();
        var ad = Loaded(app, AdFormat.Rewarded);
        var n = new Notices(ad);
        var rewards = new List<AdReward>();
        ad.Show(rewards.Add);
        app.Frame(TestRun.Frame);
        Assert.True(app.Ads.Presenting!.RewardPending);

        // The video lasts 2 s. After one frame and 1 s it is about half played, so finishing is
        // refused; after 1.05 s more it is past the end, and finishing is accepted a single time.
        app.Run(1f);
        Assert.False(app.Ads.FinishRewardedVideo()); // half-way: nothing
        app.Run(1.05f);
        Assert.True(app.Ads.FinishRewardedVideo());
        Assert.False(app.Ads.FinishRewardedVideo());
        Assert.Empty(rewards); // delivered in the frame, not in the call
        app.Frame(TestRun.Frame);
        Assert.Equal(new[] { AdService.HouseReward }, rewards);
        Assert.False(app.Ads.Presenting!.RewardPending);
        Assert.Equal(new[] { "opened" }, n.Events);

        app.Ads.CloseFullScreen();
        app.Run(0.5f);
        // Closing after the reward must not pay it again.
        Assert.Single(rewards);
        Assert.Equal(new[] { "opened", "closed" }, n.Events);
    }

    [Fact]
    public void Reward_ClosedBeforeTheEnd_PaysNothing()
    {
        using var app = Initialized();
        var ad = Loaded(app, AdFormat.Rewarded);
        var rewards = 0;
        var closed = 0;
        ad.Closed += () => closed++;
        ad.Show(_ => rewards++);
        app.Run(1f);
        app.Ads.CloseFullScreen();
        // With these 3 s more than the 2 s video length has passed, so the refusal below comes
        // from the ad being closed and not from too little time.
        app.Run(3f);
        Assert.False(app.Ads.FinishRewardedVideo());
        app.Frame(TestRun.Frame);
        Assert.Equal((0, 1), (rewards, closed));
    }

    [Fact]
    public void FinishRewardedVideo_OnAnInterstitial_PaysNothing()
    {
        using var app = Initialized();
        // The callback throws, so a reward delivered during a frame would fail the test without a
        // separate assertion.
        Loaded(app, AdFormat.Interstitial).Show(_ => throw new InvalidOperationException("not a rewarded ad"));
        app.Run(5f);
        Assert.False(app.Ads.FinishRewardedVideo());
        app.Frame(TestRun.Frame);
    }

    /// <summary>
    /// Counts load notices and keeps the failures' errors, so that tests can check both the number
    /// and the codes.
    /// </summary>
    private sealed class BannerNotices
    {
        public int Loaded;
        public readonly List<AdError> Failed = new();
        public BannerNotices(BannerView v)
        {
            v.Loaded += () => Loaded++;
            v.LoadFailed += Failed.Add;
        }
    }

    [Fact]
    public void Banner_Lifecycle_LoadShowHideDestroy_IsWhatTheHostSees()
    {
        using var app = Initialized();
        var view = app.Ads.CreateBanner(AdService.TestBannerUnit, 320, 50, 10, 700);
        var n = new BannerNotices(view);
        // The argument order differs: CreateBanner takes width, height, then position, while
        // DpRect takes the position first, so 320, 50, 10, 700 becomes (10, 700, 320, 50).
        var expected = new BannerOnScreen(AdService.TestBannerUnit, new DpRect(10, 700, 320, 50));

        view.Show(); // before anything loaded: nothing to see
        Assert.Empty(app.Ads.VisibleBanners);
        view.Load(new AdLoadRequest());
        app.Run(Latency - 0.05f);
        Assert.Equal(0, n.Loaded);
        app.Run(0.1f);
        Assert.Equal(1, n.Loaded);
        // The Show made before loading is remembered, so the banner appears as soon as it has
        // loaded, with no second Show.
        Assert.Equal(new[] { expected }, app.Ads.VisibleBanners);

        view.Hide();
        Assert.Empty(app.Ads.VisibleBanners);
        view.Show();
        Assert.Equal(new[] { expected }, app.Ads.VisibleBanners);
        Assert.Equal(new[] { view }, app.Ads.Banners);
        view.Destroy();
        Assert.Empty(app.Ads.VisibleBanners);
        Assert.Empty(app.Ads.Banners);
        // After Destroy both calls are ignored without an exception: no banner, no Loaded and no
        // LoadFailed within a second, twice the latency.
        view.Show();
        view.Load(new AdLoadRequest());
        app.Run(1f);
        Assert.Empty(app.Ads.VisibleBanners);
        Assert.Equal(1, n.Loaded);
        Assert.Empty(n.Failed);
    }

    [Fact]
    public void Banner_DestroyedWhileLoading_HearsNothing()
    {
        using var app = Initialized();
        var view = app.Ads.CreateBanner(AdService.TestBannerUnit, -1, 50, 0, 0);
        var n = new BannerNotices(view);
        view.Load(new AdLoadRequest());
        view.Show();
        // Destroys the view while its load is still waiting out the latency; the answer that falls
        // due during the next second must not reach it.
        view.Destroy();
        app.Run(1f);
        Assert.Equal(0, n.Loaded);
        Assert.Empty(app.Ads.VisibleBanners);
    }

    /// <summary>
    /// An empty banner load does raise LoadFailed, with code 0, whereas an empty full-screen load
    /// gives its callback no error at all.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.NoFill, 3)]
    [InlineData(AdOutcome.LoadError, 2)]
    [InlineData(AdOutcome.EmptyLoad, 0)]
    public void Banner_LoadFailure_RaisesLoadFailedOnce_AndShowsNothing(AdOutcome outcome, int code)
    {
        using var app = Initialized();
        app.Ads.Inject(AdFormat.Banner, outcome);
        var view = app.Ads.CreateBanner(AdService.TestBannerUnit, 320, 50, 0, 0);
        var n = new BannerNotices(view);
        view.Load(new AdLoadRequest());
        view.Show();
        app.Run(1f);
        Assert.Equal(0, n.Loaded);
        Assert.Equal(new[] { code }, n.Failed.Select(e => e.Code));
        Assert.Empty(app.Ads.VisibleBanners);
    }

    [Fact]
    public void Banner_Refresh_RaisesLoadedAgain_UntilDestroyed()
    {
        using var app = Initialized(s => s.BannerRefresh = 1f);
        var view = app.Ads.CreateBanner(AdService.TestBannerUnit, 320, 50, 0, 0);
        var n = new BannerNotices(view);
        view.Load(new AdLoadRequest());
        // The first load arrives at 0.5 s and the refreshes at 1.5 s and 2.5 s; stopping at 2.55 s
        // gives three Loaded notices.
        app.Run(Latency + 2.05f);
        Assert.Equal(3, n.Loaded);
        view.Destroy();
        app.Run(3f);
        Assert.Equal(3, n.Loaded);
    }

    [Fact]
    public void Focus_LostAndRegained_BecomeBackgroundAndForegroundNotices_NextFrame_RepeatsIgnored()
    {
        using var app = Initialized();
        var states = new List<AppState>();
        app.Ads.AppStateChanged += states.Add;

        // The app starts out focused, so this reports no change and must raise nothing; the second
        // `false` below is a repeat in the same way.
        app.Ads.ReportForeground(true); // already focused
        app.Ads.ReportForeground(false);
        app.Ads.ReportForeground(false);
        Assert.Empty(states);
        app.Frame(TestRun.Frame);
        Assert.Equal(new[] { AppState.Background }, states);
        app.Ads.ReportForeground(true);
        app.Frame(TestRun.Frame);
        Assert.Equal(new[] { AppState.Background, AppState.Foreground }, states);
    }

    [Fact]
    public void Focus_ReportedUnchangedEveryFrame_AllocatesNothing()
    {
        using var app = Initialized();
        // One call before measuring keeps first-call costs out of the count, which covers this
        // thread only.
        app.Ads.ReportForeground(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) app.Ads.ReportForeground(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The missing information reads as an empty string, never null, so callers can use the text
    /// without a check.
    /// </summary>
    [Fact]
    public void NoResponseInfo_GivesAnEmptyText()
    {
        using var app = Initialized(s => s.NoResponseInfo = true);
        Assert.Equal("", Loaded(app, AdFormat.Interstitial).ResponseInfo);
    }
}
