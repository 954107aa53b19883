/*
 * Checks the two optional settings that space out interstitials, first as parsed values and then
 * by playing breaks on a rig. Break is the shared step: it reports a finished match, asks for an
 * ad, closes it if it came, and returns whether it did. Its calls share one rig, so what an
 * earlier break showed decides what a later one may show, and their order matters.
 */
using Tarvok.Game;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

/// <summary>The build's least time and matches between two interstitials.</summary>
public class InterstitialCadenceTests
{
    // The whole file the settings tests read, with more values before its end.
    private static string With(string extra) => BuildSettingsTests.Whole.TrimEnd().TrimEnd('}') + extra + " }";

    /// <summary>
    /// Either key may be absent and then reads as 0. Seconds may be a fraction but matches may not,
    /// and a negative number or a number given as text is a problem that names the key.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0, null)]
    [InlineData(", \"interstitialGapSeconds\": 90, \"interstitialGapMatches\": 3", 90f, 3, null)]
    [InlineData(", \"interstitialGapSeconds\": 0.5", 0.5f, 0, null)]
    [InlineData(", \"interstitialGapSeconds\": -1", 0f, 0, "interstitialGapSeconds")]
    [InlineData(", \"interstitialGapSeconds\": \"60\"", 0f, 0, "interstitialGapSeconds")]
    [InlineData(", \"interstitialGapMatches\": 1.5", 0f, 0, "interstitialGapMatches")]
    [InlineData(", \"interstitialGapMatches\": -2", 0f, 0, "interstitialGapMatches")]
    public void TheCadence_IsOptional_AndAWrongValueIsAProblem(string extra, float seconds, int matches, string? problem)
    {
        var s = BuildSettings.Parse(With(extra), "x.json");
        if (problem is null)
        {
            Assert.Null(s.Problem);
            Assert.Equal((seconds, matches), (s.InterstitialGapSeconds, s.InterstitialGapMatches));
        }
        else Assert.Contains(problem, s.Problem);
    }

    [Fact]
    public void TheShippedFile_ServesEveryBreak()
    {
        var s = BuildSettings.Load(BuildSettings.DefaultPath);
        Assert.Equal((0f, 0), (s.InterstitialGapSeconds, s.InterstitialGapMatches));
    }

    // Ends a match and asks for its interstitial as the menu does; true when one came on screen.
    private static bool Break(AdsRig rig)
    {
        // The match must be reported before the ad is asked for, so that this break counts towards
        // the gap.
        rig.Ads.MatchEnded();
        var calls = new Calls();
        rig.Ads.ShowInterstitial(calls.OnFailed, calls.OnDone);
        rig.Run(1.5f);
        var shown = rig.Service.Presenting is { Format: AdFormat.Interstitial };
        if (shown) rig.Service.CloseFullScreen();
        rig.Run(0.5f);
        // A break skipped by the cadence still answers its caller exactly once, as a failure or as
        // done.
        Assert.Equal(1, calls.Failed + calls.Done);
        Assert.False(rig.Ads.LoadingPanel!.ActiveSelf);
        return shown;
    }

    [Fact]
    public void TheDefault_ShowsOneAtEveryBreak()
    {
        using var rig = new AdsRig();
        Assert.Equal(new[] { true, true, true, true }, Enumerable.Range(0, 4).Select(_ => Break(rig)));
    }

    [Fact]
    public void AGapOfMatches_SkipsTheBreaksInBetween()
    {
        using var rig = new AdsRig(settings: AdsRig.Good with { InterstitialGapMatches = 2 });
        // The first break has no ad before it and shows one. The next is only one match later and
        // is skipped; the one after is two matches later and shows again.
        Assert.Equal(new[] { true, false, true, false, true }, Enumerable.Range(0, 5).Select(_ => Break(rig)));
    }

    [Fact]
    public void AGapOfTime_CountsFromTheLastClose_InRealTime()
    {
        using var rig = new AdsRig(settings: AdsRig.Good with { InterstitialGapSeconds = 10 });
        Assert.True(Break(rig));
        Assert.False(Break(rig));
        // Time stopped by a pause still counts: the gap is the player's, not the match's.
        rig.App.Clock.TimeScale = 0;
        // Break runs 0.5 s after closing an ad, the skipped break takes 2 s and this run 8.5 s, so
        // about 11 s have passed since the close, more than the 10 required. On the stopped game
        // clock only 2.5 s would have passed and the next break would be refused.
        rig.Run(8.5f);
        Assert.True(Break(rig));
        Assert.False(Break(rig));
    }
}
