using Tarvok.Game.ads;
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;

namespace Tarvok.Game.flow;

// The small outward actions: the quit panel, sharing, the two links, the shop panel's show and
// hide, and the social buttons that do nothing.
public sealed partial class MenuSystem
{
    public const string ShareSubject = "Tarvok cartoonish ball game";
    /// <summary>
    /// The trailing space separates the text from the store link appended to it.
    /// </summary>
    public const string ShareTextStart = "Come play this awesome game ";
    public const string ShareTitle = "Share your high score";

    public void OpenQuitPanel()
    {
        ExitPanel?.SetActive(true);
        SoundPanel?.SetActive(false);
        ExitPanelAnimation?.SetTrigger("Start");
    }

    /// <summary>The panel closes 0.8 s after the interstitial that closing it asks for.</summary>
    public void CloseQuitPanel()
    {
        ExitPanelAnimation?.SetTrigger("Stop");
        var ads = Ads_Manager.Instance;
        ads.HideAdsFromUI();
        // The same callback is passed twice, so the panel closes whichever of the two the ad
        // manager calls.
        ads.ShowInterstitial(CloseQuitPanelLater, CloseQuitPanelLater);
    }

    private void CloseQuitPanelLater() => CallLater("WaitForExitPanel", 0.8f);

    /// <summary>Hides the quit panel once its closing animation has played. Run by name as a delayed call: keep the spelling.</summary>
    public void WaitForExitPanel() => ExitPanel?.SetActive(false);

    public void QuitGame() => App.Services.Quit();

    public void ShareButtonCode()
    {
        ExitPanelAnimation?.SetTrigger("Stop");
        // Scheduled before the share starts, so the panel also closes in the editor, where sharing
        // returns early.
        CallLater("WaitForExitPanel", 0.8f);
        ShareTextInAnroid();
    }

    /// <summary>A plain-text share through the phone's share sheet, with the game's store link.</summary>
    public void ShareTextInAnroid()
    {
        if (App.Services.IsEditor) return;
        var bridge = App.AndroidBridge;
        var intentClass = bridge.GetClass("android.content.Intent");
        var intent = intentClass.New();
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), ShareSubject);
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), ShareTextStart + BuildSettings.Current.StorePageUrl);
        var player = bridge.GetClass(AndroidBridge.PlayerClassName);
        var activity = player.GetStatic<AndroidObject>("currentActivity");
        // The chooser wraps the send intent, so the player picks the receiving app under
        // ShareTitle.
        var chooser = intentClass.CallStatic<AndroidObject>("createChooser", intent, ShareTitle);
        activity.Call("startActivity", chooser);
    }

    public void PrivacyPolicy() => App.Services.OpenUrl(BuildSettings.Current.PrivacyPolicyUrl);

    public void AddGame() => App.Services.OpenUrl(BuildSettings.Current.OtherGameUrl);

    public void EnterShopMenu()
    {
        SoundPanel?.SetActive(false);
        ExitPanel?.SetActive(false);
        ShopMenu?.SetActive(true);
        Backbutton?.SetActive(true);
        TextToShow?.SetActive(true);
        PreviousButton?.SetActive(true);
        NextButton?.SetActive(true);
        SelectButton?.SetActive(true);
        CoinText?.SetActive(true);
        PriceText?.SetActive(true);
    }

    public void ExitShopMenu()
    {
        ShopMenu?.SetActive(false);
        TextToShow?.SetActive(false);
        Backbutton?.SetActive(false);
        // EnterShopMenu doesn't show this button, but leaving the shop must still clear it if it
        // was switched on meanwhile.
        PurchaseButton?.SetActive(false);
        PreviousButton?.SetActive(false);
        NextButton?.SetActive(false);
        SelectButton?.SetActive(false);
        CoinText?.SetActive(false);
        PriceText?.SetActive(false);
    }

    public void Facebook() { }

    public void Twitter() { }

    public void Google() { }
}
