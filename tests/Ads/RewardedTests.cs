/*
 * Follows a rewarded ad from the request to its end and checks that the reward is paid only for a
 * video watched through. Requests are refused inside the call or load behind the loading panel;
 * once the ad is up, FinishRewardedVideo earns the reward and CloseFullScreen ends the showing, in
 * that order. Success is reported when the reward is earned, before the close, so nothing after
 * that point may report a failure.
 */
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

public class RewardedTests
{
    public enum Path { Offline, AdsRemoved, NotInitialized, LoadError, EmptyLoad, NotShowable, FailToShow, Earned, ClosedEarly }

    [Theory]
    [InlineData(Path.Offline)]
    [InlineData(Path.AdsRemoved)]
    [InlineData(Path.NotInitialized)]
    [InlineData(Path.LoadError)]
    [InlineData(Path.EmptyLoad)]
    [InlineData(Path.NotShowable)]
    [InlineData(Path.FailToShow)]
    [InlineData(Path.Earned)]
    [InlineData(Path.ClosedEarly)]
    public void EveryOutcome_PaysOnlyWhenEarned_AndFailsAtMostOnce(Path path)
    {
        using var rig = new AdsRig(
            online: path != Path.Offline,
            initialize: path != Path.NotInitialized,
            removeAds: path == Path.AdsRemoved ? 1 : null);
        // With a 30 second video the half second run below is too short to earn anything, and
        // FinishRewardedVideo must return false.
        if (path == Path.ClosedEarly) rig.Service.Settings.RewardedVideoSeconds = 30;
        // The cast on null gives the switch a nullable type; null means that no fault is injected
        // for this path.
        var inject = path switch
        {
            Path.LoadError => AdOutcome.LoadError,
            Path.EmptyLoad => AdOutcome.EmptyLoad,
            Path.NotShowable => AdOutcome.NotShowable,
            Path.FailToShow => AdOutcome.FailToShow,
            _ => (AdOutcome?)null,
        };
        if (inject is { } o) rig.Service.Inject(AdFormat.Rewarded, o);
        var calls = new Calls();
        rig.Ads.ShowRewarded(calls.OnFailed, calls.OnDone);

        var refused = path is Path.Offline or Path.AdsRemoved or Path.NotInitialized;
        if (refused)
        {
            Assert.Equal(1, calls.Failed);
            Assert.False(rig.Ads.LoadingPanel!.ActiveSelf);
            Assert.DoesNotContain(rig.Service.Requests, r => r.Format == AdFormat.Rewarded);
        }
        else Assert.True(rig.Ads.LoadingPanel!.ActiveSelf);

        rig.Run(0.5f);
        if (rig.Service.Presenting is { Format: AdFormat.Rewarded })
        {
            // This both acts and checks: the call finishes the video, and its result says whether
            // the reward was earned.
            Assert.Equal(path == Path.Earned, rig.Service.FinishRewardedVideo());
            rig.Run(0.1f);
            Assert.Equal(path == Path.Earned ? 1 : 0, calls.Done);
            rig.Service.CloseFullScreen();
        }
        rig.Run(0.5f);

        // ClosedEarly expects 0 failures and 0 rewards. A caller gets no callback at all when the
        // player leaves early, so it must not wait for one.
        Assert.Equal(path is Path.Earned or Path.ClosedEarly ? 0 : 1, calls.Failed);
        Assert.Equal(path == Path.Earned ? 1 : 0, calls.Done);
        Assert.Equal(path == Path.Earned, rig.Ads.IsRewarded);
        Assert.False(rig.Ads.LoadingPanel.ActiveSelf);
        // Nothing takes the ad loader screen down once the request is over: none may be left up.
        Assert.False(rig.Ads.adLoader!.ActiveSelf);
        if (path == Path.LoadError) Assert.Single(Log.RecentErrors, l => l.StartsWith("Rewarded ad failed to load an ad with error : "));
        if (path == Path.EmptyLoad) Assert.Single(Log.RecentErrors, "Unexpected error: Rewarded load event fired with null ad and null error.");
        if (path is Path.Earned or Path.ClosedEarly) Assert.Contains("Showing rewarded ad.", Log.Recent);
    }

    [Fact]
    public void Close_BringsBackTheBannerAnAppOpenAdPushedAside()
    {
        using var rig = new AdsRig();
        // Set by hand to mark a banner as pushed aside. The close must ask for one new banner and
        // clear the flag.
        rig.Ads.showSmallBanner = true;
        // Both callbacks may be null, even for an ad that shows and closes.
        rig.Ads.ShowRewarded(null, null);
        rig.Until(() => rig.Service.Presenting is not null);
        var before = rig.BannerUnits().Length;
        rig.Service.CloseFullScreen();
        rig.Run(0.1f);
        Assert.False(rig.Ads.showSmallBanner);
        Assert.Equal(before + 1, rig.BannerUnits().Length);
        Assert.True(rig.Ads.smallBannerBg!.ActiveSelf);
    }

    [Fact]
    public void SecondRequestWhileTheFirstLoads_RevivesOnce_AndNeverFailsAfterTheReward()
    {
        using var rig = new AdsRig();
        var first = new Calls();
        var second = new Calls();
        rig.Ads.ShowRewarded(first.OnFailed, first.OnDone);
        // The first ad is still loading, so the second request's callbacks replace the first's and
        // collect the reward.
        rig.Run(0.05f);
        rig.Ads.ShowRewarded(second.OnFailed, second.OnDone);
        rig.Until(() => rig.Service.Presenting is not null);
        Assert.True(rig.Service.FinishRewardedVideo());
        // The second ad loads meanwhile and cannot show over the first.
        rig.Run(1f);
        rig.Service.CloseFullScreen();
        rig.Run(1f);
        // The second pair must read (0, 1): the reward was paid once, and the second ad's failure
        // to show afterwards did not add a failure. The first pair hears nothing.
        Assert.Equal((0, 0), (first.Failed, first.Done));
        Assert.Equal((0, 1), (second.Failed, second.Done));
    }
}
