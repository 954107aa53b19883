/*
 * Follows an interstitial from the request to the one callback that answers it. A refusal answers
 * inside ShowInterstitial without reaching the service; otherwise the loading panel goes up, the
 * ad loads, a delay of half a second passes, and the ad shows or fails. The tests step the rig
 * through those stages, inject faults or cut the internet between them, and count both callbacks
 * afterwards. The manager holds one pair of callbacks at a time, which the last test depends on.
 */
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

public class InterstitialTests
{
    /// <summary>
    /// The first three values are refused before a load and the rest reach the service. Inside this
    /// class the name hides System.IO.Path.
    /// </summary>
    public enum Path { Offline, AdsRemoved, NotInitialized, LoadError, NoFill, EmptyLoad, NotShowable, FailToShow, ShownAndClosed }

    [Theory]
    [InlineData(Path.Offline, true)]
    [InlineData(Path.AdsRemoved, true)]
    [InlineData(Path.NotInitialized, true)]
    [InlineData(Path.LoadError, false)]
    [InlineData(Path.NoFill, false)]
    [InlineData(Path.EmptyLoad, false)]
    [InlineData(Path.NotShowable, false)]
    [InlineData(Path.FailToShow, false)]
    [InlineData(Path.ShownAndClosed, false)]
    public void EveryOutcome_RunsExactlyOneCallbackOnce_AndHidesThePanel(Path path, bool refusedAtOnce)
    {
        using var rig = new AdsRig(
            online: path != Path.Offline,
            initialize: path != Path.NotInitialized,
            removeAds: path == Path.AdsRemoved ? 1 : null);
        // Faults must be in place before the request. The refused paths and ShownAndClosed inject
        // nothing, so they have no case here.
        switch (path)
        {
            case Path.LoadError: rig.Service.Inject(AdFormat.Interstitial, AdOutcome.LoadError); break;
            case Path.NoFill: rig.Service.Inject(AdFormat.Interstitial, AdOutcome.NoFill); break;
            case Path.EmptyLoad: rig.Service.Inject(AdFormat.Interstitial, AdOutcome.EmptyLoad); break;
            case Path.NotShowable: rig.Service.Inject(AdFormat.Interstitial, AdOutcome.NotShowable); break;
            case Path.FailToShow: rig.Service.Inject(AdFormat.Interstitial, AdOutcome.FailToShow); break;
        }
        var calls = new Calls();
        rig.Ads.ShowInterstitial(calls.OnFailed, calls.OnDone);

        if (refusedAtOnce)
        {
            // Checked before any frame runs, which proves that the answer came within the call
            // itself.
            Assert.Equal(1, calls.Failed);
            Assert.False(rig.Ads.LoadingPanel!.ActiveSelf);
            Assert.DoesNotContain(rig.Service.Requests, r => r.Format == AdFormat.Interstitial);
        }
        else
        {
            Assert.Equal(0, calls.Failed);
            Assert.True(rig.Ads.LoadingPanel!.ActiveSelf);
        }

        rig.Run(1.5f);
        // Only ShownAndClosed should get here. If its ad never came up, nothing would be closed
        // and the Done count below would catch it.
        if (rig.Service.Presenting is { Format: AdFormat.Interstitial })
        {
            Assert.True(rig.Ads.InterstitialShown);
            // With the ad on screen neither callback may have run: the caller hears of success
            // only at the close.
            Assert.Equal(0, calls.Failed + calls.Done);
            rig.Service.CloseFullScreen();
        }
        // The extra second lets a late second callback arrive, so that the counts below prove a
        // single answer.
        rig.Run(1f);

        var closed = path == Path.ShownAndClosed;
        Assert.Equal(closed ? 0 : 1, calls.Failed);
        Assert.Equal(closed ? 1 : 0, calls.Done);
        Assert.False(rig.Ads.LoadingPanel.ActiveSelf);
        Assert.False(rig.Ads.adLoader!.ActiveSelf);
        Assert.False(rig.Ads.InterstitialShown);
        if (path == Path.LoadError) Assert.Single(Log.RecentErrors, l => l.StartsWith("Interstitial ad failed to load an ad with error : "));
        if (path == Path.EmptyLoad) Assert.Single(Log.RecentErrors, "Unexpected error: Interstitial load event fired with null ad and null error.");
        if (path == Path.FailToShow) Assert.Contains("interstitial failed", Log.Recent);
        if (closed) Assert.Contains("Init Close", Log.Recent);
        Assert.Contains("Show interstitial", Log.Recent);
    }

    [Fact]
    public void WhilePaused_TheAdShowsHalfASecondOfRealTimeAfterItsLoad()
    {
        using var rig = new AdsRig();
        rig.App.Clock.TimeScale = 0f;
        var calls = new Calls();
        rig.Ads.ShowInterstitial(calls.OnFailed, calls.OnDone);
        rig.Until(() => rig.Ads.interstitialAd is not null);
        var loadedAt = rig.Now;
        rig.Until(() => rig.Service.Presenting is not null);
        // The test looks only once a frame, so it may see the ad up to one frame after the half
        // second is over. The 1e-3 on both sides absorbs float rounding.
        Assert.InRange(rig.Now - loadedAt, 0.5f - 1e-3f, 0.5f + TestRun.Frame + 1e-3f);
        Assert.True(rig.Ads.LoadingPanel!.ActiveSelf);
        rig.Service.CloseFullScreen();
        rig.Run(0.1f);
        Assert.Equal((0, 1), (calls.Failed, calls.Done));
    }

    [Fact]
    public void InternetDropsDuringTheDelay_FailsOnce_AndKeepsTheLoadedAdUnshown()
    {
        using var rig = new AdsRig();
        var calls = new Calls();
        rig.Ads.ShowInterstitial(calls.OnFailed, calls.OnDone);
        rig.Until(() => rig.Ads.interstitialAd is not null);
        // Cut after the load but inside the half second delay, so this tests the check made just
        // before showing and not the one made at the request.
        rig.Services.OverrideReachability(false);
        rig.Run(1f);
        Assert.Equal((1, 0), (calls.Failed, calls.Done));
        Assert.NotNull(rig.Ads.interstitialAd);
        Assert.Null(rig.Service.Presenting);
        Assert.False(rig.Ads.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void MissingLoadingPanel_StillAnswersTheCaller()
    {
        using var rig = new AdsRig();
        // The rig is online and no fault is injected, so the missing panel alone causes the
        // failure expected below.
        rig.Ads.LoadingPanel!.Destroy();
        rig.Run(0.05f);
        var calls = new Calls();
        rig.Ads.ShowInterstitial(calls.OnFailed, calls.OnDone);
        rig.Run(1.5f);
        Assert.Equal((1, 0), (calls.Failed, calls.Done));
    }

    [Fact]
    public void SecondRequestWhileTheFirstLoads_TheStoredPairAnswersOnce()
    {
        using var rig = new AdsRig();
        var first = new Calls();
        var second = new Calls();
        rig.Ads.ShowInterstitial(first.OnFailed, first.OnDone);
        // Short enough that the first ad is still loading when the second request replaces the
        // stored callbacks.
        rig.Run(0.05f);
        rig.Ads.ShowInterstitial(second.OnFailed, second.OnDone);
        // The first ad shows with the second request's pair; the second ad then cannot show over it.
        rig.Until(() => rig.Service.Presenting is not null);
        rig.Run(1f);
        rig.Service.CloseFullScreen();
        rig.Run(2f);
        if (rig.Service.Presenting is not null) rig.Service.CloseFullScreen();
        rig.Run(0.5f);
        // The first caller is never answered, because its pair was replaced. Code that asks twice
        // must not wait on the first pair.
        Assert.Equal(0, first.Failed + first.Done);
        Assert.Equal(1, second.Failed + second.Done);
    }
}
