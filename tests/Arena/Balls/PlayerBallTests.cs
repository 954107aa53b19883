/*
 * Pins the player ball's match rules and its movement: winning, the timed clock, falling, rolling,
 * enemy hits and barriers. Unless it is testing a win, a test usually places an enemy within 50
 * units, because the ball wins as soon as it finds none, even before the gate opens. Results are
 * read from the saved keys, the menu widgets, the camera and the log. Contacts come by hand
 * through Notices or, in the two Real tests, from the physics itself. Counts of steps stand for
 * time, at 0.02 s a step.
 */
using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Arena.Balls;

public class PlayerBallTests
{
    [Theory]
    [InlineData(60f, true)]
    [InlineData(30f, false)]
    public void WinCheck_BeforeGateOpens_WinsOnlyWithNoEnemyWithin50(float enemyDistance, bool wins)
    {
        using var a = BallArena.Create();
        Keys.Score.Write(a.App.Prefs, 5);
        Keys.HighScore.Write(a.App.Prefs, 1);
        a.AddEnemy(new Vector3(enemyDistance, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        ball.scoree = 3;

        a.App.Frames(1);

        Assert.Equal(wins, ball.win);
        Assert.Equal(wins ? 0 : 1, ball.j);
        Assert.Equal(wins, ball.FW!.ActiveSelf);
        Assert.Equal(wins, ball.crown!.ActiveSelf);
        Assert.Equal(wins, a.Camera.follow);
        // A win adds the match score to the total, 5 + 3 = 8, and raises the high score from 1 to
        // 3. Without a win both keys stay as they were.
        Assert.Equal(wins ? 8 : 5, Keys.Score.Read(a.App.Prefs));
        Assert.Equal(wins ? 3 : 1, Keys.HighScore.Read(a.App.Prefs));
        Assert.Equal(wins ? 1 : 0, Log.Recent.Count(l => l == "Player Update"));

        // The win sequence runs once: the check stops with the win.
        a.App.Frames(5);
        Assert.Equal(wins ? 8 : 5, Keys.Score.Read(a.App.Prefs));
    }

    [Fact]
    public void WinCheck_HigherHighScore_IsKept()
    {
        // No enemy is added at all, which counts as none within 50 and wins on the first check.
        using var a = BallArena.Create();
        Keys.HighScore.Write(a.App.Prefs, 9);
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        ball.scoree = 4;
        a.App.Frames(1);
        Assert.True(ball.win);
        Assert.Equal(9, Keys.HighScore.Read(a.App.Prefs));
    }

    [Fact]
    public void TimedClock_ShowsSixtyThenFiftyNine_OnlyOnceGateIsOpen()
    {
        using var a = BallArena.Create(Keys.ModeTimer);
        a.AddEnemy(new Vector3(10, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        // A marker text: if it is still there after three frames, the clock has written nothing
        // while the gate is shut.
        a.Menu.txtTimer!.Text = "-";

        a.App.Frames(3);
        Assert.False(a.Menu.imgTimer!.Entity.ActiveSelf);
        Assert.Equal("-", a.Menu.txtTimer.Text);

        a.OpenGate();
        a.App.Frames(1);
        Assert.True(a.Menu.imgTimer.Entity.ActiveInHierarchy);
        Assert.Equal("60", a.Menu.txtTimer.Text);
        a.App.Frames(1);
        // The first open frame shows the full 60 and then takes off its own time. The remainder, a
        // little under 60, is cut to 59 and not rounded.
        Assert.Equal("59", a.Menu.txtTimer.Text);
        Assert.False(ball.win);
    }

    // The clock belongs to the match: it leaves with the pause button when an end panel opens.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TimedClock_GoesAway_WhenTheMatchEnds(bool wins)
    {
        using var a = BallArena.Create(Keys.ModeTimer);
        // Half a second, so the ten frames of 0.1 s below run the clock out and give the win.
        Keys.LevelTime.Write(a.App.Prefs, 0.5f);
        a.AddEnemy(new Vector3(10, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        a.App.Frame(0.1f);
        a.OpenGate();
        a.App.Frames(1);
        Assert.True(a.Menu.imgTimer!.Entity.ActiveSelf);

        // Puts the ball below the fall limit of -1, so it loses before the clock can reach zero.
        if (!wins) ball.Transform.Position = new Vector3(0, -3, 0);
        a.App.Frames(10, 0.1f);

        Assert.Equal(wins, ball.win);
        Assert.False(a.Menu.imgTimer.Entity.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Score_NearTheIntLimit_StopsThere_AtAWinOrAFall(bool wins)
    {
        using var a = BallArena.Create();
        // One below the limit: adding the 3 points directly would wrap round to a negative total.
        Keys.Score.Write(a.App.Prefs, int.MaxValue - 1);
        // The fall row needs an enemy near, or the ball would win on its first check.
        if (!wins) a.AddEnemy(new Vector3(10, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        ball.scoree = 3;
        if (!wins) ball.Transform.Position = new Vector3(0, -3, 0);

        a.App.Frames(1);

        Assert.Equal(int.MaxValue, Keys.Score.Read(a.App.Prefs));
        // The high score is raised by a win but not by a fall, even though both add to the total.
        Assert.Equal(wins ? 3 : 0, Keys.HighScore.Read(a.App.Prefs));
    }

    // What a hand-edited or damaged file may hold: the match runs on the default 60 s, and says so once.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(3e9f)]
    public void TimedClock_SavedLimitOutOfRange_RunsTheDefaultMinute(float saved)
    {
        using var a = BallArena.Create(Keys.ModeTimer);
        // Must be saved before the gate opens. The values cover not-a-number, both infinities, a
        // negative, zero and 3e9, which is more than an int can hold.
        Keys.LevelTime.Write(a.App.Prefs, saved);
        a.AddEnemy(new Vector3(10, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        a.App.Frame(0.1f);
        a.OpenGate();

        a.App.Frames(1);
        Assert.Equal("60", a.Menu.txtTimer!.Text);
        a.App.Run(1f);
        Assert.Equal("59", a.Menu.txtTimer.Text);
        Assert.False(ball.win);
        Assert.Equal(0, Keys.WIN.Read(a.App.Prefs));
        // Exactly one line although the clock ran for many frames, so the check of the saved limit
        // does not repeat per frame.
        Assert.Single(Log.Recent, l => l.StartsWith("Saved LevelTime ", StringComparison.Ordinal) && l.EndsWith("using 60", StringComparison.Ordinal));
    }

    [Fact]
    public void TimedClock_RunsOut_StoresWinAndStops()
    {
        using var a = BallArena.Create(Keys.ModeTimer);
        Keys.LevelTime.Write(a.App.Prefs, 0.5f);
        a.AddEnemy(new Vector3(10, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        a.App.Frame(0.1f); // first frames: the enemy stores "WIN" = 0
        a.OpenGate();

        var frames = 0;
        // 0.125 and 0.5 are exact in binary, so four subtractions reach 0 with no rounding error.
        // The cap of 20 frames ends the loop if the win never comes.
        while (!ball.win && frames < 20) { a.App.Frame(0.125f); frames++; }

        Assert.Equal(4, frames); // 0.5 s at 0.125 s a frame: the fourth frame reaches exactly 0
        Assert.Equal(1, Keys.WIN.Read(a.App.Prefs));
        Assert.Equal("0", a.Menu.txtTimer!.Text); // shown before the last 0.125 s came off
        Assert.True(ball.FW!.ActiveSelf);
        Assert.Equal(1, Log.Recent.Count(l => l == "Player Update"));

        // Any later write by the clock would replace this text, so its survival shows that the
        // clock stopped.
        a.Menu.txtTimer.Text = "stopped";
        a.App.Frames(10, 0.1f);
        Assert.Equal("stopped", a.Menu.txtTimer.Text);
        Assert.Equal(1, Log.Recent.Count(l => l == "Player Update"));
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(-1.0001f, true)]
    public void Fall_BelowMinusOne_LosesOnce_AndTheBallIsGoneNextFrame(float y, bool falls)
    {
        using var a = BallArena.Create();
        Keys.Score.Write(a.App.Prefs, 5);
        // 20 units from the ball, which keeps the win check from ending the match.
        a.AddEnemy(new Vector3(30, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(50, y, 0)); // beside the floor, so nothing touches it
        // Without gravity the height stays exactly as given, which matters when the rows differ by
        // 0.0001. The limit is strict: -1 itself is no fall.
        ball.rb!.UseGravity = false;
        ball.scoree = 2;
        // Unusual values for strength and scale, so the copies kept by the menu cannot pass by
        // matching the defaults.
        ball.bumplogic = 1.5f;
        ball.Transform.LocalScale = new Vector3(3, 3, 3);

        a.App.Frames(1);

        Assert.Equal(falls, ball.Entity.IsDestroyed);
        Assert.Equal(falls ? 7 : 5, Keys.Score.Read(a.App.Prefs));
        Assert.Equal(falls, a.Camera.follow);
        if (falls)
        {
            // Size, strength and score outlive the destroyed ball in MenuSystem. They are static,
            // so the row without a fall does not check them: they may hold what another test left.
            Assert.Equal(new Vector3(3, 3, 3), MenuSystem.PlayerScale);
            Assert.Equal(1.5f, MenuSystem.val);
            Assert.Equal(2, MenuSystem.scor);
        }
        a.App.Frames(3);
        Assert.Equal(falls ? 7 : 5, Keys.Score.Read(a.App.Prefs));
    }

    [Fact]
    public void Fall_AfterWin_OnlySplashes_TheScoreCountsOnce()
    {
        using var a = BallArena.Create();
        // No enemy and a height of -2 make the win and the fall due in the same frame. Counting
        // both would store 4 where 2 is expected.
        var ball = a.AddPlayer(new Vector3(50, -2f, 0));
        ball.rb!.UseGravity = false;
        ball.scoree = 2;
        a.App.Frames(1);
        Assert.True(ball.win);
        Assert.True(ball.Entity.IsDestroyed);
        Assert.True(a.Camera.follow);
        Assert.Equal(2, Keys.Score.Read(a.App.Prefs));
    }

    [Fact]
    public void Rolling_MovesAlongOwnForward_OnlyWhileGateOpenAndFree()
    {
        using var a = BallArena.Create();
        // Near enough to hold off the win, and along Z, away from the ball's path on X.
        a.AddEnemy(new Vector3(0, 0.5f, 30), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        ball.rb!.UseGravity = false;
        ball.speed = 2f;
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward is +X
        a.App.Steps(5);
        Assert.Equal(0f, ball.Transform.Position.X, 3);

        a.OpenGate();
        a.App.Steps(10);
        // 10 steps of 0.02 s at speed 2 make 0.4 units.
        Assert.Equal(0.4f, ball.Transform.Position.X, 2);
        Assert.Equal(0f, ball.Transform.Position.Z, 2);

        // Despite its name, ishit is true while the ball is free and false while it is recovering
        // from a hit; false stops the roll.
        ball.ishit = false;
        var x = ball.Transform.Position.X;
        a.App.Steps(5);
        Assert.Equal(x, ball.Transform.Position.X, 3);
    }

    // The floor ends at x = 40 and the ball heads along +X unless told otherwise. Right after a hit
    // the roll creeps toward an edge or a barrier just ahead, unless an enemy there is still being pushed.
    [Theory]
    [InlineData(38.6f, 0f, true, 0f, "", 0.5f)]          // the edge 0.9 past its front: creeps
    [InlineData(37.0f, 0f, true, 0f, "", 1f)]            // the edge 2.5 away: full roll
    [InlineData(38.6f, 90f, true, 0f, "", 1f)]           // along the edge, open floor ahead: full roll
    [InlineData(38.6f, 0f, false, 0f, "", 1f)]           // no hit: full roll to the edge
    [InlineData(38.6f, 0f, true, 1.6f, "", 1f)]          // the hit was 1.6 s ago: full roll again
    [InlineData(20f, 0f, true, 0f, "fence", 0.5f)]       // a barrier ahead on open floor: creeps
    [InlineData(38.6f, 0f, true, 0f, "enemy", 1f)]       // an enemy in front, pushed to the edge: full roll
    public void RollAfterAHit_TowardAnEdgeJustAhead_Creeps(float x, float turn, bool hit, float since, string ahead, float share)
    {
        using var a = BallArena.Create();
        // Within 50 units, so the match goes on.
        a.AddEnemy(new Vector3(10, 0.5f, 30), "Enemy1");
        var ball = a.AddPlayer(new Vector3(x, 0.5f, 0));
        ball.rb!.UseGravity = false;
        ball.speed = 2f;
        ball.ledgeCareSeconds = 1.5f;
        ball.ledgeCreep = 0.5f;
        // turn is taken off a yaw of 90 degrees, so 0 heads along +X to the edge and 90 heads
        // along +Z, beside it.
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (90f - turn) * MathF.PI / 180f);
        // The fence's near face is at x + 1.1, which is 0.6 past the front of a ball of radius
        // 0.5.
        if (ahead == "fence") a.AddBox("Fence", Tags.Wall, new Vector3(x + 1.2f, 0.5f, 0), new Vector3(0.2f, 1f, 4f));
        if (ahead == "enemy") a.AddEnemy(new Vector3(x + 1.1f, 0.5f, 0), "Pushed");
        a.App.Frame(0);
        if (hit)
        {
            var other = a.AddEnemy(new Vector3(10, 0.5f, -30), "Enemy2");
            // Zero strength, so the hit is registered but adds no speed that would spoil the
            // distance measured below.
            other.enembumpspd = 0f;
            a.App.Frame(0);
            Notices.Begin(ball, other.Entity.Get<Collider>()!, ball.Transform.Position - ball.Transform.Forward * 0.5f);
            // Ending the contact frees the ball at once. What remains is the memory of a recent
            // hit, which is what slows the roll near an edge.
            Notices.End(ball, other.Entity.Get<Collider>()!);
        }
        if (since > 0) a.App.Run(since, Clock.StepSeconds); // the gate still shut: the ball waits where it is
        a.OpenGate();
        var from = ball.Transform.Position;
        a.App.Steps(2);
        // Full roll covers 2 * 2 * 0.02 = 0.08 units in the two steps, and creeping at a share of
        // 0.5 covers 0.04.
        Assert.Equal(2f * share * 2 * Clock.StepSeconds, Vector3.Distance(from, ball.Transform.Position), 3);
    }

    [Theory]
    [InlineData(0f, 0f, true)]    // at rest: pushed
    [InlineData(1.0f, 0f, true)]  // energy per mass 0.5
    [InlineData(1.5f, 0f, false)] // 1.125
    [InlineData(0f, 6f, true)]    // spinning only: 0.5 * 0.1 * 36 / 2 = 0.9
    [InlineData(0f, 8f, false)]   // 0.5 * 0.1 * 64 / 2 = 1.6
    public void EnemyHit_PushesOnlyBelowUnitEnergy_EffectsAlwaysPlay(float speed, float spin, bool pushed)
    {
        using var a = BallArena.Create();
        var enemy = a.AddEnemy(new Vector3(0, 5f, 1), "Enemy1");
        enemy.enembumpspd = 2f;
        var ball = a.AddPlayer(new Vector3(0, 5f, 0));
        a.App.Frame(0);
        // A mass other than 1 shows that the energy is taken per unit of mass: at speed 1 the
        // plain energy is 0.5 * 2 * 1 = 1, which would not be below the limit, while 0.5 per mass
        // is.
        ball.rb!.Mass = 2f;
        ball.rb.InertiaDiagonal = new Vector3(0.1f);
        ball.rb.Velocity = new Vector3(speed, 0, 0);
        ball.rb.AngularVelocity = new Vector3(0, spin, 0);
        var shots = a.App.Audio.OneShotsPlayed;

        Notices.Begin(ball, enemy.Entity.Get<Collider>()!, new Vector3(0, 5f, 0.5f));

        var expected = new Vector3(speed, 0, 0) + (pushed ? new Vector3(0, 0, -1f) : Vector3.Zero); // 2 / mass 2, away from the contact
        Assert.Equal(expected.X, ball.rb.Velocity.X, 4);
        Assert.Equal(expected.Z, ball.rb.Velocity.Z, 4);
        // The hit state starts in all five rows, pushed or not, and so do the jiggle, the sound
        // and the shake.
        Assert.False(ball.ishit);
        Assert.Equal(1, ball.JiggleJiglo!.TimesFired("start"));
        Assert.Equal(shots + 1, a.App.Audio.OneShotsPlayed);
        Assert.Same(TestBalls.HitSound, a.App.Audio.LastOneShot);
        Assert.Single(a.Shaker.Active);
    }

    [Fact]
    public void TwoHits_FirstContactEndsEarly_SecondHitRecoversAfterTheRest()
    {
        using var a = BallArena.Create();
        var enemy = a.AddEnemy(new Vector3(0, 0.5f, 20), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 5f, 0)); // in the air: no contact of its own ends the hit
        ball.rb!.UseGravity = false;
        a.App.Frame(0);
        var other = enemy.Entity.Get<Collider>()!;

        Notices.Begin(ball, other, new Vector3(0, 0.5f, 0.5f));
        a.App.Steps(10);
        Assert.False(ball.ishit);
        Notices.End(ball, other); // after 0.2 s
        Assert.True(ball.ishit);
        // The ball is free during these 20 steps, so the recovery count must stand still; if it
        // ran on, the next hit would be over at once.
        a.App.Steps(20);

        // The count kept its 0.2 s, so the second hit lasts only 0.3 s.
        Notices.Begin(ball, other, new Vector3(0, 0.5f, 0.5f));
        // 0.2 s kept plus 0.28 s gives 0.48 s, still recovering. Two more steps give 0.52 s and
        // pass the half second.
        a.App.Steps(14);
        Assert.False(ball.ishit);
        a.App.Steps(2);
        Assert.True(ball.ishit);

        // A clean hit then waits the full 0.5 s.
        Notices.Begin(ball, other, new Vector3(0, 0.5f, 0.5f));
        // Recovering by time sets the count back to zero, unlike an early end of contact, so this
        // hit is still on at 0.48 s and over at 0.52 s.
        a.App.Steps(24);
        Assert.False(ball.ishit);
        a.App.Steps(2);
        Assert.True(ball.ishit);
    }

    [Fact]
    public void BarrierContact_Splashes_OpensTheWall_DropsTheBall_DeathVfxOnTriggerAfterPointOneSecond()
    {
        using var a = BallArena.Create();
        a.AddEnemy(new Vector3(0, 0.5f, 30), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        var wall = a.AddBox("Barrier", "wall", new Vector3(0, 0.5f, 1.5f), new Vector3(4, 1, 1));
        a.App.Frame(0);
        // On the wall's near face: its centre is at z = 1.5 and it is 1 deep.
        var point = new Vector3(0, 0.5f, 1f);

        Notices.Begin(ball, wall, point);

        Assert.Contains("yes", Log.Recent);
        var splash = Assert.Single(a.Splash.Transform.Children);
        Assert.Equal(point, splash.Position);
        // The wall turns into a trigger and the ball's own collider goes off, so nothing holds the
        // ball up any more and it drops out of the match.
        Assert.True(wall.IsTrigger);
        Assert.False(ball.Entity.Get<SphereCollider>()!.Enabled);
        Assert.True(ball.ishit); // a barrier is not a hit
        Assert.Equal(0, a.CopiesOf(a.Balls.DeathVfx));

        // The collision alone placed no death effect; it takes this trigger entry to start the 0.1
        // s wait.
        Notices.Enter(ball, wall);
        // 4 steps are 0.08 s, before the effect is due; 2 more make 0.12 s.
        a.App.Steps(4);
        Assert.Equal(0, a.CopiesOf(a.Balls.DeathVfx));
        a.App.Steps(2);
        Assert.Equal(1, a.CopiesOf(a.Balls.DeathVfx));
    }

    [Fact]
    public void TriggerOtherThanWall_PlacesNoDeathVfx()
    {
        using var a = BallArena.Create();
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        var water = a.AddBox("Pool", "Water", new Vector3(0, -2, 0), new Vector3(4, 1, 4), trigger: true);
        a.App.Frame(0);
        Notices.Enter(ball, water);
        // 0.4 s is four times the wait for the wall's effect, so a late one would have shown up.
        a.App.Steps(20);
        Assert.Equal(0, a.CopiesOf(a.Balls.DeathVfx));
    }

    [Fact]
    public void RealBarrier_BallRollsIn_WallOpens_BallDropsAndLoses()
    {
        using var a = BallArena.Create();
        Keys.Score.Write(a.App.Prefs, 0);
        a.AddEnemy(new Vector3(-20, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        // The ball has 1.5 units to go before its front meets the wall at z = 2, about half a
        // second at this speed. The 4 s run leaves the rest for the drop.
        ball.speed = 3f;
        ball.scoree = 1;
        var wall = a.AddBox("Barrier", "wall", new Vector3(0, 1f, 2.5f), new Vector3(6, 2, 1));
        a.App.Frame(0);
        a.OpenGate();

        a.App.Run(4f);

        Assert.True(wall.IsTrigger);
        Assert.NotEmpty(a.Splash.Transform.Children);
        Assert.True(ball.Entity.IsDestroyed);
        // The total goes from 0 to 1, so the real fall adds the match score once.
        Assert.Equal(1, Keys.Score.Read(a.App.Prefs));
    }

    [Fact]
    public void RealContact_EnemyRollsIntoResting_Player_PushesItAway()
    {
        using var a = BallArena.Create();
        var enemy = a.AddEnemy(new Vector3(0, 0.5f, 3f), "Enemy1");
        // Without its agent the enemy is not steered, so the speed set below alone carries it to
        // the player.
        enemy.Agent!.RemoveSelf();
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        // Lets both balls settle on the floor first. The gate stays shut, so the player does not
        // roll by itself.
        a.App.Run(0.2f);
        // 0.5 * 1.2 * 1.2 = 0.72 per unit of mass, under the limit of 1 above which a ball is not
        // pushed.
        enemy.rb!.Velocity = new Vector3(0, 0, -1.2f); // slow enough to take the push back

        var hit = false;
        // Stops at the first step that shows the hit, before friction can use up the push. At most
        // 200 steps, or 4 s, are tried.
        for (var i = 0; i < 200 && !hit; i++) { a.App.Steps(1); hit = !ball.ishit; }

        Assert.True(hit);
        // The enemy came from +Z, so the player must move toward -Z.
        Assert.True(ball.rb!.Velocity.Z < -0.5f, $"player velocity {ball.rb.Velocity}");
        // The same contact reaches both balls: the enemy now remembers the player as its last
        // hitter, ready for a later credit.
        Assert.Equal("player", enemy.HoldValue);
        Assert.Same(ball.Entity, enemy.HVG);
    }
}
