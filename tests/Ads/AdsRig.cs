using Tarvok.Game;
using Tarvok.Game.ads;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

/// <summary>
/// A run with the authored ad manager and nothing else: the stand-ins answer quickly, the
/// internet is reachable unless told otherwise, and the start-up app-open ad does not fill unless
/// a test wants it.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public static readonly BuildSettings Good = new()
    {
        AppId = "app-id", BannerId = "A", BannerId2 = "B", InterstitialId = "inter", RewardedId = "reward", AppOpenId = "open",
        PrivacyPolicyUrl = "https://p.example/", OtherGameUrl = "https://o.example/", StorePageUrl = "https://s.example/",
    };

    public readonly App App;
    public readonly AppServices Services = new();
    public readonly Ads_Manager Ads;

    public AdsRig(bool online = true, bool initialize = true, bool appOpenFills = false, BuildSettings? settings = null, int? removeAds = null)
    {
        Services.OverrideReachability(online);
        App = TestRun.NewApp(options: new AppOptions
        {
            Services = Services,
            AdSettings = new AdServiceSettings { LoadLatency = 0.1f, InitDelay = 0.05f, CloseButtonDelay = 0, RewardedVideoSeconds = 0 },
        });
        if (removeAds is { } r) Keys.REMOVE_ADS.Write(App.Prefs, r);
        if (!appOpenFills) App.Ads.Inject(AdFormat.AppOpen, AdOutcome.NoFill);
        AdsScene.Build(App, settings ?? Good);
        Ads = Ads_Manager.Instance;
        if (!initialize) return;
        App.Frames(1);
        Until(() => Ads.IsInitialized);
    }

    public AdService Service => App.Ads;
    public float Now => App.Clock.RealTime;

    /// <summary>Runs frames until the condition holds (at most <paramref name="seconds"/>).</summary>
    public void Until(Func<bool> done, float seconds = 5f) => App.Until(done, seconds);

    public void Run(float seconds) => App.Run(seconds);

    /// <summary>Banner load requests, in order.</summary>
    public string[] BannerUnits() => Service.Requests.Where(r => r.Format == AdFormat.Banner).Select(r => r.UnitId).ToArray();

    public void Dispose() => App.Dispose();
}

/// <summary>Counts how often each callback of one request ran.</summary>
internal sealed class Calls
{
    public int Failed;
    public int Done;
    public void OnFailed() => Failed++;
    public void OnDone() => Done++;
}
