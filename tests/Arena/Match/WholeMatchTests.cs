using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Tests.Support;
using Xunit;

namespace Tarvok.Tests.Arena.Match;

public class WholeMatchTests
{
    public static TheoryData<string, int> Matches => new()
    {
        { Keys.ModeSurvival, 11 },
        { Keys.ModeSurvival, 23 },
        { Keys.ModeTimer, 11 },
        { Keys.ModeCustom, 11 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Match_PlayedByPilot_EndsWithConsistentKillsScoreAndHighScore(string mode, int seed)
    {
        using var app = TestRun.NewApp(seed);
        Keys.Score.Write(app.Prefs, 5);
        Keys.HighScore.Write(app.Prefs, 1);
        var launch = new LaunchOptions { Match = mode, Balls = 6, Time = 30f, Level = seed % ArenaLevels.Count };

        var result = HeadlessMatch.Play(app, launch);

        Assert.True(result.Won || result.Lost, $"no end after {result.Seconds:0.0} s");
        Assert.False(result.Won && result.Lost);
        Assert.Equal(result.PlayerKills, Keys.Kills.Read(app.Prefs));
        Assert.Equal(5 + result.PlayerKills, Keys.Score.Read(app.Prefs));
        Assert.Equal(result.Won ? Math.Max(1, result.PlayerKills) : 1, Keys.HighScore.Read(app.Prefs));
        if (result.Won && mode != Keys.ModeTimer) Assert.Equal(0, result.EnemiesLeft);
        if (mode == Keys.ModeTimer && result.Won) Assert.InRange(result.Seconds, 29.5f, 30.5f);
    }
}
