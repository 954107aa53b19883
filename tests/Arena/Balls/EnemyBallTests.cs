/*
 * Pins how an enemy ball picks its target, reacts to bumps and dies, and who is credited for the
 * death. The target tests run real frames in a BallArena, while most bump and death tests take a
 * Stage, where floating balls stay apart and contacts are sent by hand through Notices. A bump
 * stores the hitter in HoldValue and HVG, and the death paths read it later to give the credit.
 * Frame(0) must come before the gate opens, since the first frames do the candidate scan and reset
 * the stored win.
 */
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Arena.Balls;

public class EnemyBallTests
{
    [Fact]
    public void CandidateScan_TwelveOtherBalls_KeepsTenAndSkipsItself()
    {
        using var a = BallArena.Create();
        a.AddPlayer(new Vector3(0, 0.5f, 4));
        // The twelve stand at x = 2 to 24, well inside the scan radius of 100. Enemy1 therefore
        // sees eleven enemies and the player, twelve candidates for ten places.
        var enemies = Enumerable.Range(1, 12).Select(i => a.AddEnemy(new Vector3(i * 2f, 0.5f, 0), "Enemy" + i)).ToList();

        a.App.Frame(0); // first frames: the scan of radius 100

        var me = enemies[0];
        Assert.All(me.HodValue, t => Assert.True(t.IsPresent()));
        // Ten distinct entries rule out a list filled up by repeating the same ball.
        Assert.Equal(10, me.HodValue.Distinct().Count());
        Assert.DoesNotContain(me.HodValue, t => t!.Entity == me.Entity);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(150f, false)] // out of the first scan: never a target
    public void TimedMode_ChasesOnlyThePlayerFoundOnItsFirstFrame(float playerDistance, bool chases)
    {
        using var a = BallArena.Create(Keys.ModeTimer);
        a.Floor.Add<NavSurface>(); // agents only take destinations on a mesh
        var player = a.AddPlayer(new Vector3(playerDistance, 0.5f, 0));
        // The hunters stand 3 apart, so each has the other within reach. Having the player as
        // target therefore shows a choice, not a lack of candidates.
        var hunters = new[] { a.AddEnemy(new Vector3(0, 0.5f, 0), "Enemy1"), a.AddEnemy(new Vector3(0, 0.5f, 3), "Enemy2") };
        a.App.Frame(0);
        a.OpenGate();

        // Checking after each of 30 frames also catches a target that is dropped for a moment or
        // picked up late, which matters for the player at 150.
        for (var i = 0; i < 30; i++)
        {
            a.App.Frames(1);
            foreach (var h in hunters)
            {
                if (chases) Assert.Same(player.Transform, h.TargetPosition);
                else Assert.Null(h.TargetPosition);
                Assert.Equal(chases, h.targetacquired);
            }
        }
        if (chases)
        {
            var h = hunters[0];
            Assert.Equal(player.Transform.Position, h.Agent!.Destination);
            var toPlayer = Vector3.Normalize(player.Transform.Position - h.Transform.Position);
            // A dot product above 0.999 means the enemy faces the player to within about 2.6
            // degrees.
            Assert.True(Vector3.Dot(toPlayer, h.Transform.Forward) > 0.999f);
        }
    }

    [Fact]
    public void OtherModes_TargetIsAnotherBallOfTheList_NeverItself()
    {
        using var a = BallArena.Create();
        a.AddPlayer(new Vector3(0, 0.5f, 6));
        var enemies = Enumerable.Range(1, 3).Select(i => a.AddEnemy(new Vector3(i * 3f, 0.5f, 0), "Enemy" + i)).ToList();
        // Fills the candidate lists while the gate is shut; targets are then chosen from them once
        // play starts.
        a.App.Frame(0);
        a.OpenGate();
        a.App.Run(1f);
        foreach (var e in enemies)
        {
            Assert.True(e.targetacquired);
            // Comparing names works as an identity check here because AddEnemy gave each ball its
            // own name.
            Assert.NotEqual(e.Entity.Name, e.TargetPosition!.Entity.Name);
        }
    }

    [Fact]
    public void TimedWin_StopsEveryEnemyOnce_OnlyWhileGateIsOpen()
    {
        using var a = BallArena.Create(Keys.ModeTimer);
        var enemies = Enumerable.Range(1, 3).Select(i => a.AddEnemy(new Vector3(i * 3f, 0.5f, 0), "Enemy" + i)).ToList();
        a.App.Frame(0);
        // Written after the first frame, because the enemies store 0 under this key when they
        // start and would wipe an earlier value.
        Keys.WIN.Write(a.App.Prefs, 1);

        // With the gate shut the stored win is ignored, so the agents survive these frames.
        a.App.Frames(3);
        Assert.All(enemies, e => Assert.True(e.Agent.IsPresent()));

        a.OpenGate();
        a.App.Frames(1);
        Assert.All(enemies, e => Assert.True(e.Agent.IsMissing()));
        Assert.Equal(3, a.CopiesOf(a.Balls.DeathVfx));
        a.App.Frames(10);
        // The win is still stored during these ten frames, so a stop that repeated would add more
        // effects to the three.
        Assert.Equal(3, a.CopiesOf(a.Balls.DeathVfx));
        // A timed win takes away the agent and leaves the ball itself in the scene.
        Assert.All(enemies, e => Assert.True(e.Entity.IsPresent()));
    }

    /// <summary>
    /// Who bumped the victim last, and so who may be credited when it dies.
    /// </summary>
    public enum Hitter { None, Player, Enemy }
    /// <summary>
    /// Water is a collision with a box tagged Water and acts after a delay, Barrier is entering a
    /// trigger tagged wall, and Sinking is being found too low in a frame.
    /// </summary>
    public enum DeathPath { Water, Barrier, Sinking }

    /// <summary>
    /// Carries the staged balls together with their arena; the test that unpacks it owns the arena
    /// and must dispose it.
    /// </summary>
    private sealed record Duel(BallArena A, EnemyController Victim, ControllerSphere Player, EnemyController Rival);

    // Every ball floats without gravity, apart from the others, so only the notices the test sends count.
    private static Duel Stage(Hitter hitter)
    {
        var a = BallArena.Create();
        var player = a.AddPlayer(new Vector3(0, 5, 0));
        var rival = a.AddEnemy(new Vector3(-20, 5, 0), "Enemy2");
        var victim = a.AddEnemy(new Vector3(20, 5, 0), "Enemy1");
        // Done before the first frame, so the balls hold their height of 5 and no fall or floor
        // contact mixes into the result.
        foreach (var rb in new[] { player.rb!, rival.rb!, victim.rb! }) rb.UseGravity = false;
        a.App.Frame(0);
        a.OpenGate();
        var hit = new Vector3(19.5f, 5, 0);
        // For Hitter.Enemy this runs too, so the victim first remembers the player and the rival's
        // bump has to replace that memory.
        if (hitter != Hitter.None) Notices.Begin(victim, player.Entity.Get<Collider>()!, hit);
        if (hitter == Hitter.Enemy) Notices.Begin(victim, rival.Entity.Get<Collider>()!, hit); // the last hitter wins
        return new Duel(a, victim, player, rival);
    }

    [Theory]
    [InlineData(Hitter.Player, DeathPath.Water)]
    [InlineData(Hitter.Player, DeathPath.Barrier)]
    [InlineData(Hitter.Player, DeathPath.Sinking)]
    [InlineData(Hitter.Enemy, DeathPath.Water)]
    [InlineData(Hitter.Enemy, DeathPath.Barrier)]
    [InlineData(Hitter.Enemy, DeathPath.Sinking)]
    [InlineData(Hitter.None, DeathPath.Water)]
    [InlineData(Hitter.None, DeathPath.Sinking)]
    public void Death_CreditsTheLastHitter_ByPath(Hitter hitter, DeathPath path)
    {
        var (a, victim, player, rival) = Stage(hitter);
        using var _ = a;
        var sinks = a.App.Audio.OneShotsPlayed;

        switch (path)
        {
            case DeathPath.Water:
                var water = a.AddBox("Pool", "Water", new Vector3(20, 3, 0), new Vector3(4, 1, 4));
                Notices.Begin(victim, water, new Vector3(20, 4.5f, 0));
                Assert.True(victim.Agent.IsMissing());
                // 0.38 s is just short of the 0.4 s delay: the agent is already gone, but the ball
                // and the credit are still waiting. The next 0.04 s brings the total to 0.42 s.
                a.App.Run(0.38f, Clock.StepSeconds);
                Assert.True(victim.Entity.IsPresent());
                Assert.Equal(0, Keys.Kills.Read(a.App.Prefs));
                a.App.Run(0.04f, Clock.StepSeconds);
                break;
            case DeathPath.Barrier:
                var wall = a.AddBox("Barrier", "wall", new Vector3(20, 5, 0), new Vector3(1, 2, 4), trigger: true);
                Notices.Enter(victim, wall);
                Assert.True(victim.Agent.IsMissing());
                Assert.Equal(1, a.CopiesOf(a.Balls.DeathVfx));
                // A zero-length frame is enough, as the barrier path has no delay and the removal
                // just needs a frame to take effect.
                a.App.Frame(0);
                break;
            case DeathPath.Sinking:
                victim.Transform.Position = new Vector3(20, -1.5f, 0);
                // Read again right before the fall, so that the comparison below counts nothing
                // but the sinking frame's sounds.
                sinks = a.App.Audio.OneShotsPlayed;
                a.App.Frames(1);
                break;
        }

        Assert.True(victim.Entity.IsDestroyed);
        // The paths differ here: a sinking ball credits an enemy hitter but gives the player
        // nothing, while water and barrier credit either one.
        var playerCredit = hitter == Hitter.Player && path != DeathPath.Sinking;
        var rivalCredit = hitter == Hitter.Enemy;
        Assert.Equal(playerCredit ? 1 : 0, Keys.Kills.Read(a.App.Prefs));
        Assert.Equal(playerCredit ? 1 : 0, player.scoree);
        // One credit takes the player's bump strength from 1 to 1.5, its scale from 1 to 2 and its
        // mass from 1 to 1.2. The rival below gets the same scale and mass, but its strength goes
        // from 2 to 2.7.
        Assert.Equal(playerCredit ? 1.5f : 1f, player.bumplogic, 4);
        Assert.Equal(playerCredit ? new Vector3(2) : Vector3.One, player.Transform.LocalScale);
        Assert.Equal(playerCredit ? 1.2f : 1f, player.rb!.Mass, 4);
        Assert.Equal(playerCredit ? 1 : 0, a.CopiesOf(a.Balls.WaoVfx));

        Assert.Equal(rivalCredit ? 1 : 0, rival.KILLS);
        Assert.Equal(rivalCredit ? "1" : "", rival.KillPoint!.Text);
        Assert.Equal(rivalCredit ? 1 : 0, rival.FloatingText!.TimesFired("start"));
        Assert.Equal(rivalCredit ? 2.7f : 2f, rival.enembumpspd, 4);
        Assert.Equal(rivalCredit ? new Vector3(2) : Vector3.One, rival.Transform.LocalScale);
        Assert.Equal(rivalCredit ? 1.2f : 1f, rival.rb!.Mass, 4);

        if (path == DeathPath.Sinking)
        {
            // Sinking plays one extra sound if any hitter is remembered, even the player who gets
            // no credit.
            Assert.Equal(hitter == Hitter.None ? sinks : sinks + 1, a.App.Audio.OneShotsPlayed);
            Assert.Equal(rivalCredit, Log.Recent.Contains("inside"));
        }
        // The sinking path credits without naming the hitter.
        if ((playerCredit || rivalCredit) && path != DeathPath.Sinking) Assert.Contains("Name " + (playerCredit ? player.Entity.Name : "Enemy2"), Log.Recent);
    }

    [Fact]
    public void Sinking_EnemyHitter_LogsItsOldKillCountBeforeTheCredit()
    {
        var (a, victim, _, rival) = Stage(Hitter.Enemy);
        using var __ = a;
        rival.KILLS = 4;
        victim.Transform.Position = new Vector3(20, -1.5f, 0);
        a.App.Frames(1);
        // Takes the last "inside" line, so an earlier one cannot be mistaken for this death.
        var inside = Log.Recent.ToList().LastIndexOf("inside");
        Assert.True(inside >= 0);
        // The line after it shows 4, the count before the credit, while KILLS already stands at 5.
        // Swapping the log and the increment would break this.
        Assert.Equal("4", Log.Recent[inside + 1]);
        Assert.Equal(5, rival.KILLS);
    }

    [Theory]
    [InlineData(DeathPath.Water)]
    [InlineData(DeathPath.Barrier)]
    [InlineData(DeathPath.Sinking)]
    public void Death_PlayerHitterAlreadyGone_NoCredit_TheBallLeavesAnyway(DeathPath path)
    {
        var (a, victim, player, _) = Stage(Hitter.Player);
        using var _ = a;
        player.Entity.Destroy();
        // Completes the destruction first, so the victim dies while remembering a hitter that no
        // longer exists.
        a.App.Frame(0);
        // Taken after the staged bump, so that bump's own sound is left out of the count.
        var sounds = a.App.Audio.OneShotsPlayed;

        switch (path)
        {
            case DeathPath.Water:
                var water = a.AddBox("Pool", "Water", new Vector3(20, 3, 0), new Vector3(4, 1, 4));
                Notices.Begin(victim, water, new Vector3(20, 4.5f, 0));
                a.App.Run(0.38f, Clock.StepSeconds);
                Assert.True(victim.Entity.IsPresent()); // the water path keeps its 0.4 s
                a.App.Run(0.04f, Clock.StepSeconds);
                break;
            case DeathPath.Barrier:
                Notices.Enter(victim, a.AddBox("Barrier", "wall", new Vector3(20, 5, 0), new Vector3(1, 2, 4), trigger: true));
                a.App.Frame(0);
                break;
            case DeathPath.Sinking:
                victim.Transform.Position = new Vector3(20, -1.5f, 0);
                a.App.Frames(1);
                break;
        }

        Assert.True(victim.Entity.IsDestroyed);
        // The memory of the vanished hitter is cleared, which also keeps the death paths from
        // giving a credit in its name.
        Assert.Equal("", victim.HoldValue);
        Assert.Equal(0, Keys.Kills.Read(a.App.Prefs));
        Assert.Equal(0, a.CopiesOf(a.Balls.WaoVfx));
        Assert.Equal(path == DeathPath.Barrier ? 1 : 0, a.CopiesOf(a.Balls.DeathVfx));
        // No hitter, no death-kill sound: only the fall's own splash or knock-off.
        Assert.Equal(sounds + (path == DeathPath.Sinking ? 0 : 1), a.App.Audio.OneShotsPlayed);
        Assert.NotSame(TestBalls.SinkSound, a.App.Audio.LastOneShot);
    }

    [Fact]
    public void Water_SinkingBeforeTheDelayedCredit_GivesNoCredit()
    {
        var (a, victim, player, _) = Stage(Hitter.Player);
        using var _ = a;
        var water = a.AddBox("Pool", "Water", new Vector3(20, 3, 0), new Vector3(4, 1, 4));
        Notices.Begin(victim, water, new Vector3(20, 4.5f, 0));
        // Stops halfway through the 0.4 s delay, with the credit still pending.
        a.App.Run(0.2f, Clock.StepSeconds);
        victim.Transform.Position = new Vector3(20, -1.5f, 0);
        // Brings the total to 0.7 s, well past the moment the credit was due. The sinking removed
        // the ball first, and that path pays the player nothing.
        a.App.Run(0.5f, Clock.StepSeconds);
        Assert.True(victim.Entity.IsDestroyed);
        Assert.Equal(0, Keys.Kills.Read(a.App.Prefs));
        Assert.Equal(0, player.scoree);
    }

    [Theory]
    [InlineData("player", 0f, true)]
    [InlineData("Enemy", 0f, true)]
    [InlineData("player", 1.5f, false)]
    [InlineData("Enemy", 1.5f, false)]
    public void Bump_PushByHitterStrength_OnlyBelowUnitEnergy_AgentPausesAnyway(string by, float speed, bool pushed)
    {
        var (a, victim, player, rival) = Stage(Hitter.None);
        using var _ = a;
        // The two strengths differ so that the push reveals whose value was used.
        player.bumplogic = 1.5f;
        rival.enembumpspd = 3f;
        // The starting speed lies along Z and the push along X, so each can be checked alone. At
        // mass 1, a speed of 1.5 holds 0.5 * 1.5 * 1.5 = 1.125 energy, above the limit of 1, so no
        // push is added.
        victim.rb!.Velocity = new Vector3(0, 0, speed);
        var other = by == "player" ? player.Entity.Get<Collider>()! : rival.Entity.Get<Collider>()!;
        var shots = a.App.Audio.OneShotsPlayed;

        Notices.Begin(victim, other, new Vector3(19.5f, 5, 0));

        var push = pushed ? (by == "player" ? 1.5f : 3f) : 0f;
        Assert.Equal(push, victim.rb.Velocity.X, 4);
        Assert.Equal(speed, victim.rb.Velocity.Z, 4);
        // From here on the effects, sound, hitter memory and lost target are the same in all four
        // rows; the energy test guards the push alone.
        Assert.False(victim.Agent!.IsOn);
        Assert.True(victim.Ef!.ActiveSelf);
        Assert.Equal(1, victim.EPS!.TimesPlayed);
        Assert.Equal(new Vector3(19.5f, 5, 0), victim.EPS.Transform.Position);
        Assert.Equal(1, victim.BumpJiggleAnim!.TimesFired("start"));
        Assert.Equal(shots + 1, a.App.Audio.OneShotsPlayed);
        Assert.Equal(by, victim.HoldValue);
        Assert.False(victim.targetacquired);
    }

    [Fact]
    public void Bump_AgentComesBackHalfASecondAfterTheFirstSwitchOff()
    {
        var (a, victim, player, _) = Stage(Hitter.None);
        using var _ = a;
        var other = player.Entity.Get<Collider>()!;
        Notices.Begin(victim, other, new Vector3(19.5f, 5, 0));
        a.App.Steps(15);
        Notices.Begin(victim, other, new Vector3(19.5f, 5, 0)); // a second bump does not lengthen the pause
        // 24 steps of 0.02 s make 0.48 s since the first bump. Three more make 0.54 s, past the
        // half second; a pause restarted by the second bump would last until 0.8 s.
        a.App.Steps(9);
        Assert.False(victim.Agent!.IsOn);
        a.App.Steps(3);
        Assert.True(victim.Agent.IsOn);
    }

    [Theory]
    [InlineData("ground", true)]
    [InlineData("wall", false)]
    public void CollisionWithAnythingButGround_DropsTheTarget(string tag, bool keeps)
    {
        var (a, victim, _, _) = Stage(Hitter.None);
        using var _ = a;
        // Gives the enemy time to pick a target, so there is one to lose.
        a.App.Run(0.5f);
        Assert.True(victim.targetacquired);
        var box = a.AddBox("Thing", tag, new Vector3(20, 3, 0), new Vector3(4, 1, 4));
        // This is a collision, not a trigger entry, so the wall row drops the target without
        // taking the barrier's death path.
        Notices.Begin(victim, box, new Vector3(20, 4.5f, 0));
        Assert.Equal(keeps, victim.targetacquired);
        Assert.Equal("", victim.HoldValue);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue, int.MaxValue)] // the count stops at the limit
    public void RealWater_EnemyLandsOnIt_CreditedFourTenthsLater(int killsBefore, int killsAfter)
    {
        using var a = BallArena.Create();
        Keys.Kills.Write(a.App.Prefs, killsBefore);
        var player = a.AddPlayer(new Vector3(0, 0.5f, 0));
        // The pool lies beyond the floor, which ends at z = 40, and its top is at y = -1.25. The
        // ball starts just above it and lands before it can get as low as the -1.5 used for
        // sinking.
        a.AddBox("Pool", "Water", new Vector3(0, -1.75f, 60), new Vector3(10, 1, 10));
        var victim = a.AddEnemy(new Vector3(0, -0.5f, 60), "Enemy1");
        // Sets the memory of a player's hit by hand, both the kind of hitter and its entity, in
        // place of a real bump.
        victim.HoldValue = "player";
        victim.HVG = player.Entity;
        a.App.Frame(0);

        var t = 0f;
        // Steps until the landing removes the agent, so the delay is timed from the touch. The 2 s
        // cap turns a miss into a failed assertion, not an endless loop.
        while (victim.Agent.IsPresent() && t < 2f) { a.App.Steps(1); t += Clock.StepSeconds; }
        Assert.True(victim.Agent.IsMissing(), "touched the water");
        a.App.Run(0.36f, Clock.StepSeconds);
        Assert.Equal(killsBefore, Keys.Kills.Read(a.App.Prefs));
        a.App.Run(0.08f, Clock.StepSeconds);
        Assert.Equal(killsAfter, Keys.Kills.Read(a.App.Prefs));
        Assert.True(victim.Entity.IsDestroyed);
        // The player's match score still rises by one when the saved kill count is already at its
        // limit.
        Assert.Equal(1, player.scoree);
    }
}
