using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Flow;

/// <summary>
/// The cases of the opening wait the ad tests leave out: an app-open ad that never comes, and a
/// reload without internet.
/// </summary>
public class OpeningWaitTests
{
    [Fact]
    public void AnAppOpenAdThatNeverComes_IsWaitedForJustOverTenSeconds()
    {
        // A fill slower than the wait: the app-open ad is still loading when the menu gives up on it.
        using var run = new MenuRun(online: true, ads: new AdServiceSettings { LoadLatency = 30f, InitDelay = 0.05f, CloseButtonDelay = 0 }).FromSplash();
        var t0 = run.App.Clock.Time;
        Assert.True(run.Ads.adLoader!.ActiveSelf || !run.MenuShown);
        run.Until(() => run.MenuShown, 12f);
        Assert.True(run.App.Clock.Time - t0 is >= 9.95f and <= 10.2f, $"shown after {run.App.Clock.Time - t0} s");
        Assert.Null(run.App.Ads.Presenting);
        Assert.False(run.Ads.adLoader.ActiveSelf);
        Assert.False(Tarvok.Game.ads.Ads_Manager.isAppOpenLoaded);
    }

    [Fact]
    public void AReloadWithoutInternet_ShowsTheMenuAtOnce()
    {
        using var run = new MenuRun().FromSplash();
        run.Until(() => run.MenuShown, 1f);
        run.Menu.BTN_Home();
        var old = run.Menu;
        run.Until(() => MenuSystem.instance != old && run.MenuShown, 0.2f, "the menu after the reload");
        Assert.False(run.Ads.adLoader!.ActiveSelf);
        Assert.Equal(GameScenes.MainGame, run.App.Scenes.Active!.Name);
    }
}
