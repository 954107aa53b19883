/*
 * Follows one player ball through a kill, a fall and a revive, and checks that size, strength and
 * score pass to the new ball. The fallen ball's values wait in MenuSystem's static members until
 * RespwanPlayer places a ball on slot 0. A second kill then proves that the new ball counts on
 * from them.
 */
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;
using Tarvok.Tests.Arena.Balls;

namespace Tarvok.Tests.Arena.Match;

public class ReviveTests
{
    // The player's ball knocks the enemy on slot k into the water; the credit comes 0.4 s later.
    private static void KnockIntoWater(BallArena a, Entity ball, int k)
    {
        var victim = a.Spawner.Transform.GetChild(k).GetChild(0).Entity.Get<EnemyController>()!;
        var at = victim.Transform.Position;
        // The hit has to come before the water: it marks this ball as the one to be credited when
        // the enemy drowns.
        Notices.Begin(victim, ball.Get<Collider>()!, at + new Vector3(0, 0.5f, 0));
        Notices.Begin(victim, a.AddBox("Pool" + k, "Water", at - new Vector3(0, 1.5f, 0), new Vector3(2, 1, 2)), at - new Vector3(0, 0.5f, 0));
        // Half a second outlasts the 0.4 s delay of the credit.
        a.App.Run(0.5f, Clock.StepSeconds);
        Assert.True(victim.Entity.IsDestroyed);
    }

    [Fact]
    public void Revive_AfterAFall_NewBallOnSlotZeroKeepsSizeStrengthAndScore_AndEarnsOnFromThere()
    {
        using var a = BallArena.Create(Keys.ModeSurvival, slots: 4, spacing: 10f);
        Keys.TotalEnemies.Write(a.App.Prefs, 4);
        Keys.Score.Write(a.App.Prefs, 7);
        a.Spawner.SpwanPlayers();
        a.App.Frame(0);
        a.OpenGate();
        var slot0 = a.Spawner.Transform.GetChild(0);
        var fallen = slot0.GetChild(0).Entity;
        KnockIntoWater(a, fallen, 1);
        Assert.Equal(1, fallen.Get<ControllerSphere>()!.scoree);

        // Puts the ball below the arena, which the next frame takes as a fall.
        fallen.Transform.Position = new Vector3(0, -3, 0);
        a.App.Frames(1);

        Assert.True(fallen.IsDestroyed);
        // One kill has taken the scale to 2 and the strength to 1.5, and the stored score from 7
        // to 8; the match score is 1, as it does not include the earlier 7.
        Assert.Equal(new Vector3(2), MenuSystem.PlayerScale);
        Assert.Equal(1.5f, MenuSystem.val, 4);
        Assert.Equal(1, MenuSystem.scor);
        Assert.Equal(8, Keys.Score.Read(a.App.Prefs));
        Assert.True(a.Camera.follow);

        var announced = new List<Transform>();
        PlayersSpwanersScript.OnPlayerSpawned += announced.Add;
        a.Spawner.RespwanPlayer();

        var ball = Assert.Single(announced);
        Assert.Same(slot0, ball.Parent);
        Assert.Equal(slot0.Position, ball.Position);
        Assert.Equal(Quaternion.Identity, ball.Rotation);
        Assert.Equal(fallen.Name, ball.Entity.Name);
        var sphere = ball.Entity.Get<ControllerSphere>()!;
        Assert.Equal(new Vector3(2), ball.LocalScale);
        Assert.Equal(1.5f, sphere.bumplogic, 4);
        Assert.Equal(1, sphere.scoree);
        Assert.False(a.Camera.follow);

        a.App.Frames(1);
        Assert.False(a.Spawner.respwan);
        Assert.Equal("1", a.Menu.Score!.Text);
        Assert.False(sphere.win); // two enemies are still near

        // The next kill counts on from what the fallen ball had.
        KnockIntoWater(a, ball.Entity, 2);
        Assert.Equal(2, sphere.scoree);
        // Each kill adds 0.5 strength and 1 to the scale: 1.5 becomes 2 and 2 becomes 3, where a
        // ball reset by the revive would fall short.
        Assert.Equal(2f, sphere.bumplogic, 4);
        Assert.Equal(new Vector3(3), ball.LocalScale);
        Assert.Equal(2, Keys.Kills.Read(a.App.Prefs));
    }
}
