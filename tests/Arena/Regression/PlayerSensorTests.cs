/*
 * Places an enemy 8 units from the game's own player ball and checks its list of candidates, then
 * its target. The first frame fills HodValue; the target is read after the gate has opened and
 * half a second has passed.
 */
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Navigation;
using Tarvok.Tests.Arena.Balls;

namespace Tarvok.Tests.Arena.Regression;

/// <summary>The game's own player ball carries a barrier sensor on a child; enemies must still see one ball.</summary>
public class PlayerSensorTests
{
    /// <summary>
    /// Counts the ball itself and its direct children, so a slot taken by the sensor would show up
    /// as a second match.
    /// </summary>
    private static bool IsPartOf(Transform? t, Entity ball) =>
        t.IsPresent() && (t!.Entity == ball || t.Entity.Transform.Parent?.Entity == ball);

    [Theory]
    [InlineData(Keys.ModeSurvival)]
    [InlineData(Keys.ModeTimer)]
    public void CandidateScan_GameBallWithItsSensor_TakesOneSlot_AndIsTheTargetItself(string mode)
    {
        using var a = BallArena.Create(mode);
        a.Floor.Add<NavSurface>();
        var ball = MainGameScene.PlayerTemplate(11, MainGameScene.Tuning.Default).Copy(a.App, new Vector3(0, 0.5f, 8));
        var hunter = a.AddEnemy(new Vector3(0, 0.5f, 0), "Enemy1");
        a.App.Frame(0);

        var slot = Assert.Single(hunter.HodValue, t => IsPartOf(t, ball));
        Assert.Same(ball.Transform, slot);

        a.OpenGate();
        a.App.Run(0.5f);
        Assert.True(hunter.targetacquired);
        Assert.Same(ball.Transform, hunter.TargetPosition);
    }
}
