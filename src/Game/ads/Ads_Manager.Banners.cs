/*
 * Shows one banner at a time in one of three slots and takes it down after a minimum time on
 * screen. A show request remembers its slot in bannerBack, measures the slot's first child and
 * creates a view of that size there. The answer, shown or failed, comes back through
 * AdaptiveBannerCallback to BannerShownOrFailed, which stamps the time. HideAds works from the
 * stamps: it fills the loader's slider until the time is up, hides the banner and runs the
 * caller's callback.
 */
using System.Collections;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Time;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.ads;

/// <summary>A rectangle on the screen in pixels: top-left corner, y down.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height);

public sealed partial class Ads_Manager
{
    // A banner answer that never comes is given up on after this much real time.
    private const float BannerAnswerTimeout = 10f;

    private float Now => App.Clock.RealTime;

    public void ShowSmallBanner() => ShowBannerAd(smallBannerBg);
    public void ShowSmall1Banner() => ShowBannerAd(small1BannerBg);
    public void ShowLargeBanner() => ShowBannerAd(largeBannerBg);

    private void ShowBannerAd(Entity? bannerBg)
    {
        // Cleared before the request, because a refusal answers inside the call and sets it true
        // again.
        AnyRequestServed = false;
        bannerBack = bannerBg;
        if (bannerBg.IsPresent())
        {
            bannerBg!.SetActive(true);
            var container = bannerBg.Transform.ChildCount > 0 ? bannerBg.Transform.GetChild(0).Entity.Get<UiRect>() : null;
            ShowAdaptiveBanner(container, BannerShownOrFailed);
            adsRequested = true;
        }
        if (LoadingSlider.IsPresent()) LoadingSlider!.Value = 0;
    }

    private void ShowAdaptiveBanner(UiRect? container, Action<bool>? callback)
    {
        var services = App.Services;
        if (!IsInitialized || RemoveAds || container.IsMissing() || !InternetReachable || services.Platform != PlatformKind.Android)
        {
            if (services.Platform == PlatformKind.Editor) Log.Info("Custom Size Banner not supported in Editor.");
            if (bannerBack.IsPresent()) bannerBack!.SetActive(false);
            // Answering false here keeps a later HideAds from waiting out the answer timeout.
            callback?.Invoke(false);
            return;
        }
        var rect = RectToScreenSpace(container!);
        var x = convertPixelsToDp(rect.x);
        var y = convertPixelsToDp(rect.y);
        var height = convertPixelsToDp(rect.height);
        var width = convertPixelsToDp(rect.width);
        AdaptiveBannerCallback = callback;
        HideAdaptiveBanner();
        var unit = BannerIDsAll.Dequeue();
        BannerIDsAll.Enqueue(unit);
        Log.Info(unit);
        // HideAdaptiveBanner has just switched this slot off along with the others.
        if (bannerBack.IsPresent()) bannerBack!.SetActive(true);
        var w = width > 0 ? (int)width : -1;
        AdaptiveBannerView = Ads.CreateBanner(unit, w, (int)height, (int)x, (int)y);
        AdaptiveBannerView.Loaded += OnBannerLoaded;
        AdaptiveBannerView.LoadFailed += OnBannerLoadFailed;
        AdaptiveBannerView.Load(new AdLoadRequest());
    }

    private void OnBannerLoaded()
    {
        // Only the first answer to a request counts; once the callback is gone, a later load event
        // ends here.
        if (AdaptiveBannerCallback is not { } callback) return;
        BannerLoaded = true;
        AdaptiveBannerView?.Show();
        callback(true);
        AdaptiveBannerCallback = null;
    }

    private void OnBannerLoadFailed(AdError error)
    {
        if (bannerBack.IsPresent()) bannerBack!.SetActive(false);
        if (AdaptiveBannerCallback is { } callback)
        {
            callback(false);
            AdaptiveBannerCallback = null;
        }
    }

    private void BannerShownOrFailed(bool adShown)
    {
        // A failure is stamped BannerTimeLong in the past: failing at 50 s with 10 s gives 40, so
        // a long hide's target is 50 and adds no wait, unless the other stamp is later.
        TimeAdShownAt[0] = adShown ? Now : Now - BannerTimeLong;
        AnyRequestServed = true;
        if (RemoveAds && bannerBack.IsPresent()) bannerBack!.SetActive(false);
    }

    /// <summary>The rectangle's top-left corner and size in screen pixels (origin top-left, y down).</summary>
    public static ScreenRect RectToScreenSpace(UiRect rTransform)
    {
        var screen = ScreenSpace.Of(rTransform);
        var width = screen.Size.X * screen.LossyScale.X;
        var height = screen.Size.Y * screen.LossyScale.Y;
        var x = screen.Position.X;
        // The position's y runs upward, hence the flip; the pivot then gives the corner. With
        // screen height 1920, position (540, 100), size 320 by 100 and pivot (0.5, 0), x is 540 -
        // 160 = 380 and y is 1820 - 100 = 1720.
        var y = ScreenSpace.ScreenHeight - screen.Position.Y;
        x -= width * screen.Pivot.X;
        y -= height * (1f - screen.Pivot.Y);
        return new ScreenRect(x, y, width, height);
    }

    public static float convertPixelsToDp(float px)
    {
        var dpi = ScreenSpace.Dpi;
        // At 480 dpi, 300 px give 300 / 3 = 100 dp. A density below 1, zero included, returns the
        // pixels unchanged instead of dividing by it.
        return dpi < 1f ? px : px / (dpi / 160f);
    }

    public void HideAdsFromUI() => HideAdaptiveBanner();

    /// <summary>
    /// Clears the reshow flags too, so code that wants a slot back must set its flag after this
    /// call.
    /// </summary>
    public void HideAdaptiveBanner()
    {
        if (bannerBack.IsPresent()) bannerBack!.SetActive(false);
        if (smallBannerBg.IsPresent()) smallBannerBg!.SetActive(false);
        if (small1BannerBg.IsPresent()) small1BannerBg!.SetActive(false);
        if (largeBannerBg.IsPresent()) largeBannerBg!.SetActive(false);
        showSmallBanner = false;
        showSmall1Banner = false;
        showLargeBanner = false;
        if (AdaptiveBannerView is { } view)
        {
            view.Hide();
            view.Destroy();
        }
    }

    public void HideAds(Action callback, bool ShortDuration)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (bannerBack.IsPresent()) bannerBack!.SetActive(false);
        StartRoutine(HideAdsAsync(callback, ShortDuration));
    }

    private IEnumerator HideAdsAsync(Action callback, bool ShortDuration)
    {
        if (adLoader.IsPresent()) adLoader!.SetActive(true);
        timeDif = ShortDuration ? BannerTimeShort : BannerTimeLong;
        // The later stamp counts: 20 with a 10 s minimum gives target 30, and at 25 the slider
        // stands at 1 - 5 / 10 = 0.5.
        targetTime = Math.Max(TimeAdShownAt[0], TimeAdShownAt[1]) + timeDif;
        if (adsRequested)
        {
            var waitStart = Now;
            while (!AnyRequestServed && Now - waitStart <= BannerAnswerTimeout) yield return Wait.EndOfFrame;
        }
        while (Now <= targetTime)
        {
            if (LoadingSlider.IsPresent()) LoadingSlider!.Value = 1f - (targetTime - Now) / timeDif;
            yield return Wait.EndOfFrame;
        }
        if (LoadingSlider.IsPresent()) LoadingSlider!.Value = 1f;
        HideAdaptiveBanner();
        adsRequested = false;
        if (adLoader.IsPresent()) adLoader!.SetActive(false);
        callback();
        // Restarting both stamps makes a next hide without a new banner count its full time from
        // here.
        TimeAdShownAt[0] = Now;
        TimeAdShownAt[1] = Now;
        adShown[0] = false;
        adShown[1] = false;
        AnyRequestServed = false;
        if (bannerBack.IsPresent()) bannerBack!.SetActive(false);
    }
}
