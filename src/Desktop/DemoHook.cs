/*
 * Starts ad and consent overlays on demand, so that they can be seen without the game asking for
 * them. Run reads a comma-separated list from an environment variable and does its work inside the
 * callback of the ads' Initialize, one request per word in list order. Each request shows its ad
 * or form from its own load callback, so the order of appearance follows loading, not the list.
 */
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;

namespace Tarvok.Desktop;

// TEMPORARY: drives the stand-ins for screenshots until the game's behaviours are merged. Remove.
internal static class DemoHook
{
    public static void Run(App app)
    {
        var what = Environment.GetEnvironmentVariable("TARVOK_DEMO_AD");
        // Unset or empty leaves the app untouched, including its reachability.
        if (string.IsNullOrEmpty(what)) return;
        var ads = app.Ads;
        app.Services.OverrideReachability(true);
        ads.Initialize(_ =>
        {
            // Words match exactly, case and spaces included: "banner,consent" starts both, but
            // "banner, consent" only the banner, since " consent" fits no case.
            foreach (var w in what.Split(','))
            {
                switch (w)
                {
                    case "banner":
                        var v = ads.CreateBanner(AdService.TestBannerUnit, 500, 85, 20, 865);
                        // Subscribed before Load, so a Loaded raised during that call is still
                        // caught.
                        v.Loaded += v.Show;
                        v.Load(new AdLoadRequest());
                        break;
                    case "large":
                        var l = ads.CreateBanner(AdService.TestBannerUnit, 300, 250, 120, 300);
                        l.Loaded += l.Show;
                        l.Load(new AdLoadRequest());
                        break;
                    case "interstitial":
                        ads.LoadInterstitial(AdService.TestInterstitialUnit, new AdLoadRequest(), (ad, _) => ad?.Show());
                        break;
                    case "rewarded":
                        ads.LoadRewarded(AdService.TestRewardedUnit, new AdLoadRequest(), (ad, _) => ad?.Show(r => Log.Info("demo: reward " + r)));
                        break;
                    case "appopen":
                        ads.LoadAppOpen(AdService.TestAppOpenUnit, AdOrientation.Portrait, new AdLoadRequest(), (ad, _) =>
                        {
                            if (ad is null) return;
                            ad.Closed += () => Log.Info("demo: app open closed");
                            ad.Show();
                        });
                        break;
                    case "consent":
                        // The update's result is ignored: the form is loaded either way, and a
                        // null form shows nothing.
                        app.Consent.UpdateInfo(new ConsentRequest(false, new ConsentDebugSettings(DebugGeography.Disabled, [])),
                            _ => app.Consent.LoadForm((f, _) => f?.Show(e => Log.Info("demo: consent dismissed " + app.Consent.Status))));
                        break;
                }
            }
        });
    }
}
