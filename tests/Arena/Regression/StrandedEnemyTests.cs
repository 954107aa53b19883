/*
 * Plays out a race: an enemy hit by the player touches the water, and the player falls before the
 * kill is credited. The enemy must still leave the arena, with no kill stored, or the revived ball
 * could not win.
 */
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;
using Tarvok.Tests.Arena.Balls;

namespace Tarvok.Tests.Arena.Regression;

public class StrandedEnemyTests
{
    [Fact]
    public void EnemyHitIntoTheWater_PlayerFallsBeforeTheCredit_EnemyLeaves_RevivedBallWins()
    {
        using var a = BallArena.Create(Keys.ModeSurvival, slots: 2);
        Keys.TotalEnemies.Write(a.App.Prefs, 2);
        a.Spawner.SpwanPlayers();
        a.App.Frame(0);
        a.OpenGate();
        var player = a.Spawner.Transform.GetChild(0).GetChild(0).Entity;
        var victim = a.Spawner.Transform.GetChild(1).GetChild(0).Entity.Get<EnemyController>()!;

        // Off the floor's edge, within 50 of the player's spawn: the enemy lands on the water and floats there.
        a.AddBox("Pool", "Water", new Vector3(0, -1.75f, 45), new Vector3(10, 1, 10));
        victim.Transform.Position = new Vector3(0, -0.5f, 45);
        Notices.Begin(victim, player.Get<Collider>()!, victim.Transform.Position + new Vector3(0, 0.5f, 0));
        var t = 0f;
        // Steps singly to stop as soon as the enemy loses its agent, its sign of having touched
        // the water; the 2 s limit keeps a miss from looping forever.
        while (victim.Agent.IsPresent() && t < 2f) { a.App.Steps(1); t += Clock.StepSeconds; }
        Assert.True(victim.Agent.IsMissing(), "touched the water");

        // Must follow the touch directly, while the credit is still pending.
        player.Transform.Position = new Vector3(0, -3, 0);
        a.App.Run(1f, Clock.StepSeconds);
        Assert.True(player.IsDestroyed);
        Assert.True(victim.Entity.IsDestroyed);
        Assert.Equal(0, Keys.Kills.Read(a.App.Prefs));

        a.Spawner.RespwanPlayer();
        a.App.Frames(2);
        // The fallen ball may still be listed under the slot, so destroyed children are passed
        // over.
        var revived = a.Spawner.Transform.GetChild(0).Children.Single(c => !c.Entity.IsDestroyed).Entity.Get<ControllerSphere>()!;
        Assert.True(revived.win);
        Assert.Equal(0, revived.j);
    }
}
