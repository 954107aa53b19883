using System.Collections;
using Tarvok.Platform.Core;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;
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
        if (RemoveAds || !InternetReachable || !CadenceAllows)
        {
            HideLoadingScreen();
            InterstitialFailed();
            return;
        }
        if (LoadingPanel.IsPresent())
        {
            LoadingPanel!.SetActive(true);
            LoadInterstitial();
        }
        // Without its panel the request would never answer, and the caller waits on it.
        else InterstitialFailed();
    }

    public void LoadInterstitial()
    {
        if (!RemoveAds && IsInitialized && InternetReachable)
        {
            Ads.LoadInterstitial(interestitialId ?? "", new AdLoadRequest(), OnInterstitialLoaded);
            return;
        }
        HideLoadingScreen();
        InterstitialFailed();
    }

    private void OnInterstitialLoaded(FullScreenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            Log.Error("Interstitial ad failed to load an ad with error : " + error);
            HideLoadingScreen();
            InterstitialFailed();
            return;
        }
        if (ad is null)
        {
            HideLoadingScreen();
            InterstitialFailed();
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
        else InterstitialFailed();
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
            InterstitialFailed();
            return;
        }
        if (IsInitialized && interstitialAd is { } ad && ad.CanShow())
        {
            InterstitialShown = true;
            ad.Show();
            return;
        }
        InterstitialFailed();
        HideLoadingScreen();
    }

    // Real time of the last interstitial's close, and matches ended since; none yet lets the first one through.
    private float lastInterstitialAt = float.NegativeInfinity;
    private int matchesSinceInterstitial = int.MaxValue;

    /// <summary>The menu tells the manager of every match that ends, for the build's interstitial cadence.</summary>
    public void MatchEnded()
    {
        if (matchesSinceInterstitial < int.MaxValue) matchesSinceInterstitial++;
    }

    // The build's cadence: both gaps met since the last interstitial (each 0 means none).
    private bool CadenceAllows =>
        Now - lastInterstitialAt >= interstitialGapSeconds && matchesSinceInterstitial >= interstitialGapMatches;

    private void InterstitialClosed()
    {
        lastInterstitialAt = Now;
        matchesSinceInterstitial = 0;
        var closed = _OnInterstitialClosed;
        _OnInterstitialFailed = null;
        _OnInterstitialClosed = null;
        interstitialAd = null;
        InterstitialShown = false;
        if (closed is not null) NoteAnswer(TapeEventKind.InterstitialClosed);
        closed?.Invoke();
        HideLoadingScreen();
        Log.Info("Init Close");
    }

    private void InterstitialFailedToOpen(AdError error)
    {
        InterstitialShown = false;
        interstitialAd = null;
        HideLoadingScreen();
        InterstitialFailed();
        Log.Info("interstitial failed");
    }

    // A stored pair answers one outcome only: an overlapping request's ad, or a second ad shown
    // after the first closed, must not call the same caller again.
    private void InterstitialFailed()
    {
        var failed = _OnInterstitialFailed;
        _OnInterstitialFailed = null;
        _OnInterstitialClosed = null;
        if (failed is not null) NoteAnswer(TapeEventKind.InterstitialFailed);
        failed?.Invoke();
    }
}
