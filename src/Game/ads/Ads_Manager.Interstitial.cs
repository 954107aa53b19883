using System.Collections;
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;
using Tarvok.Platform.Time;

namespace Tarvok.Game.ads;

public sealed partial class Ads_Manager
{
    /// <summary>
    /// Shows one interstitial behind the loading panel. Exactly one of the two callbacks runs, once,
    /// unless a later call replaced them first; <paramref name="OnFailed"/> may run before this returns.
    /// </summary>
    public void ShowInterstitial(Action? OnFailed, Action? OnClosed)
    {
        Log.Info("Show interstitial");
        _OnInterstitialFailed = OnFailed;
        _OnInterstitialClosed = OnClosed;
        if (RemoveAds || !InternetReachable)
        {
            HideLoadingScreen();
            _OnInterstitialFailed?.Invoke();
            return;
        }
        if (LoadingPanel.IsPresent())
        {
            LoadingPanel!.SetActive(true);
            LoadInterstitial();
        }
    }

    public void LoadInterstitial()
    {
        if (!RemoveAds && IsInitialized && InternetReachable)
        {
            Ads.LoadInterstitial(interestitialId ?? "", new AdLoadRequest(), OnInterstitialLoaded);
            return;
        }
        HideLoadingScreen();
        _OnInterstitialFailed?.Invoke();
    }

    private void OnInterstitialLoaded(FullScreenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            Log.Error("Interstitial ad failed to load an ad with error : " + error);
            HideLoadingScreen();
            _OnInterstitialFailed?.Invoke();
            return;
        }
        if (ad is null)
        {
            HideLoadingScreen();
            _OnInterstitialFailed?.Invoke();
            Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
            return;
        }
        Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
        interstitialAd = ad;
        SetInterstitialListners();
        InterstitialReady();
    }

    private void SetInterstitialListners()
    {
        if (interstitialAd is not { } ad) return;
        ad.FailedToShow += InterstitialFailedToOpen;
        ad.Closed += InterstitialClosed;
    }

    private void InterstitialReady()
    {
        if (LoadingPanel.IsPresent()) StartRoutine(DelayInterstitial());
    }

    private IEnumerator DelayInterstitial()
    {
        yield return Wait.RealSeconds(0.5f);
        ShowInterstitialInternal();
    }

    public void ShowInterstitialInternal()
    {
        if (RemoveAds || !InternetReachable)
        {
            HideLoadingScreen();
            _OnInterstitialFailed?.Invoke();
            return;
        }
        if (IsInitialized && interstitialAd is { } ad && ad.CanShow())
        {
            InterstitialShown = true;
            ad.Show();
            return;
        }
        _OnInterstitialFailed?.Invoke();
        HideLoadingScreen();
    }

    private void InterstitialClosed()
    {
        var closed = _OnInterstitialClosed;
        interstitialAd = null;
        InterstitialShown = false;
        closed?.Invoke();
        HideLoadingScreen();
        Log.Info("Init Close");
    }

    private void InterstitialFailedToOpen(AdError error)
    {
        InterstitialShown = false;
        interstitialAd = null;
        HideLoadingScreen();
        _OnInterstitialFailed?.Invoke();
        Log.Info("interstitial failed");
    }
}
