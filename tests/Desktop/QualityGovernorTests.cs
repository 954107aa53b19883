/*
 * Simulates long runs of frames to test how QualityGovernor picks a drawing level from frame
 * times. Run feeds it the work of its current level, so each decision changes the times it sees
 * next, and records the level after every frame. Levels are indexes into QualityLevel.All, where a
 * higher index means cheaper drawing, so stepping down in quality raises the number. No real time
 * passes, and the seeded jitter makes each run repeatable.
 */
using Tarvok.Desktop.Rendering;

namespace Tarvok.Tests.Desktop;

public class QualityGovernorTests
{
    /// <summary>
    /// Looked up by name; the tests use it as the best level allowed, which leaves better levels
    /// above it that must not be reached.
    /// </summary>
    private static readonly int OneX = Array.FindIndex(QualityLevel.All, l => l.Name == "1x");
    private static readonly int Lowest = QualityLevel.All.Length - 1;

    /// <summary>A machine whose frame work is a fixed part plus a part that grows with the level's cost.</summary>
    private static double Work(int level, double fixedMs, double drawingAtLowestMs) =>
        fixedMs + drawingAtLowestMs * QualityLevel.CostRatio(QualityLevel.All[level], QualityLevel.All[Lowest]);

    /// <summary>
    /// Counts the frames on which the governor reports a change. Work is taken at the level before
    /// the frame, scaled by 0.95 to 1.05, while levels[i] is the level after it.
    /// </summary>
    private static (int Changes, int[] Levels) Run(QualityGovernor g, int frames, Func<int, double> work, int seed = 1)
    {
        var random = new Random(seed);
        var changes = 0;
        var levels = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            // A little jitter, as a real frame has.
            if (g.Frame(work(g.Level) * (0.95 + 0.1 * random.NextDouble()))) changes++;
            levels[i] = g.Level;
        }
        return (changes, levels);
    }

    [Theory]
    [InlineData("2x allowed, an idle fast machine", 0, 3.0)]
    [InlineData("1x allowed, an idle software renderer", 3, 9.0)]
    public void IdleMachine_KeepsTheBestLevelItWasAllowed(string what, int best, double ms)
    {
        var g = new QualityGovernor(best);
        // The work ignores the level, so any change would come from the governor and not from the
        // load.
        var (changes, _) = Run(g, 20_000, _ => ms);
        Assert.True(changes == 0 && g.Level == best, $"{what}: ended at {g.Current.Name} after {changes} changes");
    }

    [Fact]
    public void FramesFarTooSlow_StepDownOneLevelAtATime_ToTheLowestAndNoFurther()
    {
        var g = new QualityGovernor(OneX);
        // Even at the lowest level the work is 2 + 30 = 32 ms, so no level fits and the governor
        // has to go all the way down.
        var (changes, levels) = Run(g, 2_000, l => Work(l, 2.0, 30.0));
        Assert.Equal(Lowest, g.Level);
        // This exact count also rules out any attempt to climb on the way.
        Assert.Equal(Lowest - OneX, changes);
        // Each step waits for a window of frames at the new level.
        Assert.Equal(OneX + 1, levels[QualityGovernor.DownWindow]);
        // This index is one frame short of two full windows, so the second step must not have
        // happened yet.
        Assert.Equal(OneX + 1, levels[2 * QualityGovernor.DownWindow - 2]);
    }

    [Theory]
    [InlineData("half the cores busy: only the plain shading fits", 3.0, 5.6)]
    [InlineData("heavily loaded: only a smaller picture fits", 3.0, 7.0)]
    public void LoadedMachine_SettlesWhereFramesFit_AndStaysThere(string what, double fixedMs, double drawingAtLowestMs)
    {
        var g = new QualityGovernor(OneX);
        var (changes, levels) = Run(g, 36_000, l => Work(l, fixedMs, drawingAtLowestMs));
        var settled = levels[^1];
        // The level just above must be too slow, which shows that the governor did not give up
        // more quality than needed.
        Assert.True(Work(settled - 1, fixedMs, drawingAtLowestMs) > QualityGovernor.FrameMs * QualityGovernor.LateShare, $"{what}: settled on {QualityLevel.All[settled].Name}, lower than it needs");
        Assert.True(Work(settled, fixedMs, drawingAtLowestMs) < QualityGovernor.FrameMs, $"{what}: settled on {QualityLevel.All[settled].Name}, which does not fit");
        // Trying the level above now and then is fine; flickering between them is not.
        Assert.True(changes < 16, $"{what}: {changes} changes in 10 minutes");
        // 3,600 frames are one minute at 60 a second. The allowance of 200 leaves room for brief
        // tries of the level above.
        var lastMinute = levels[^3600..];
        Assert.True(lastMinute.Count(l => l != settled) < 200, $"{what}: away from {QualityLevel.All[settled].Name} for {lastMinute.Count(l => l != settled)} frames of the last minute");
    }

    [Fact]
    public void ALevelAboveThatLooksAffordableButIsNot_IsTriedLessAndLessOften()
    {
        // From below, 1x looks cheap; at 1x every frame runs late.
        var g = new QualityGovernor(OneX);
        // Work drops from 20 ms to 8 ms just below 1x, so the lower level's time gives no hint of
        // how slow 1x is.
        var (changes, levels) = Run(g, 36_000, l => l <= OneX ? 20 : 8);
        var lateFrames = levels.Count(l => l <= OneX);
        Assert.True(lateFrames < 36_000 * 0.03, $"{lateFrames} late frames in 10 minutes");
        // Each try makes two changes, up and back down. The division counts tries at the longest
        // wait, and 5 more allow for the shorter waits at the start.
        Assert.True(changes <= 2 * (36_000 / QualityGovernor.MaxUpWait + 5), $"{changes} changes in 10 minutes");
        // The tries thin out: fewer in the second half than in the first.
        int Tries(ReadOnlySpan<int> span)
        {
            var n = 0;
            // A falling index is a climb in quality, so this counts only the upward moves.
            for (var i = 1; i < span.Length; i++) if (span[i] < span[i - 1]) n++;
            return n;
        }
        Assert.True(Tries(levels.AsSpan(0, 6_000)) > Tries(levels.AsSpan(30_000, 6_000)), "the waits between tries should grow");
    }

    [Fact]
    public void LowerLevelsThatSaveNothing_AreGivenBack_AndTheGameStaysAtTheBestOfThem()
    {
        // So busy that every level costs about the same: going lower only loses detail.
        var g = new QualityGovernor(OneX);
        // Each level saves just 0.2 ms: 29.4 ms at index 3 against 29.2 ms at index 4. Frames are
        // late at both, so the saving does not justify the lost detail.
        var (changes, levels) = Run(g, 36_000, l => 30 - 0.2 * l);
        Assert.True(levels.Count(l => l == OneX) > 36_000 * 0.9, $"at 1x for only {levels.Count(l => l == OneX)} of 36,000 frames");
        Assert.True(changes < 60, $"{changes} changes in 10 minutes");
    }

    [Fact]
    public void LoadGone_ClimbsBackToTheBest_ButNotAboveIt()
    {
        var g = new QualityGovernor(OneX);
        Run(g, 600, l => Work(l, 2.0, 30.0));
        Assert.Equal(Lowest, g.Level);
        // The same governor carries on from the lowest level, now under a light load. The long run
        // leaves time for the waits between upward steps.
        Run(g, 20_000, l => Work(l, 2.0, 3.0));
        Assert.Equal(OneX, g.Level);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-5.0)]
    [InlineData(double.PositiveInfinity)]
    public void ImpossibleFrameTimes_AreIgnored(double ms)
    {
        var g = new QualityGovernor(OneX);
        // Jitter keeps each value impossible: NaN stays NaN, -5 stays negative and infinity stays
        // infinite. 600 truly slow frames would be enough to reach the lowest level, as the test
        // above shows.
        Run(g, 600, _ => ms);
        Assert.Equal(OneX, g.Level);
    }

    [Fact]
    public void Reset_GoesBackToTheBest()
    {
        var g = new QualityGovernor(OneX);
        Run(g, 600, l => Work(l, 2.0, 30.0));
        g.Reset();
        Assert.Equal(OneX, g.Level);
    }

    /// <summary>
    /// A larger allowed scale gives a smaller index: 2.0 gives 0 and 1.0 gives 3. Even 0.1 gets a
    /// usable level instead of an error.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0)]
    [InlineData(1.75f, 1)]
    [InlineData(1.0f, 3)]
    [InlineData(0.1f, 6)]
    public void AtMost_PicksTheBestLevelTheProbeAllows(float scale, int level) =>
        Assert.Equal(level, QualityLevel.AtMost(scale));
}
