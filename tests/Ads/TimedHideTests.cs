/*
 * Checks how long HideAds keeps the ad loader screen up before it calls back, and how the loading
 * bar fills meanwhile. The end is counted from the stamps in TimeAdShownAt, plus 5 seconds for a
 * short hide and 10 for a long one, and a banner that is never answered is given up after 10
 * seconds. Each test brings a banner into the wanted state first, then calls HideAds and runs the
 * rig's clock.
 */
namespace Tarvok.Tests.Ads;

public class TimedHideTests
{
    [Fact]
    public void ShortHide_AfterAShownBanner_EndsFiveRealSecondsLater_WithTheBarFillingWhilePaused()
    {
        using var rig = new AdsRig();
        rig.Ads.ShowSmallBanner();
        rig.Until(() => rig.Ads.AnyRequestServed);
        var shownAt = rig.Ads.TimeAdShownAt[0];
        // Game time stands still from here, so the hide can end only if it counts real time.
        rig.App.Clock.TimeScale = 0f;
        var called = 0;
        rig.Ads.HideAds(() => called++, ShortDuration: true);

        Assert.True(rig.Ads.adLoader!.ActiveSelf);
        // The 5 seconds run from the moment the banner was shown, not from the call to HideAds.
        Assert.Equal(shownAt + 5f, rig.Ads.targetTime, 3);
        Assert.Equal(5f, rig.Ads.timeDif);
        float? endedAt = null;
        while (endedAt is null && rig.Now < shownAt + 7f)
        {
            rig.App.Frame(TestRun.Frame);
            if (called > 0) { endedAt = rig.Now; break; }
            // The bar shows the share of the wait that has passed: with 2 of 5 seconds left it
            // stands at 1 - 2 / 5 = 0.6.
            var expected = 1f - (rig.Ads.targetTime - rig.Now) / 5f;
            // The bar was set in this frame's end-of-frame wait, from this frame's real time.
            Assert.Equal(Math.Clamp(expected, 0f, 1f), rig.Ads.LoadingSlider!.Value, 2);
        }
        Assert.NotNull(endedAt);
        // The end is noticed once per frame, so it may come up to two frames late but not early.
        Assert.InRange(endedAt!.Value, shownAt + 5f, shownAt + 5f + 2 * TestRun.Frame);
        Assert.Equal(1, called);
        Assert.Equal(1f, rig.Ads.LoadingSlider!.Value);
        Assert.False(rig.Ads.adLoader.ActiveSelf);
        Assert.False(rig.Ads.smallBannerBg!.ActiveSelf);
        Assert.False(rig.Ads.adsRequested);
        Assert.False(rig.Ads.AnyRequestServed);
        Assert.Equal(rig.Ads.TimeAdShownAt[0], rig.Ads.TimeAdShownAt[1]);
        rig.Run(1f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void LongHide_AfterAFailedBanner_TargetsTheLaterStampPlusTen()
    {
        using var rig = new AdsRig();
        rig.Run(3f);
        rig.Ads.TimeAdShownAt[1] = rig.Now - 4f;
        rig.Services.OverrideReachability(false);
        rig.Ads.ShowSmallBanner();
        var t = rig.Now;
        rig.Ads.HideAds(() => { }, ShortDuration: false);
        // The failed banner counts as shown at t - 10 and the other stamp is t - 4. The later one
        // wins, so the target is t + 6.
        Assert.Equal(Math.Max(t - 10f, t - 4f) + 10f, rig.Ads.targetTime, 3);
        Assert.Equal(10f, rig.Ads.timeDif);
    }

    [Fact]
    public void AnswerThatNeverComes_IsGivenUpAfterTenSeconds()
    {
        using var rig = new AdsRig();
        // The answer would take 60 seconds, far longer than the test runs, so only the time limit
        // can end the hide.
        rig.Service.Settings.LoadLatency = 60f;
        rig.Ads.ShowSmallBanner();
        var called = 0;
        var t = rig.Now;
        rig.Ads.HideAds(() => called++, ShortDuration: true);
        rig.Run(9.9f);
        Assert.Equal(0, called);
        rig.Run(0.3f);
        Assert.Equal(1, called);
        Assert.InRange(rig.Now - t, 10f, 10.3f);
    }
}
