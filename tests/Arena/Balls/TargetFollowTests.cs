/*
 * Checks a trigger volume that latches the first ball to enter it, and a bumper that fires once
 * and drops its target. The volume is tested with notices sent by hand, where the order of entry
 * is exact, and with a ball that really rolls in.
 */
using Tarvok.Game.arena;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Arena.Balls;

public class TargetFollowTests
{
    [Fact]
    public void Trigger_LatchesTheFirstBallOnly_AndShrinksToNothing()
    {
        using var a = BallArena.Create();
        var volume = a.AddBox("Zone", "Untagged", new Vector3(0, 0.5f, 10), new Vector3(4, 2, 4), trigger: true);
        var follow = volume.Entity.Add(new TargetFollowScript { BD = volume });
        var floor = a.Floor.Get<Collider>()!;
        var enemy = a.AddEnemy(new Vector3(0, 0.5f, 10), "Enemy1").Entity.Get<Collider>()!;
        var player = a.AddPlayer(new Vector3(1, 0.5f, 10)).Entity.Get<Collider>()!;
        a.App.Frame(0);

        // The floor is not a ball, so it must not use up the one latch.
        Notices.Enter(follow, floor);
        Assert.False(follow.HoldValue);

        Notices.Enter(follow, enemy);
        // The player comes second and must not replace the enemy already held.
        Notices.Enter(follow, player);

        Assert.True(follow.HoldValue);
        Assert.Equal("Enemy", follow.HV);
        Assert.Same(enemy.Transform, follow.TargetValue);
        // The box shrinks to zero size once something is latched.
        Assert.Equal(Vector3.Zero, volume.Size);
    }

    [Fact]
    public void RealTrigger_BallRollsIn_IsLatched()
    {
        using var a = BallArena.Create();
        var volume = a.AddBox("Zone", "Untagged", new Vector3(0, 0.5f, 3), new Vector3(4, 2, 2), trigger: true);
        var follow = volume.Entity.Add(new TargetFollowScript { BD = volume });
        // Far beyond the zone, but within 50 of the player, so the ball does not win before it
        // arrives.
        a.AddEnemy(new Vector3(0, 0.5f, 40), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        ball.speed = 3f;
        a.App.Frame(0);
        a.OpenGate();
        // At speed 3 the ball covers about 4.5 units, enough to reach the zone, which begins at z
        // = 2.
        a.App.Run(1.5f);
        Assert.True(follow.HoldValue);
        Assert.Equal("player", follow.HV);
        Assert.Same(ball.Transform, follow.TargetValue);
    }

    [Fact]
    public void BackBumpCol_Shoot_PlaysOnceAndClearsTarget()
    {
        using var a = BallArena.Create();
        var e = a.App.CreateEntity("Bumper");
        var tps = e.Add<Tarvok.Platform.Animation.ParticleSystem>();
        var bump = e.Add(new BackBumpCol { TPS = tps, targetacquired = true });
        // Shooting clears the target that was set on creation and leaves enembumpspd at 1.
        bump.Shoot(new Vector3(1, 2, 3), "anything");
        Assert.Equal(1, tps.TimesPlayed);
        Assert.False(bump.targetacquired);
        Assert.Equal(1.0f, bump.enembumpspd);
    }
}
