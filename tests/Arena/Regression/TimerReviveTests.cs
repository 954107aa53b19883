/*
 * Checks that enemies in Timer mode turn to the new ball after a revive. All three first hunt the
 * original ball, lose it to a fall, and must then hold the revived one as target and destination.
 * The respwan flag is shared by them, so one enemy clearing it must not keep the others from
 * finding the ball.
 */
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Navigation;
using Tarvok.Tests.Arena.Balls;

namespace Tarvok.Tests.Arena.Regression;

public class TimerReviveTests
{
    [Fact]
    public void TimedMode_AfterARevive_EveryEnemyHuntsTheNewBall()
    {
        using var a = BallArena.Create(Keys.ModeTimer, slots: 4, spacing: 12f);
        a.Floor.Add<NavSurface>();
        a.Spawner.SpwanPlayers();
        a.App.Frame(0);
        a.OpenGate();
        a.App.Frames(2);
        var hunters = new List<EnemyController>();
        a.App.FindAll(hunters);
        Assert.Equal(3, hunters.Count);
        var first = a.Spawner.Transform.GetChild(0).GetChild(0);
        Assert.All(hunters, h => Assert.Same(first, h.TargetPosition));

        first.Position = new Vector3(0, -3, 0);
        a.App.Frames(5); // the fall; nothing left to hunt
        Assert.True(first.Entity.IsDestroyed);

        a.Spawner.RespwanPlayer();
        a.App.Frames(3);

        // Skips the destroyed ball, which may still be a child of the slot.
        var revived = a.Spawner.Transform.GetChild(0).Children.Single(c => !c.Entity.IsDestroyed);
        Assert.False(a.Spawner.respwan); // one enemy took the flag, as before
        foreach (var h in hunters)
        {
            Assert.True(h.targetacquired);
            Assert.Same(revived, h.TargetPosition);
            Assert.Equal(revived.Position, h.Agent!.Destination);
        }
    }
}
