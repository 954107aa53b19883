using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Rendering;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Arena.Match;

public class HumanPilotTests
{
    // The bench's difficulty report measures about 85% over 64 seeds; these 16, each cut off after
    // 90 s, gave 12 wins (and 4 still going) when the curve was tuned. A change that makes the first level a coin toss fails here.
    [Fact]
    public void FirstSurvivalLevel_PlayedByHumanPilot_WinsMostSeededMatches()
    {
        const int seeds = 16, floor = 10;
        var balls = ModeLevels.SurvivalBalls[0];
        var wins = 0;
        var ends = new List<string>();
        for (var seed = 1; seed <= seeds; seed++)
        {
            var r = HumanMatch.Play(Keys.ModeSurvival, balls, 60f, seed, maxSeconds: 90f);
            if (r.Won) wins++;
            ends.Add($"{seed}:{(r.Won ? "won" : r.Lost ? "lost" : "open")}@{r.Seconds:0}s");
        }
        Assert.True(wins >= floor, $"{wins} of {seeds} won ({string.Join(", ", ends)})");
    }

    // Someone on their first matches must win the first level most of the time, with a drag and
    // with the keys: the bench's difficulty report measures about 90% over 64 seeds. These 16,
    // cut off after 90 s, gave 15 wins with a drag and 14 with the keys when the curve was tuned;
    // 11 is the 70% the first level must keep.
    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 11)]
    public void FirstSurvivalLevel_PlayedByNewcomer_WinsMostSeededMatches(bool keys, int floor)
    {
        const int seeds = 16;
        var balls = ModeLevels.SurvivalBalls[0];
        var wins = 0;
        var ends = new List<string>();
        for (var seed = 1; seed <= seeds; seed++)
        {
            var r = HumanMatch.Play(Keys.ModeSurvival, balls, 60f, seed, keys: keys, maxSeconds: 90f, setup: HumanPilot.Newcomer);
            if (r.Won) wins++;
            ends.Add($"{seed}:{(r.Won ? "won" : r.Lost ? "lost" : "open")}@{r.Seconds:0}s");
        }
        Assert.True(wins >= floor, $"{wins} of {seeds} won ({string.Join(", ", ends)})");
    }

    // The game camera as a match holds it: behind and above the ball, 55 degrees, portrait.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // the ball itself
    [InlineData(0f, 0f, 12f, true)]     // well ahead, up the screen
    [InlineData(3f, 0f, 0f, true)]      // beside the ball, inside the narrow frame
    [InlineData(6f, 0f, 0f, false)]     // farther beside it: off the side of a portrait screen
    [InlineData(0f, 0f, -7f, false)]    // behind the ball, below the bottom edge
    [InlineData(0f, 0f, -20f, false)]   // behind the camera
    public void InView_PointNearTheBall_OnlyWhatThePortraitScreenShows(float x, float y, float z, bool seen)
    {
        using var app = TestRun.NewApp();
        var ball = new Vector3(5, 0.5f, -3);
        var cam = app.CreateEntity("Camera", ball + ArenaLevels.CameraOffset, ArenaLevels.CameraRotation).Add<Camera>();
        cam.FieldOfView = 55f;

        Assert.Equal(seen, HumanPilot.InView(cam, ball + new Vector3(x, y, z)));
    }
}
