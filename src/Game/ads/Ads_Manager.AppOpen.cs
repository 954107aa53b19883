/*
 * Requests an app-open ad when the app comes to the foreground, and once when the ad service
 * finishes initializing, then shows it after a one-second wait. A loaded ad first hides an active
 * banner slot and flags it, and closing the ad brings flagged slots back. OpenAppAdUnit holds the
 * ad from load to close, which blocks another load meanwhile.
 */
using System.Collections;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Time;

namespace Tarvok.Game.ads;

public sealed partial class Ads_Manager
{
    private void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        if (state == AppState.Foreground) LoadOpenAppAd();
    }

    public void LoadOpenAppAd()
    {
        // A refused request just returns, since no caller waits for an answer; the next foreground
        // event tries again.
        if (!IsInitialized || RemoveAds || !InternetReachable || OpenAppAdUnit is not null) return;
        Ads.LoadAppOpen(OpenAppId ?? "", AdOrientation.Portrait, new AdLoadRequest(), OnOpenAppAdLoaded);
    }

    private void OnOpenAppAdLoaded(FullScreenAd? ad, AdError? error)
    {
        if (ad is null || error is not null)
        {
            Log.Info("app open ad failed to load an ad with error : " + (error?.ToString() ?? ""));
            isAppOpenLoaded = false;
            return;
        }
        // A visible banner makes way; only the first active slot keeps its flag, since the hide clears the rest.
        if (smallBannerBg.IsPresent() && smallBannerBg!.ActiveInHierarchy)
        {
            HideAdaptiveBanner();
            showSmallBanner = true;
        }
        if (small1BannerBg.IsPresent() && small1BannerBg!.ActiveInHierarchy)
        {
            HideAdaptiveBanner();
            showSmall1Banner = true;
        }
        if (largeBannerBg.IsPresent() && largeBannerBg!.ActiveInHierarchy)
        {
            HideAdaptiveBanner();
            showLargeBanner = true;
        }
        // With the loading panel up, this ad is dropped unstored, so OpenAppAdUnit stays null and
        // the next foreground event is free to load another.
        if (LoadingPanel.IsPresent() && LoadingPanel!.ActiveInHierarchy) return;
        OpenAppAdUnit = ad;
        RegisterEventHandlers(ad);
        StartRoutine(ShowOpenAppAd());
    }

    private void RegisterEventHandlers(FullScreenAd ad)
    {
        ad.Closed += () =>
        {
            OpenAppAdUnit = null;
            isOpenAppShowingAd = false;
            isAppOpenLoaded = true;
            Log.Info("App open dismiss");
            ReshowFlaggedBanners();
        };
        ad.FailedToShow += _ =>
        {
            isOpenAppShowingAd = false;
            isAppOpenLoaded = true;
            Log.Info("App open failed");
        };
        ad.Opened += () =>
        {
            isOpenAppShowingAd = true;
            Log.Info("App open full Screen");
        };
    }

    private IEnumerator ShowOpenAppAd()
    {
        yield return Wait.RealSeconds(1f);
        // Everything is checked again because the wait gives time for an interstitial to open, the
        // network to drop or ads to be removed.
        if (IsInitialized && !RemoveAds && InternetReachable && OpenAppAdUnit is { } ad && !isOpenAppShowingAd && !InterstitialShown)
        {
            Log.Info("App Open ad");
            ad.Show();
        }
    }
}
