/*
 * Presses the buttons of the main scene's menu and checks what leaves the game (the quit request,
 * shares, opened pages) and which panels are left standing. Every test builds its own MenuRun,
 * most through the Menu helper, which is offline and skips the splash; the online case comes
 * through the splash and must close the app-open ad first. Game time moves only when a test runs
 * frames, so the panel's closing delay is checked from both sides: still up just before it ends,
 * gone just after.
 */
using Tarvok.Game;
using Tarvok.Game.flow;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Flow;

/// <summary>The quit panel, sharing, the links and the shop panel of the real scene.</summary>
public class OutwardTests
{
    /// <summary>
    /// The share test spells out the store link as text, so a change to StorePageUrl here must be
    /// made there too; the other two are compared through this field.
    /// </summary>
    private static readonly BuildSettings Links = new()
    {
        PrivacyPolicyUrl = "https://tarvok.test/privacy", OtherGameUrl = "https://tarvok.test/other", StorePageUrl = "https://tarvok.test/store",
    };

    /// <summary>
    /// The caller owns the run and must dispose it. The links go in after the scene has loaded, so
    /// the tests rely on them being read at the press, not on load.
    /// </summary>
    private static MenuRun Menu()
    {
        var run = new MenuRun().InMainGame();
        BuildSettings.Use(Links);
        return run;
    }

    [Fact]
    public void QuitPanel_OpensOverSettings_StayClosesItAfterTheInterstitialAndTheAnimation_QuitEndsTheApp()
    {
        using var run = Menu();
        var menu = run.Menu;
        menu.OpenSetting();
        // The settings card hides the quit button behind it; the quit question still takes the settings' place.
        menu.OpenQuitPanel();
        Assert.True(menu.ExitPanel!.ActiveSelf);
        Assert.False(menu.SoundPanel!.ActiveSelf);
        Assert.False(MenuRun.Button(menu.pnlMainMenu!, "PreviousMode").IsShown);
        Assert.Equal(1, menu.ExitPanelAnimation!.TimesFired("Start"));

        // Offline the interstitial fails at once: 0.8 s of closing animation, then the panel goes.
        MenuRun.Click(menu.ExitPanel, "StayButton");
        Assert.Equal(1, menu.ExitPanelAnimation.TimesFired("Stop"));
        // 0.75 s falls short of the 0.8 s delay and the next 0.1 s makes 0.85 s, so the two checks
        // hold the delay between them.
        run.App.Run(0.75f);
        Assert.True(menu.ExitPanel.ActiveSelf);
        run.App.Run(0.1f);
        Assert.False(menu.ExitPanel.ActiveSelf);
        Assert.False(run.App.Services.QuitRequested);
        // Neither card is up: the whole menu is drawn again.
        Assert.True(MenuRun.Button(menu.pnlMainMenu!, "PreviousMode").IsShown);

        // Stay has closed the panel, so it is opened afresh; QuitRequested was still false above,
        // so opening and staying do not set it.
        menu.OpenQuitPanel();
        MenuRun.Click(menu.ExitPanel, "QuitButton");
        Assert.True(run.App.Services.QuitRequested);
    }

    [Fact]
    public void StayOnline_WaitsForTheInterstitialBeforeTheClosingDelay()
    {
        using var run = new MenuRun(online: true).FromSplash();
        run.CloseAd();
        run.Until(() => run.MenuShown);
        var menu = run.Menu;
        menu.OpenQuitPanel();
        MenuRun.Click(menu.ExitPanel!, "StayButton");
        run.Until(() => run.App.Ads.Presenting is { Format: AdFormat.Interstitial }, 2f);
        // 2 s is well over the 0.8 s closing delay, so a panel still up shows that the delay does
        // not run while the interstitial is on screen.
        run.App.Run(2f);
        Assert.True(menu.ExitPanel!.ActiveSelf);
        run.App.Ads.CloseFullScreen();
        // Counted from the closing of the ad: up at 0.7 s, gone at 0.9 s.
        run.App.Run(0.7f);
        Assert.True(menu.ExitPanel.ActiveSelf);
        run.App.Run(0.2f);
        Assert.False(menu.ExitPanel.ActiveSelf);
    }

    [Fact]
    public void ShareFromTheQuitPanel_FiresTheShareAtOnce_AndTheQuitPanelClosesAfterTheAnimation()
    {
        using var run = Menu();
        var menu = run.Menu;
        menu.OpenQuitPanel();
        MenuRun.Click(menu.ExitPanel!, "ShareButton");

        // No frame has run since the click, so the share came from the click itself; Single also
        // fails on a second one.
        var share = Assert.Single(run.App.AndroidBridge.Shares);
        Assert.Equal(new ShareRequest("Tarvok cartoonish ball game", "Come play this awesome game https://tarvok.test/store", "Share your high score"), share);
        Assert.Equal(1, menu.ExitPanelAnimation!.TimesFired("Stop"));
        run.App.Run(0.75f);
        Assert.True(menu.ExitPanel!.ActiveSelf);
        run.App.Run(0.1f);
        Assert.False(menu.ExitPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheMainMenusShareButton_SharesOnADevice_AndNothingInTheEditor(bool editor, int shares)
    {
        using var run = Menu();
        // Set after the scene has loaded, so the editor case gives 0 shares only if the flag is
        // looked at when the button is pressed.
        run.App.Services.IsEditor = editor;
        MenuRun.Click(run.Menu.pnlMainMenu!, "ShareButton");
        Assert.Equal(shares, run.App.AndroidBridge.Shares.Count);
    }

    [Fact]
    public void TheLinks_OpenTheirPages()
    {
        using var run = Menu();
        var menu = run.Menu;
        MenuRun.Click(menu.pnlMainMenu!, "MoreGamesButton");
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        MenuRun.Click(menu.SoundPanel!, "PrivacyButton");
        // The order counts: more games was pressed before privacy. The settings press between them
        // only brings up the card that holds the privacy button, and must add no page.
        Assert.Equal(new[] { Links.OtherGameUrl, Links.PrivacyPolicyUrl }, run.App.Services.OpenedUrls);
    }

    [Fact]
    public void TheShop_ShowsItsGroupWithoutThePurchaseButton_AndItsBackButtonHidesItAll()
    {
        using var run = Menu();
        var menu = run.Menu;
        menu.OpenSetting();
        // Leaves the quit card up, so the checks below show that the shop takes its place.
        menu.OpenQuitPanel();
        MenuRun.Click(menu.pnlMainMenu!, "ShopButton");
        var group = new[] { menu.ShopMenu!, menu.Backbutton!, menu.TextToShow!, menu.PreviousButton!, menu.NextButton!, menu.SelectButton!, menu.CoinText!, menu.PriceText! };
        Assert.All(group, e => Assert.True(e.ActiveSelf, e.Name));
        Assert.False(menu.PurchaseButton!.ActiveSelf);
        Assert.False(menu.SoundPanel!.ActiveSelf);
        Assert.False(menu.ExitPanel!.ActiveSelf);

        MenuRun.Click(run.Canvas, "Backbutton");
        // The purchase button was hidden already; it joins the group here to show that going back
        // does not bring it up.
        Assert.All(group.Append(menu.PurchaseButton), e => Assert.False(e.ActiveSelf, e.Name));
        Assert.False(menu.SoundPanel.ActiveSelf);
        Assert.False(menu.ExitPanel.ActiveSelf);
        Assert.True(menu.pnlMainMenu!.ActiveSelf);
    }
}
