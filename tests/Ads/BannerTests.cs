/*
 * Drives the ad manager's banner side through an AdsRig and checks the slot backgrounds, the
 * adaptive view, the units requested and the time stamp. A test sets its conditions first
 * (reachability, platform, an injected outcome, screen size) and then asks for a banner, since a
 * refusal is settled inside that call and can be asserted at once. An accepted request finishes in
 * later frames, so those tests run the rig until AnyRequestServed turns true. The geometry tests
 * at the end need no load: they compare the computed rectangles, in dp for the view and in pixels
 * for RectToScreenSpace.
 */
using Tarvok.Game.ads;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Ads;

public class BannerTests
{
    [Fact]
    public void ShowSmallBanner_Offline_IsRefusedWithinTheCall_AndCountsAsLongShown()
    {
        using var rig = new AdsRig();
        rig.Services.OverrideReachability(false);
        rig.Ads.ShowSmallBanner();
        Assert.False(rig.Ads.smallBannerBg!.ActiveSelf);
        Assert.Null(rig.Ads.AdaptiveBannerView);
        Assert.True(rig.Ads.adsRequested);
        Assert.True(rig.Ads.AnyRequestServed);
        // No frame runs between the request and this line, so Now is still the moment of the
        // refusal and the stamp must lie ten seconds before it.
        Assert.Equal(rig.Now - 10f, rig.Ads.TimeAdShownAt[0], 3);
        Assert.Empty(rig.BannerUnits());
    }

    [Fact]
    public void Requests_RotateTheUnits_AndRefusedOnesDoNotRotate()
    {
        using var rig = new AdsRig();
        var expected = new List<string>();
        // The unit in an offline row is never read. The online requests must give A, B, A, B: the
        // refusal after A leaves B next in turn, and the refusal after B leaves A next.
        foreach (var (online, unit) in new[] { (true, "A"), (false, ""), (true, "B"), (false, ""), (true, "A"), (true, "B") })
        {
            rig.Services.OverrideReachability(online);
            rig.Ads.ShowSmallBanner();
            if (online) expected.Add(unit);
            rig.Run(0.2f);
        }
        Assert.Equal(expected, rig.BannerUnits());
    }

    [Fact]
    public void Loaded_ShowsTheView_AndTheCallbackStampsNow()
    {
        using var rig = new AdsRig();
        rig.Ads.ShowSmallBanner();
        Assert.True(rig.Ads.smallBannerBg!.ActiveSelf);
        Assert.False(rig.Ads.AnyRequestServed);
        rig.Until(() => rig.Ads.AnyRequestServed);
        Assert.True(rig.Ads.BannerLoaded);
        Assert.True(rig.Ads.AdaptiveBannerView!.IsShown);
        Assert.Equal(rig.Now, rig.Ads.TimeAdShownAt[0], 3);
        Assert.Single(rig.Service.VisibleBanners);
    }

    [Fact]
    public void LoadFailure_HidesTheBackground_AndStampsTenSecondsBack()
    {
        using var rig = new AdsRig();
        // The outcome must be injected before the request, so that the load started by the next
        // call meets it.
        rig.Service.Inject(AdFormat.Banner, AdOutcome.NoFill);
        rig.Ads.ShowSmallBanner();
        rig.Until(() => rig.Ads.AnyRequestServed);
        Assert.False(rig.Ads.smallBannerBg!.ActiveSelf);
        Assert.Equal(rig.Now - 10f, rig.Ads.TimeAdShownAt[0], 3);
        Assert.Empty(rig.Service.VisibleBanners);
    }

    [Fact]
    public void SmallWhileLargeShows_ReplacesTheLargeView()
    {
        using var rig = new AdsRig();
        rig.Ads.ShowLargeBanner();
        rig.Until(() => rig.Ads.AnyRequestServed);
        // Keep this reference: the next call puts a new view in AdaptiveBannerView, and the test
        // could not otherwise see that the old one was destroyed.
        var large = rig.Ads.AdaptiveBannerView!;
        rig.Ads.ShowSmallBanner();
        Assert.True(large.IsDestroyed);
        Assert.False(rig.Ads.largeBannerBg!.ActiveSelf);
        Assert.True(rig.Ads.smallBannerBg!.ActiveSelf);
        Assert.NotSame(large, rig.Ads.AdaptiveBannerView);
    }

    [Fact]
    public void HideAdsFromUI_Twice_HidesEverySlotAndDestroysTheView()
    {
        using var rig = new AdsRig();
        rig.Ads.ShowSmallBanner();
        rig.Until(() => rig.Ads.AnyRequestServed);
        // Raised by hand, as no large banner was asked for, to show that hiding also clears the
        // flag.
        rig.Ads.showLargeBanner = true;
        rig.Ads.HideAdsFromUI();
        rig.Ads.HideAdsFromUI();
        Assert.False(rig.Ads.smallBannerBg!.ActiveSelf);
        Assert.False(rig.Ads.small1BannerBg!.ActiveSelf);
        Assert.False(rig.Ads.largeBannerBg!.ActiveSelf);
        Assert.False(rig.Ads.showLargeBanner);
        Assert.True(rig.Ads.AdaptiveBannerView!.IsDestroyed);
        Assert.Empty(rig.Service.VisibleBanners);
    }

    [Theory]
    [InlineData(PlatformKind.Editor, true)]
    [InlineData(PlatformKind.LinuxPlayer, false)]
    public void NotAndroid_IsRefused(PlatformKind platform, bool logs)
    {
        using var rig = new AdsRig();
        rig.Services.Platform = platform;
        rig.Ads.ShowSmallBanner();
        Assert.False(rig.Ads.smallBannerBg!.ActiveSelf);
        Assert.Empty(rig.BannerUnits());
        Assert.Equal(logs, Log.Recent.Contains("Custom Size Banner not supported in Editor."));
    }

    /// <summary>
    /// In the first row the left edge is 540 - 1000/2 = 40 and the top is 1920 - 140 = 1780, with
    /// one pixel to a dp at 160 dpi. At height 960 the canvas is drawn at half scale and 320 dpi
    /// halves again, so 40 becomes 10 and 1780 becomes 445. A dpi of 0 counts as 160, which leaves
    /// only the half scale. A width of 0 must come out as -1, not 0.
    /// </summary>
    [Theory]
    // screen height, dpi, rect (canvas), expected (x, y, w, h) in dp
    [InlineData(1920, 160f, 540f, 1920f, 1000f, 140f, 40, 1780, 1000, 140)]
    [InlineData(960, 320f, 540f, 1920f, 1000f, 140f, 10, 445, 250, 35)]
    [InlineData(960, 0f, 540f, 1920f, 1000f, 140f, 20, 890, 500, 70)]
    [InlineData(1920, 160f, 540f, 1920f, 0f, 140f, 540, 1780, -1, 140)]
    public void TheViewSitsOnTheSlotsFirstChild_InWholeDp(int screenHeight, float dpi, float ax, float ay, float w, float h, int ex, int ey, int ew, int eh)
    {
        using var rig = new AdsRig();
        rig.Services.ScreenHeight = screenHeight;
        rig.Services.Dpi = dpi;
        var place = rig.Ads.smallBannerBg!.Transform.GetChild(0).Entity.Get<UiRect>()!;
        // The slot's first child, pivot at its bottom centre, anchored at (ax, ay) of the canvas.
        rig.Ads.smallBannerBg.Get<UiRect>()!.Stretch = true;
        place.Anchor = new Vector2(ax / 1080f, ay / 1920f);
        place.Pivot = new Vector2(0.5f, 1f);
        place.Size = new Vector2(w, h);
        rig.Ads.ShowSmallBanner();
        var view = rig.Ads.AdaptiveBannerView!;
        Assert.Equal(new DpRect(ex, ey, ew, eh), view.Rect);
    }

    [Fact]
    public void RectToScreenSpace_GivesTheTopLeftCornerInPixels()
    {
        using var rig = new AdsRig();
        rig.Services.ScreenHeight = 960;
        var canvas = rig.App.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var e = canvas.AddChild("R");
        // The pivot is taken from the scaled size. If the scale were left out of that step, the
        // corner would be (175, 375) on the canvas instead of (150, 350).
        var rect = e.Add(new UiRect { Anchor = Vector2.Zero, Position = new Vector2(200, 400), Size = new Vector2(100, 50), Pivot = new Vector2(0.25f, 0.5f), Scale = new Vector2(2, 2) });
        var r = Ads_Manager.RectToScreenSpace(rect);
        // Canvas top-left (200 - 0.25*200, 400 - 0.5*100) = (150, 350), size 200 x 100, at half scale.
        Assert.Equal(75f, r.x, 3);
        Assert.Equal(175f, r.y, 3);
        Assert.Equal(100f, r.width, 3);
        Assert.Equal(50f, r.height, 3);
    }
}
