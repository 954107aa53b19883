using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

// The ad manager outlives every scene, so a loader screen it leaves up covers the rest of the
// session. Every request, offline, online and with ads switched off, ends with none left up.
public class NoLoaderLeftUpTests
{
    public enum Net { Online, Offline, AdsRemoved }
    public enum Request { SmallBanner, LargeBanner, TimedHide, Interstitial, Rewarded, AppOpen }

    public static TheoryData<Request, Net> Cases()
    {
        var data = new TheoryData<Request, Net>();
        foreach (var r in Enum.GetValues<Request>())
            foreach (var n in Enum.GetValues<Net>())
                data.Add(r, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryRequest_EndsWithNoLoaderScreenUp(Request request, Net net)
    {
        using var rig = new AdsRig(online: net != Net.Offline, removeAds: net == Net.AdsRemoved ? 1 : null, appOpenFills: request == Request.AppOpen);
        var answered = 0;
        switch (request)
        {
            case Request.SmallBanner: rig.Ads.ShowSmallBanner(); answered = 1; break;
            case Request.LargeBanner: rig.Ads.ShowLargeBanner(); answered = 1; break;
            case Request.TimedHide: rig.Ads.HideAds(() => answered++, ShortDuration: true); break;
            case Request.Interstitial: rig.Ads.ShowInterstitial(() => answered++, () => answered++); break;
            case Request.Rewarded: rig.Ads.ShowRewarded(() => answered++, () => answered++); break;
            case Request.AppOpen: rig.Ads.LoadOpenAppAd(); answered = 1; break;
        }

        // Play along as a player would: watch what shows to its end, then close it.
        for (var t = 0f; t < 12f; t += TestRun.Frame)
        {
            rig.App.Frame(TestRun.Frame);
            if (rig.Service.Presenting is not { } shown) continue;
            if (shown.Format == AdFormat.Rewarded) rig.Service.FinishRewardedVideo();
            rig.Service.CloseFullScreen();
        }

        Assert.Equal(1, answered);
        Assert.False(rig.Ads.adLoader!.ActiveInHierarchy, "the ad loader screen was left up");
        Assert.False(rig.Ads.LoadingPanel!.ActiveInHierarchy, "the loading panel was left up");
    }
}
