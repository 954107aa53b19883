/*
 * Puts a ball copied from the main game's player template before a rail and lets it roll until it
 * dies, with no input fed. The hit turns the rail into a trigger and switches the ball's collider
 * off, so the ball drops through the floor and is gone a little later.
 */
using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Arena.Match;

public class PlayerTemplateTests
{
    [Fact]
    public void PlayerBall_RollingIntoABarrier_DropsThroughAndLeavesItsDeathEffect()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app, new Vector3(20, 0.5f, 20));
        var rail = TestScene.Box(app, "Rail", new Vector3(0, 0.5f, 3), new Vector3(6, 1, 0.4f), "wall").Get<BoxCollider>()!;
        TestScene.Gate(app);
        var bystander = app.CreateEntity("Enemy1", new Vector3(8, 0.5f, -8)); // keeps the match from being won at once
        bystander.Tag = Tags.Enemy;
        bystander.Add<SphereCollider>();
        var ball = MainGameScene.PlayerTemplate(11, MainGameScene.Tuning.Default).Copy(app, new Vector3(0, 0.5f, 0));
        app.Frame(0);
        // Opened by hand, as no start sequence runs here.
        App.Current!.FindFirst<CountDownTimer>()!.CanPlay = true;

        var deathEffects = 0;
        // Stops at the first death effect, or after 180 frames if none comes, so the state below
        // is that of the moment of death.
        for (var i = 0; i < 180 && deathEffects == 0; i++)
        {
            app.Frames(1);
            deathEffects = app.Roots.Count(r => r.Name == EffectLooks.DeathVfx.Name && r.IsPresent());
        }

        Assert.True(rail.IsTrigger);
        Assert.False(ball.Get<SphereCollider>()!.Enabled);
        Assert.Equal(1, deathEffects);
        app.Run(1.5f);
        Assert.False(ball.IsPresent()); // it fell below the arena
    }
}
