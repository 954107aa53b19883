/*
 * Checks how the build settings are read and what the ad manager does when they cannot be. Load
 * takes a path and Parse takes text with the name to report; both answer with a settings object
 * whose Problem is null on success and otherwise names the file and the fault, so callers check
 * Problem and need no catch. The broken inputs are made by editing one good JSON text. The last
 * test carries a bad file through a running rig, where each request must be refused and the fault
 * logged once.
 */
using Tarvok.Game;
using Tarvok.Platform.Runtime;

namespace Tarvok.Tests.Ads;

public class BuildSettingsTests
{
    /// <summary>
    /// Tests edit this text with exact string replacements, and the interstitial cadence tests
    /// append to it, so its spacing, its values and its closing brace matter. A replacement that no
    /// longer matches leaves the text valid, and the test expecting a problem then fails.
    /// </summary>
    internal const string Whole = """
        { "appId": "app", "bannerId": "A", "bannerId2": "B", "interstitialId": "I", "rewardedId": "R", "appOpenId": "O",
          "testMode": true, "privacyPolicyUrl": "https://p.example/", "otherGameUrl": "https://o.example/", "storePageUrl": "https://s.example/" }
        """;

    [Fact]
    public void TheShippedFile_IsCopiedBesideTheBinaries_AndReadsWhole()
    {
        var s = BuildSettings.Load(BuildSettings.DefaultPath);
        Assert.Null(s.Problem);
        Assert.All(new[] { s.AppId, s.BannerId, s.BannerId2, s.InterstitialId, s.RewardedId, s.AppOpenId }, v => Assert.False(string.IsNullOrWhiteSpace(v)));
        Assert.All(new[] { s.PrivacyPolicyUrl, s.OtherGameUrl, s.StorePageUrl }, u => Assert.True(AppServices.IsWebAddress(u), u));
    }

    [Fact]
    public void AWholeFile_GivesEveryValue()
    {
        var s = BuildSettings.Parse(Whole, "x.json");
        Assert.Null(s.Problem);
        Assert.Equal(("app", "A", "B", "I", "R", "O", true), (s.AppId, s.BannerId, s.BannerId2, s.InterstitialId, s.RewardedId, s.AppOpenId, s.TestMode));
        Assert.Equal("https://s.example/", s.StorePageUrl);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "does not hold a JSON object")]
    [InlineData("REMOVE:bannerId2", "\"bannerId2\" is missing")]
    [InlineData("REMOVE:testMode", "\"testMode\" is missing")]
    [InlineData("BLANK:appOpenId", "\"appOpenId\" is not a non-empty text")]
    [InlineData("NUMBER:testMode", "\"testMode\" is not true or false")]
    public void ABrokenFile_NamesTheFileAndTheProblem(string text, string problem)
    {
        // REMOVE renames the key, so the JSON stays valid and only the wanted name is absent. The
        // search includes the quotes and the colon, so removing bannerId2 cannot touch bannerId.
        // BLANK looks for the value O and therefore works only for appOpenId.
        if (text.StartsWith("REMOVE:")) text = Whole.Replace($"\"{text[7..]}\":", "\"unused\":");
        else if (text.StartsWith("BLANK:")) text = Whole.Replace($"\"{text[6..]}\": \"O\"", $"\"{text[6..]}\": \" \"");
        else if (text.StartsWith("NUMBER:")) text = Whole.Replace("\"testMode\": true", "\"testMode\": 1");
        var s = BuildSettings.Parse(text, "/some/settings.json");
        Assert.NotNull(s.Problem);
        Assert.Contains("/some/settings.json", s.Problem);
        Assert.Contains(problem, s.Problem);
        // In the rows that edit one key, bannerId itself is still good in the text, yet it must
        // not come through: one bad value withholds the others.
        Assert.Equal("", s.BannerId);
    }

    [Fact]
    public void AMissingFile_IsAProblem_NotACrash()
    {
        var path = Path.Combine(Path.GetTempPath(), "tarvok-no-such-" + Guid.NewGuid().ToString("N"), "settings.json");
        var s = BuildSettings.Load(path);
        Assert.Contains(path, s.Problem);
        Assert.Contains("missing", s.Problem);
    }

    public enum Bad { Missing, Malformed, MissingValue }

    [Theory]
    [InlineData(Bad.Missing)]
    [InlineData(Bad.Malformed)]
    [InlineData(Bad.MissingValue)]
    public void WithBadSettings_TheGameStarts_AdsAreRefusedOnce_AndOneLineGoesToStderr(Bad bad)
    {
        var dir = Directory.CreateTempSubdirectory("tarvok-settings-").FullName;
        var path = Path.Combine(dir, "settings.json");
        // For Bad.Missing neither write happens, so the folder exists but the file does not.
        if (bad == Bad.Malformed) File.WriteAllText(path, "{ \"appId\": ");
        if (bad == Bad.MissingValue) File.WriteAllText(path, Whole.Replace("\"rewardedId\": \"R\",", ""));
        var err = new StringWriter();
        // The log output is shared by the whole process, so it is redirected before Load runs and
        // put back in the finally block even when an assertion fails.
        Log.SetOutput(err);
        try
        {
            using var rig = new AdsRig(initialize: false, appOpenFills: true, settings: BuildSettings.Load(path));
            rig.App.Frames(1);
            rig.Ads.InitialiseAll();
            var interstitial = new Calls();
            var rewarded = new Calls();
            rig.Ads.ShowInterstitial(interstitial.OnFailed, interstitial.OnDone);
            rig.Ads.ShowRewarded(rewarded.OnFailed, rewarded.OnDone);
            rig.Ads.ShowSmallBanner();
            // Three seconds give a wrongly started load, or an app-open ad, time to show itself
            // before the counts are checked.
            rig.Run(3f);
            Assert.Equal((1, 0), (interstitial.Failed, interstitial.Done));
            Assert.Equal((1, 0), (rewarded.Failed, rewarded.Done));
            Assert.False(rig.Ads.smallBannerBg!.ActiveSelf);
            Assert.False(rig.Ads.IsInitialized);
            Assert.Empty(rig.Service.Requests);
            Assert.Null(rig.Service.Presenting);
            var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The two checks belong together: one line names the path, and no other line was
            // written, however many requests were refused.
            Assert.Single(lines, l => l.Contains(path));
            Assert.Single(lines);
        }
        finally
        {
            Log.SetOutput(Console.Error);
            Directory.Delete(dir, true);
        }
    }
}
