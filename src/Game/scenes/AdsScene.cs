using System.Numerics;
using Tarvok.Game.ads;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

/// <summary>
/// The two run-long managers as every scene authors them: the ad manager with its canvas (loading
/// panel, ad loader screen, three banner slots) and the analytics start-up. The first copy of each
/// keeps itself, with its whole tree, across scene loads; a later scene's copy destroys itself.
/// </summary>
public static class AdsScene
{
    /// <summary>The loading panel and the banner slots draw over the menus.</summary>
    public const int CanvasOrder = 50;

    /// <summary>
    /// The ad loader screen draws over the arena but under the menus: a refused rewarded ad puts it
    /// up and nothing takes it down until the next load, and the lose panel must stay in sight.
    /// </summary>
    public const int LoaderCanvasOrder = -1;

    public static void Build(App app) => Build(app, BuildSettings.Current);

    public static void Build(App app, BuildSettings settings)
    {
        BuildAdsManager(app, settings);
        app.CreateEntity("Analytics_Manager").Add(new Analytics_Manager());
    }

    private static void BuildAdsManager(App app, BuildSettings settings)
    {
        // The tree is built first: the manager's creation hook keeps the entity and everything under it.
        var root = app.CreateEntity("Ads_Manager");
        root.Add(new UiCanvas { SortOrder = CanvasOrder });

        var small = BannerSlot(root, "SmallBannerBg", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(1080, 170), new Vector2(1000, 140));
        var small1 = BannerSlot(root, "Small1BannerBg", new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0f), new Vector2(1080, 170), new Vector2(1000, 140));
        var large = BannerSlot(root, "LargeBannerBg", new Vector2(0.5f, 0.64f), new Vector2(0.5f, 0.5f), new Vector2(900, 760), new Vector2(840, 700));

        var loading = Backdrop(root, "LoadingPanel", 0.7f);
        Text(loading, "LoadingText", "LOADING AD...", 72, Cream, new Vector2(0.5f, 0.5f), new Vector2(1000, 100));
        loading.SetActive(false);

        var loaderCanvas = app.CreateEntity("AdLoaderCanvas");
        loaderCanvas.Add(new UiCanvas { SortOrder = LoaderCanvasOrder });
        var loader = Backdrop(loaderCanvas, "AdLoader", 0f);
        loader.Get<UiImage>()!.Color = Ink;
        // Above the large slot, which may show a banner while the bar fills.
        Text(loader, "Title", "TARVOK", 170, Gold, new Vector2(0.5f, 0.26f), new Vector2(1000, 200));
        Text(loader, "LoadingText", "LOADING", 56, Cream, new Vector2(0.5f, 0.34f), new Vector2(1000, 80));
        var bar = Rect(loader, "LoadingSlider", new Vector2(0.5f, 0.38f), new Vector2(720, 44));
        Image(bar, Cream.WithAlpha(0.25f));
        var slider = bar.Add(new UiSlider { Interactable = false, FillColor = Gold });
        loader.SetActive(false);

        var manager = new Ads_Manager
        {
            LoadingPanel = loading,
            AppId_android = settings.AppId,
            bannerId_android = settings.BannerId,
            bannerId_2_android = settings.BannerId2,
            interestitialId_android = settings.InterstitialId,
            rewardedVideoId_android = settings.RewardedId,
            OpenApp_Android = settings.AppOpenId,
            TestModeEnabled = settings.TestMode,
            interstitialGapSeconds = settings.InterstitialGapSeconds,
            interstitialGapMatches = settings.InterstitialGapMatches,
            smallBannerBg = small,
            small1BannerBg = small1,
            largeBannerBg = large,
            adLoader = loader,
            LoadingSlider = slider,
            settingsProblem = settings.Problem,
        };
        root.Add(manager);

        // The loader's canvas lives and dies with the manager that took it.
        if (Ads_Manager.Instance == manager) loaderCanvas.KeepAcrossLoads();
        else loaderCanvas.Destroy();
    }

    // A slot's background, inactive until a banner is asked for; its first child is where the banner goes.
    private static Entity BannerSlot(Entity canvas, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 inner)
    {
        var bg = canvas.AddChild(name);
        bg.Add(new UiRect { Anchor = anchor, Pivot = pivot, Size = size });
        Image(bg, Color.Black.WithAlpha(0.55f), ImageShape.Rectangle);
        var place = bg.AddChild("BannerPlace");
        place.Add(new UiRect { Size = inner });
        bg.SetActive(false);
        return bg;
    }
}
