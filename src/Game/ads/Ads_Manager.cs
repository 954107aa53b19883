using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.ads;

/// <summary>
/// The one advertising behaviour of the run: it starts the ad service and the consent flow on its
/// first frame and serves banners, interstitials, rewarded and app-open ads. The formats live in
/// the partial files beside this one; every field is declared here.
/// </summary>
public sealed partial class Ads_Manager : Singleton<Ads_Manager>
{
    /// <summary>Covers the screen while an interstitial or rewarded ad is fetched. Its name is bound: keep the spelling.</summary>
    public Entity? LoadingPanel;
    /// <summary>The application identifier at the ad service; read only by the AppId property. Its name is bound: keep the spelling.</summary>
    public string? AppId_android;
    /// <summary>First banner ad-unit identifier. Its name is bound: keep the spelling.</summary>
    public string? bannerId_android;
    /// <summary>Second banner ad-unit identifier. Its name is bound: keep the spelling.</summary>
    public string? bannerId_2_android;
    /// <summary>Interstitial ad-unit identifier. Its name is bound: keep the spelling.</summary>
    public string? interestitialId_android;
    /// <summary>Rewarded ad-unit identifier. Its name is bound: keep the spelling.</summary>
    public string? rewardedVideoId_android;
    /// <summary>App-open ad-unit identifier. Its name is bound: keep the spelling.</summary>
    public string? OpenApp_Android;
    /// <summary>Every ad unit answers with the service's published test unit of its format. Its name is bound: keep the spelling.</summary>
    public bool TestModeEnabled;
    /// <summary>Least real time, in seconds, from one interstitial's close to the next one; 0 serves every break.</summary>
    public float interstitialGapSeconds;
    /// <summary>Least matches ended from one interstitial to the next; 0 serves every break.</summary>
    public int interstitialGapMatches;
    /// <summary>The ad service has finished initializing; every request waits for it. Its name is bound: keep the spelling.</summary>
    public bool IsInitialized;
    /// <summary>A banner view has loaded at least once; nothing reads it. Its name is bound: keep the spelling.</summary>
    internal bool BannerLoaded;
    /// <summary>The loaded interstitial, if any. Its name is bound: keep the spelling.</summary>
    internal FullScreenAd? interstitialAd;
    /// <summary>The failure callback of the current interstitial request. Its name is bound: keep the spelling.</summary>
    internal Action? _OnInterstitialFailed;
    /// <summary>The closed callback of the current interstitial request. Its name is bound: keep the spelling.</summary>
    internal Action? _OnInterstitialClosed;
    /// <summary>The loaded rewarded ad, if any. Its name is bound: keep the spelling.</summary>
    internal FullScreenAd? rewardedAd;
    /// <summary>The reward of the current rewarded request has been earned; nothing reads it. Its name is bound: keep the spelling.</summary>
    internal bool IsRewarded;
    /// <summary>Failure callback of the current rewarded request. Its name is bound: keep the spelling.</summary>
    internal Action? _OnRewardedFailed;
    /// <summary>Reward callback of the current rewarded request. Its name is bound: keep the spelling.</summary>
    internal Action? _OnRewarded;
    [PerRun] public static bool IDFARequested;
    /// <summary>The banner units take turns: the head is used and goes to the back. Its name is bound: keep the spelling.</summary>
    internal Queue<string> BannerIDsAll = new();
    /// <summary>The loaded app-open ad waiting to be shown or on screen. Its name is bound: keep the spelling.</summary>
    internal FullScreenAd? OpenAppAdUnit;
    /// <summary>An app-open ad is on screen. Its name is bound: keep the spelling.</summary>
    internal bool isOpenAppShowingAd;
    /// <summary>The pending shown-or-failed callback of the current banner request. Its name is bound: keep the spelling.</summary>
    internal Action<bool>? AdaptiveBannerCallback;
    /// <summary>The most recently created banner view. Its name is bound: keep the spelling.</summary>
    internal BannerView? AdaptiveBannerView;
    /// <summary>An interstitial has been asked to show and has not yet closed or failed. Its name is bound: keep the spelling.</summary>
    internal bool InterstitialShown;
    /// <summary>Result of the last IsInternetConnection check; nothing else reads it. Its name is bound: keep the spelling.</summary>
    internal bool isInternet;
    /// <summary>Background entity of the small banner slot. Its name is bound: keep the spelling.</summary>
    internal Entity? smallBannerBg;
    /// <summary>Background entity of the second small banner slot. Its name is bound: keep the spelling.</summary>
    internal Entity? small1BannerBg;
    /// <summary>Background entity of the large banner slot. Its name is bound: keep the spelling.</summary>
    internal Entity? largeBannerBg;
    /// <summary>The ad loader screen: up while the timed hide waits and during the menu's opening wait. Its name is bound: keep the spelling.</summary>
    public Entity? adLoader;
    /// <summary>Progress bar of the ad loader screen. Its name is bound: keep the spelling.</summary>
    public UiSlider? LoadingSlider;
    // A slot pushed aside by an app-open ad, to be shown again when a full-screen ad closes.
    /// <summary>The small banner was hidden for a full-screen ad and is to be shown again when that ad closes. Its name is bound: keep the spelling.</summary>
    internal bool showSmallBanner;
    /// <summary>The same for the second small slot. Its name is bound: keep the spelling.</summary>
    internal bool showSmall1Banner;
    /// <summary>The same for the large slot. Its name is bound: keep the spelling.</summary>
    internal bool showLargeBanner;
    /// <summary>The app-open phase is over: an app-open ad was dismissed or failed to show. Its name is bound: keep the spelling.</summary>
    [PerRun] public static bool isAppOpenLoaded;
    [PerRun(10f)] public static float BannerTimeLong = 10f;
    [PerRun(5f)] public static float BannerTimeShort = 5f;
    internal Entity? bannerBack;
    /// <summary>Real-time stamps from which a banner's time on screen is measured. Its name is bound: keep the spelling.</summary>
    internal float[] TimeAdShownAt = new float[2];
    /// <summary>Reset by the timed hide; nothing reads it. Its name is bound: keep the spelling.</summary>
    internal bool[] adShown = new bool[2];
    /// <summary>The current banner request has been answered (shown or failed). Its name is bound: keep the spelling.</summary>
    public bool AnyRequestServed;
    /// <summary>A banner has been requested since the last timed hide. Its name is bound: keep the spelling.</summary>
    public bool adsRequested;
    /// <summary>Real time at which the timed hide may end. Its name is bound: keep the spelling.</summary>
    internal float targetTime;
    /// <summary>Minimum display time used by the current timed hide, seconds. Its name is bound: keep the spelling.</summary>
    internal float timeDif;
    /// <summary>The consent form most recently loaded. Its name is bound: keep the spelling.</summary>
    internal ConsentForm? _consentForm;

    /// <summary>Set by the scene when the build settings could not be read: ads stay off for the run.</summary>
    internal string? settingsProblem;

    // Four devices that are always served test ads.
    internal static readonly string[] TestDeviceIds =
    [
        "3F9A0C51D27E4B86A1C0E5F7D2B94A63",
        "B71E2D94C05A4F3B8E6D1A27C9F0B548",
        "0C6D8E2F4A1B3C5D7E9F1A2B4C6D8E0F",
        "9E4B7A1C3D5F7E9A2B4C6D8E0F1A3B5",
    ];

    private bool RemoveAds => Keys.REMOVE_ADS.Read(App.Prefs) == 1;

    /// <summary>
    /// Whether an app-open ad can come at all: ads on for this run, not removed, the internet
    /// there. The menu's opening wait waits for one only then.
    /// </summary>
    public bool AppOpenExpected => settingsProblem is null && !RemoveAds && InternetReachable;

    public string? AppId => AppId_android;
    public string? bannerId => TestModeEnabled ? AdService.TestBannerUnit : bannerId_android;
    public string? bannerId_2 => TestModeEnabled ? AdService.TestBannerUnit : bannerId_2_android;
    public string? interestitialId => TestModeEnabled ? AdService.TestInterstitialUnit : interestitialId_android;
    public string? rewardedVideoId => TestModeEnabled ? AdService.TestRewardedUnit : rewardedVideoId_android;
    public string? OpenAppId => TestModeEnabled ? AdService.TestAppOpenUnit : OpenApp_Android;

    private AdService Ads => App.Ads;
    private ConsentService Consent => App.Consent;

    // Read afresh by every ad operation; a state that cannot be read counts as no internet.
    private bool InternetReachable
    {
        get
        {
            try
            {
                return App.Services.Reachability != Reachability.NotReachable;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        Log.Enabled = false;
        try
        {
            App.Services.NeverSleep = true;
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
        }
        IDFARequested = true;
        if (settingsProblem is not null) Log.Platform(settingsProblem);
        InitializeAds();
        InitializeAdsConsent();
    }

    public void InitialiseAll()
    {
        InitializeAds();
        InitializeAdsConsent();
    }

    public void InitializeAds()
    {
        // Without its build settings the service is never initialized, so every request is refused.
        if (settingsProblem is not null) return;
        Ads.SetRequestSettings(new AdRequestSettings(TestDeviceIds));
        Ads.Initialize(_ =>
        {
            IsInitialized = true;
            LoadOpenAppAd();
            Ads.AppStateChanged += OnAppStateChanged;
        });
        BannerIDsAll.Enqueue(bannerId ?? "");
        BannerIDsAll.Enqueue(bannerId_2 ?? "");
    }

    public bool IsInternetConnection()
    {
        try
        {
            isInternet = App.Services.Reachability != Reachability.NotReachable;
            return isInternet;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public bool InstalledFromGoogle() =>
        App.Services.InstallerPackageName?.ToLowerInvariant().Contains("com.android.vending", StringComparison.Ordinal) == true;

    public static bool IsIDFARequired() => false;

    private void HideLoadingScreen()
    {
        if (LoadingPanel.IsPresent()) LoadingPanel!.SetActive(false);
    }
}
