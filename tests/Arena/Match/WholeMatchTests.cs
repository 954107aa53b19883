using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Arena.Match;

public class WholeMatchTests
{
    [Theory]
    [InlineData(Keys.ModeSurvival, 6, 60f, true)]
    [InlineData(Keys.ModeSurvival, 6, 60f, false)]
    [InlineData(Keys.ModeTimer, 6, 30f, true)]
    [InlineData(Keys.ModeTimer, 6, 30f, false)]
    [InlineData(Keys.ModeCustom, 6, 60f, true)]
    [InlineData(Keys.ModeCustom, 6, 60f, false)]
    // Ends that come for sure: a Survival match without enemies is won at once, and so is a
    // Timer match whose clock runs out a second after the gate opens.
    [InlineData(Keys.ModeSurvival, 1, 60f, true)]
    [InlineData(Keys.ModeTimer, 6, 1f, true)]
    public void Match_PlayedByPilot_EndsWithConsistentKillsScoreAndHighScore(string mode, int balls, float time, bool careful)
    {
        using var app = TestRun.NewApp(7);
        Keys.Score.Write(app.Prefs, 5);
        Keys.HighScore.Write(app.Prefs, 1);
        var launch = new LaunchOptions { Match = mode, Balls = balls, Time = time, Level = 4 };

        var result = HeadlessMatch.Play(app, launch, careful);

        Assert.True(result.Won || result.Lost, $"no end after {result.Seconds:0.0} s");
        Assert.False(result.Won && result.Lost);
        Assert.Equal(result.PlayerKills, Keys.Kills.Read(app.Prefs));
        Assert.Equal(5 + result.PlayerKills, Keys.Score.Read(app.Prefs));
        Assert.Equal(result.Won ? Math.Max(1, result.PlayerKills) : 1, Keys.HighScore.Read(app.Prefs));
        if (result.Won && mode != Keys.ModeTimer) Assert.Equal(0, result.EnemiesLeft);
        // A Timer match is won when the clock runs out, or earlier once no enemy is left.
        if (result.Won && mode == Keys.ModeTimer)
        {
            Assert.True(result.Seconds <= time + 0.5f, $"won after {result.Seconds:0.0} s of a {time:0} s clock");
            if (result.Seconds < time - 0.5f) Assert.Equal(0, result.EnemiesLeft);
        }
        if (balls == 1 || time < 2) Assert.True(result.Won);
    }
}
