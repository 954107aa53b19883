/*
 * Drives the ads manager through an AdsRig and pins what its first frame and the calls after it
 * do. With initialize: false the first frame is left to the test, which can set a failure, a
 * consent region or a connection state and then run it with App.Frames(1). Work that finishes
 * later is reached with Run, for a span of time, or Until, for a condition. Failures that start-up
 * survives are read from Log.Recent and Log.RecentErrors.
 */
using Tarvok.Game.ads;
using Tarvok.Game.flow;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

public class StartUpTests
{
    [Fact]
    public void FirstFrame_SwitchesTheLogOff_KeepsTheScreenAwake_AndSetsTheTestDevices()
    {
        using var rig = new AdsRig(initialize: false);
        Assert.True(Log.Enabled);
        rig.App.Frames(1);
        Assert.False(Log.Enabled);
        Assert.True(rig.Services.NeverSleep);
        Assert.True(Ads_Manager.IDFARequested);
        var devices = rig.Service.RequestSettings!.TestDeviceIds;
        // Count, order and length are all pinned: the fourth id has 31 characters, so padding it
        // or reordering the list fails here.
        Assert.Equal(new[] { 32, 32, 32, 31 }, devices.Select(d => d.Length));
        Assert.All(devices, d => Assert.Matches("^[0-9A-F]+$", d));
        Assert.Equal(new[] { "A", "B" }, rig.Ads.BannerIDsAll);
        // Lines are still issued while nothing is printed.
        Log.Info("still issued");
        Assert.Contains("still issued", Log.Recent);
    }

    [Fact]
    public void NeverSleepFailure_IsLogged_AndStartUpGoesOn()
    {
        using var rig = new AdsRig(initialize: false);
        // Set before the first frame, because that is when start-up asks for the screen to stay
        // awake.
        rig.Services.NeverSleepFailure = new InvalidOperationException("no wake lock");
        rig.App.Frames(1);
        Assert.Contains("no wake lock", Log.Recent);
        // A failed wake lock must not end the start-up sequence, so the test waits until the ads
        // are initialised all the same.
        rig.Until(() => rig.Ads.IsInitialized);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestMode_AnswersWithThePublishedTestUnits(bool testMode)
    {
        // The with expression changes TestMode alone, so both rows start from the same configured
        // ids.
        using var rig = new AdsRig(initialize: false, settings: AdsRig.Good with { TestMode = testMode });
        rig.App.Frames(1);
        var a = rig.Ads;
        Assert.Equal("app-id", a.AppId);
        Assert.Equal(testMode ? AdService.TestBannerUnit : "A", a.bannerId);
        Assert.Equal(testMode ? AdService.TestBannerUnit : "B", a.bannerId_2);
        Assert.Equal(testMode ? AdService.TestInterstitialUnit : "inter", a.interestitialId);
        Assert.Equal(testMode ? AdService.TestRewardedUnit : "reward", a.rewardedVideoId);
        Assert.Equal(testMode ? AdService.TestAppOpenUnit : "open", a.OpenAppId);
        // Test mode keeps two entries although both are the same unit, so code that indexes the
        // list finds the same length in either mode.
        Assert.Equal(testMode ? new[] { AdService.TestBannerUnit, AdService.TestBannerUnit } : new[] { "A", "B" }, a.BannerIDsAll);
    }

    /// <summary>
    /// Each name gives the stored type and value. FloatOne and TextOne hold a one under the wrong
    /// type, which must not count as the integer 1.
    /// </summary>
    public enum Stored { Nothing, IntOne, IntZero, IntTwo, IntMinusOne, FloatOne, TextOne }

    [Theory]
    [InlineData(Stored.Nothing, false)]
    [InlineData(Stored.IntOne, true)]
    [InlineData(Stored.IntZero, false)]
    [InlineData(Stored.IntTwo, false)]
    [InlineData(Stored.IntMinusOne, false)]
    [InlineData(Stored.FloatOne, false)]
    [InlineData(Stored.TextOne, false)]
    public void RemoveAds_OnlyAStoredOneSwitchesAdsOff(Stored stored, bool off)
    {
        using var rig = new AdsRig();
        var prefs = rig.App.Prefs;
        // Stored.Nothing has no case, so the key stays unwritten and the read falls back to ads
        // being on.
        switch (stored)
        {
            case Stored.IntOne: prefs.SetInt(Keys.REMOVE_ADS.Name, 1); break;
            case Stored.IntZero: prefs.SetInt(Keys.REMOVE_ADS.Name, 0); break;
            case Stored.IntTwo: prefs.SetInt(Keys.REMOVE_ADS.Name, 2); break;
            case Stored.IntMinusOne: prefs.SetInt(Keys.REMOVE_ADS.Name, -1); break;
            case Stored.FloatOne: prefs.SetFloat(Keys.REMOVE_ADS.Name, 1f); break;
            case Stored.TextOne: prefs.SetString(Keys.REMOVE_ADS.Name, "1"); break;
        }
        var calls = new Calls();
        rig.Ads.ShowInterstitial(calls.OnFailed, calls.OnDone);
        // Checked with no frame in between: with ads off the failure callback has already run
        // once, otherwise the request is pending behind the loading panel.
        Assert.Equal(off ? 1 : 0, calls.Failed);
        Assert.Equal(!off, rig.Ads.LoadingPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(Reachability.NotReachable, false)]
    [InlineData(Reachability.CarrierData, true)]
    [InlineData(Reachability.LocalAreaNetwork, true)]
    public void IsInternetConnection_FollowsTheReachabilityState(Reachability state, bool expected)
    {
        using var rig = new AdsRig(initialize: false);
        rig.Services.OverrideReachability(state);
        // Starts the flag at the opposite of the expected value, so the last assertion proves that
        // the call wrote it.
        rig.Ads.isInternet = !expected;
        Assert.Equal(expected, rig.Ads.IsInternetConnection());
        Assert.Equal(expected, rig.Ads.isInternet);
    }

    [Fact]
    public void IsInternetConnection_StateThatCannotBeRead_IsNoInternet_AndLeavesTheFlag()
    {
        using var rig = new AdsRig(initialize: false);
        // Starts at true so that a write of false would show. When reading the state throws, the
        // answer is false but the flag keeps its old value.
        rig.Ads.isInternet = true;
        rig.Services.ReachabilityFailure = new InvalidOperationException("radio off");
        Assert.False(rig.Ads.IsInternetConnection());
        Assert.True(rig.Ads.isInternet);
        // The ad operations read it the same way: a refusal, not a crash.
        var calls = new Calls();
        rig.Ads.ShowInterstitial(calls.OnFailed, calls.OnDone);
        Assert.Equal(1, calls.Failed);
    }

    [Theory]
    [InlineData("com.android.vending", true)]
    [InlineData("COM.ANDROID.VENDING.beta", true)]
    [InlineData("com.amazon.venezia", false)]
    [InlineData(null, false)]
    public void InstalledFromGoogle_LooksForThePlayStoreInstaller(string? installer, bool expected)
    {
        using var rig = new AdsRig(initialize: false);
        rig.Services.InstallerPackageName = installer;
        // The rows show that the match ignores case and accepts text after the package name, and
        // that a null installer gives false.
        Assert.Equal(expected, rig.Ads.InstalledFromGoogle());
        Assert.False(Ads_Manager.IsIDFARequired());
    }

    [Fact]
    public void InitialiseAll_AgainAppendsTwoUnits_AndHearsEachStateChangeTwice()
    {
        using var rig = new AdsRig();
        // The rig has already initialised once, so this is the second pass. It neither clears the
        // banner list nor replaces the state listener.
        rig.Ads.InitialiseAll();
        rig.Run(0.3f);
        Assert.Equal(new[] { "A", "B", "A", "B" }, rig.Ads.BannerIDsAll);
        rig.Service.ReportForeground(false);
        rig.Run(0.05f);
        // One report gives two lines, since each pass added a listener of its own.
        Assert.Equal(2, Log.Recent.Count(l => l == "App State is Background"));
    }

    [Fact]
    public void Consent_FormDismissedWhileStillRequired_IsLoadedAndShownAgain()
    {
        using var rig = new AdsRig();
        rig.Until(() => rig.App.Consent.FormOnScreen is not null);
        // Dismissing gives no answer, so consent is still required and the flow has to load
        // another form.
        rig.App.Consent.DismissForm();
        rig.Run(0.05f);
        // The short run proves that the first form really went away; without it the next wait
        // could be met by the same form.
        Assert.Null(rig.App.Consent.FormOnScreen);
        rig.Until(() => rig.App.Consent.FormOnScreen is not null);
        rig.App.Consent.Answer(true);
        // A full second leaves time for a further form to appear if the answer had not ended the
        // loop.
        rig.Run(1f);
        Assert.Null(rig.App.Consent.FormOnScreen);
        Assert.Equal(ConsentStatus.Obtained, rig.App.Consent.Status);
        Assert.NotNull(rig.Ads._consentForm);
    }

    [Fact]
    public void Consent_NotRequiredHere_ShowsNothing()
    {
        using var rig = new AdsRig(initialize: false);
        // Must be set before the first frame, which starts the consent flow.
        rig.App.Consent.Settings.InConsentRegion = false;
        rig.App.Frames(1);
        rig.Run(1f);
        Assert.Null(rig.App.Consent.FormOnScreen);
    }

    [Fact]
    public void Consent_AnErrorIsLoggedAsAnError_AndTheFlowStops()
    {
        using var rig = new AdsRig(initialize: false);
        rig.App.Consent.Inject(ConsentStep.Update, new ConsentError(7, "unreachable"));
        rig.App.Frames(1);
        rig.Run(1f);
        Assert.Null(rig.App.Consent.FormOnScreen);
        Assert.Single(Log.RecentErrors, l => l.Contains("unreachable"));
        // Ads initialise even though the consent flow stopped at its first step.
        Assert.True(rig.Ads.IsInitialized);
    }
}

public class ConsentStartUpTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AConsentUpdateThatFails_IsAnErrorOnlyWhenTheInternetIsThere(bool online, bool isError)
    {
        using var rig = new AdsRig(online: online, initialize: false);
        // Injected before the first frame, so the first consent update meets it in both rows.
        rig.App.Consent.Inject(ConsentStep.Update, new ConsentError(3, "Network error: the consent information could not be updated."));
        rig.App.Frames(1);
        rig.Run(0.5f);
        Assert.Contains(Log.Recent, l => l.Contains("consent information could not be updated", StringComparison.Ordinal));
        // The message is logged either way; being online decides whether it also counts as an
        // error. Offline, a failed update is an expected outcome.
        Assert.Equal(isError, Log.RecentErrors.Any(l => l.Contains("consent information", StringComparison.Ordinal)));
    }
}
