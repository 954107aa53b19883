using Tarvok.Platform.Core;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Game.ads;

public sealed partial class Ads_Manager
{
    /// <summary>
    /// Loads and shows a rewarded ad. <paramref name="OnRewarded"/> runs once when the reward is
    /// earned; <paramref name="OnFailed"/> runs once when no ad could be loaded or shown; a close
    /// without the reward runs neither.
    /// </summary>
    public void ShowRewarded(Action? OnFailed, Action? OnRewarded)
    {
        _OnRewardedFailed = OnFailed;
        _OnRewarded = OnRewarded;
        if (Replaying)
        {
            AskReplay(TapeEventKind.RewardedPaid, TapeEventKind.RewardedFailed);
            return;
        }
        _asking++;
        try
        {
            if (RemoveAds || !InternetReachable)
            {
                // No loader screen here: nothing would ever take it down again, and the ad manager
                // outlives the scene, so it would cover every later match.
                RewardedFailedCallback();
                HideLoadingScreen();
                return;
            }
            if (IsInitialized)
            {
                if (LoadingPanel.IsPresent()) LoadingPanel!.SetActive(true);
                IsRewarded = false;
                Ads.LoadRewarded(rewardedVideoId ?? "", new AdLoadRequest(), OnRewardedLoaded);
                return;
            }
            RewardedFailedCallback();
            HideLoadingScreen();
        }
        finally { _asking--; }
    }

    private void OnRewardedLoaded(FullScreenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            Log.Error("Rewarded ad failed to load an ad with error : " + error);
            HideLoadingScreen();
            RewardedFailedCallback();
            return;
        }
        if (ad is null)
        {
            Log.Error("Unexpected error: Rewarded load event fired with null ad and null error.");
            HideLoadingScreen();
            RewardedFailedCallback();
            return;
        }
        Log.Info("Rewarded ad loaded with response : " + ad.ResponseInfo);
        rewardedAd = ad;
        ad.FailedToShow += RewardedFailed;
        ad.Closed += RewardedClosed;
        if (ad.CanShow())
        {
            Log.Info("Showing rewarded ad.");
            ad.Show(_ => RewardedVideoAdRewarded());
        }
        else
        {
            HideLoadingScreen();
            RewardedFailedCallback();
        }
    }

    private void RewardedVideoAdRewarded()
    {
        IsRewarded = true;
        var rewarded = _OnRewarded;
        _OnRewarded = null;
        _OnRewardedFailed = null;
        if (rewarded is not null) NoteAnswer(TapeEventKind.RewardedPaid);
        rewarded?.Invoke();
        HideLoadingScreen();
    }

    private void RewardedFailed(AdError error)
    {
        RewardedFailedCallback();
        HideLoadingScreen();
    }

    private void RewardedClosed()
    {
        ReshowFlaggedBanners();
        HideLoadingScreen();
    }

    // One answer per stored pair: a reward after a failure, or the outcome of an overlapping
    // request, must not revive the player a second time.
    private void RewardedFailedCallback()
    {
        var failed = _OnRewardedFailed;
        _OnRewardedFailed = null;
        _OnRewarded = null;
        if (failed is not null) NoteAnswer(TapeEventKind.RewardedFailed);
        failed?.Invoke();
    }

    // The slots an app-open ad pushed aside come back, in the order small, second small, large.
    private void ReshowFlaggedBanners()
    {
        if (showSmallBanner)
        {
            showSmallBanner = false;
            ShowBannerAd(smallBannerBg);
        }
        if (showSmall1Banner)
        {
            showSmall1Banner = false;
            ShowBannerAd(small1BannerBg);
        }
        if (showLargeBanner)
        {
            showLargeBanner = false;
            ShowBannerAd(largeBannerBg);
        }
    }
}
