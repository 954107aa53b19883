using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Arena.Match;

public class LastKnockOffTests
{
    // The player knocks the last enemy into the water and rolls over the edge after it. The enemy
    // is counted 0.4 s after it meets the water; a ball that leaves the floor at ball height drops
    // below the arena 0.55 s later, one already a unit lower in 0.32 s.
    [Theory]
    [InlineData(0.5f, true)]   // counted first: the win stands, and the fall after it only splashes
    [InlineData(-0.5f, false)] // fell first: lost, and the enemy goes uncounted
    public void LastEnemyIntoTheWater_PlayerFollows_TheFirstEndStands(float ballHeight, bool won)
    {
        using var a = new FlowArena(balls: 2);
        Keys.LevelNoSurvival.Write(a.App.Prefs, 0);
        Keys.Score.Write(a.App.Prefs, 10);
        a.Menu.StartGame();
        a.App.Run(3.2f);
        Assert.True(a.Gate.CanPlay);
        var ball = a.Player!;
        var enemy = a.App.FindFirst<EnemyController>()!;

        // Off the floor's side, nothing under it.
        ball.Transform.Position = new Vector3(45, ballHeight, 0);
        ball.rb!.Velocity = Vector3.Zero;
        var water = TestScene.Box(a.App, "Water", new Vector3(0, -40, 0), new Vector3(2, 1, 2), Tags.Water).Get<Collider>()!;
        Notices.Begin(enemy, ball.Entity.Get<Collider>()!, enemy.Transform.Position);
        Notices.Begin(enemy, water, enemy.Transform.Position);

        var winAt = -1f;
        var loseAt = -1f;
        var t0 = a.App.Clock.Time;
        while (a.App.Clock.Time - t0 < 2f)
        {
            a.App.Steps(1);
            var t = a.App.Clock.Time - t0;
            if (winAt < 0 && a.Menu.WinPanel!.ActiveSelf) winAt = t;
            if (loseAt < 0 && a.Menu.LosePanel!.ActiveSelf) loseAt = t;
        }

        Assert.True(ball.Entity.IsDestroyed);
        Assert.True(enemy.Entity.IsDestroyed);
        if (won)
        {
            Assert.InRange(winAt, 0.4f, 0.5f);
            Assert.Equal(-1f, loseAt);
            Assert.Equal(11, Keys.Score.Read(a.App.Prefs));
            Assert.Equal(1, Keys.Kills.Read(a.App.Prefs));
            Assert.Equal(1, Keys.LevelNoSurvivalCompleted.Read(a.App.Prefs));
        }
        else
        {
            Assert.InRange(loseAt, 0.3f, 0.4f);
            Assert.Equal(-1f, winAt);
            Assert.Equal(10, Keys.Score.Read(a.App.Prefs));
            Assert.Equal(0, Keys.Kills.Read(a.App.Prefs));
            Assert.Equal(0, Keys.LevelNoSurvivalCompleted.Read(a.App.Prefs));
        }
    }
}
