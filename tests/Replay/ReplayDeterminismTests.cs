/*
 * Checks that a recorded match plays back exactly the same in a fresh run. Each row of Matches
 * sets up one match, which ReplayRig.Record plays live and ReplayRig.Play repeats from the
 * returned file. Ball positions are compared frame by frame first, so that a failure names the
 * frame where the two runs part; the end results follow.
 */
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Replay;

namespace Tarvok.Tests.Replay;

public class ReplayDeterminismTests
{
    public static TheoryData<string, int, bool, bool, bool, int, float> Matches => new()
    {
        // mode, seed, keys (else drag), revive, after another match in the same run, balls (Survival), steering setting
        { Keys.ModeSurvival, 11, false, false, false, 8, 1f },
        { Keys.ModeSurvival, 12, true, false, false, 8, 1f },
        { Keys.ModeSurvival, 22, false, false, false, 2, 1f },
        { Keys.ModeTimer, 13, false, false, false, 8, 1f },
        { Keys.ModeTimer, 14, true, false, false, 8, 1f },
        { Keys.ModeCustom, 36, false, false, false, 8, 2.5f },
        { Keys.ModeCustom, 38, true, false, false, 8, 1f },
        { Keys.ModeSurvival, 41, false, true, false, 8, 1f },
        { Keys.ModeTimer, 18, true, true, false, 8, 1f },
        { Keys.ModeSurvival, 19, false, false, true, 8, 1f },
        { Keys.ModeSurvival, 20, true, true, true, 8, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Replay_InAFreshRun_EndsBitIdentical(string mode, int seed, bool keys, bool revive, bool afterAnother, int balls, float steering)
    {
        var launch = new LaunchOptions { Match = mode, Balls = balls, Time = 25f, Level = seed % 12 };
        var (file, live) = ReplayRig.Record(new ReplayRig.Plan(launch, seed, keys, revive, AfterAnother: afterAnother, Steering: steering));
        Assert.NotNull(live.Result);
        // A revive row would prove little if the live match had ended without one.
        if (revive) Assert.Equal(1, live.Revives);

        var again = ReplayRig.Play(file);
        // Only frames that both runs have are compared, and -1 means no difference. With 500 and
        // 498 frames, 0 to 497 are checked here, and the frame count below catches the rest.
        var parted = Enumerable.Range(0, Math.Min(live.Trace.Count, again.Trace.Count)).FirstOrDefault(i => live.Trace[i] != again.Trace[i], -1);
        Assert.True(parted < 0, $"the replay parted from the match at tape frame {parted}:\n{(parted < 0 ? "" : live.Trace[parted] + "\n" + again.Trace[parted])}");

        Assert.Equal(live.Frames, again.Frames);
        Assert.Equal(live.Result, again.Result);
        Assert.Equal(live.Revives, again.Revives);
        Assert.Equal(live.Balls, again.Balls);
    }
}
