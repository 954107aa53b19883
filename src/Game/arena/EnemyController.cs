using System.Collections;
using System.Numerics;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Time;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.arena;

/// <summary>
/// An enemy ball: a rigid body walked by a navigation agent toward a target ball, pushed by
/// hits, and knocked out by the water, a barrier or a fall. Its kill goes to the last ball
/// that hit it.
/// </summary>
public sealed class EnemyController : Behaviour
{
    /// <summary>The ball's rigid body. Its name is bound: keep the spelling.</summary>
    public RigidBody? rb;
    /// <summary>The impulse a ball receives when this enemy hits it. Its name is bound: keep the spelling.</summary>
    public float enembumpspd = 2.0f;
    /// <summary>Tag of the last ball that hit this one ("player" or "Enemy"); empty when none. Its name is bound: keep the spelling.</summary>
    public string HoldValue = "";
    /// <summary>A target is chosen and being chased. Its name is bound: keep the spelling.</summary>
    public bool targetacquired;
    /// <summary>The last ball that hit this one. Its name is bound: keep the spelling.</summary>
    public Entity? HVG;
    /// <summary>Hit effect, activated at each bump. Its name is bound: keep the spelling.</summary>
    public Entity? Ef;
    /// <summary>The current target. Its name is bound: keep the spelling.</summary>
    public Transform? TargetPosition;
    /// <summary>Hit particles, moved to the contact point and played at each bump. Its name is bound: keep the spelling.</summary>
    public ParticleSystem? EPS;
    /// <summary>Candidate targets from the last scans; slots behind the last scan keep older entries. Its name is bound: keep the spelling.</summary>
    public Transform?[] HodValue = new Transform?[10];
    private int inc;
    /// <summary>Moves the ball toward the target. Its name is bound: keep the spelling.</summary>
    public NavAgent? Agent;
    /// <summary>Within this distance of a rolling target it closes in from the front instead of leading it.</summary>
    public float closeRange;
    /// <summary>Seconds before the target that it means to stand on the target's path.</summary>
    public float frontMargin = 1f;
    /// <summary>Degrees off the target's heading within which it counts as in front and charges straight.</summary>
    public float frontCone = 30f;
    /// <summary>How far ahead on the target's path it looks for a point it reaches first.</summary>
    public float frontReach = 12f;
    // Seconds spent running for a point ahead of the ball since the last hit or since it came near.
    private float _frontSeconds;
    private const float FrontPatience = 4f;
    private Transform? _seen;
    private Vector3 _seenPos;
    private float _seenAt = float.NegativeInfinity;
    private Vector2 _seenVelocity;
    /// <summary>Seconds the agent has been switched off by a bump. Its name is bound: keep the spelling.</summary>
    public float countdowntime1;
    /// <summary>Hit animation, trigger "start". Its name is bound: keep the spelling.</summary>
    public Animator? BumpJiggleAnim;
    /// <summary>Sound of a ball that sinks below the arena. Its name is bound: keep the spelling.</summary>
    public AudioClip? DeathKillSound;
    /// <summary>Hit sound. Its name is bound: keep the spelling.</summary>
    public AudioClip? ColSound;
    /// <summary>Played once when this ball lands in the water.</summary>
    public AudioClip? SplashSound;
    /// <summary>Played when this ball is knocked out through a barrier.</summary>
    public AudioClip? KnockOffSound;
    private bool _splashed;
    /// <summary>This enemy's kill label, trigger "start" when it is credited a kill. Its name is bound: keep the spelling.</summary>
    public Animator? FloatingText;
    /// <summary>Shows this enemy's kill count. Its name is bound: keep the spelling.</summary>
    public UiText? KillPoint;
    /// <summary>Kills credited to this enemy. Its name is bound: keep the spelling.</summary>
    public int KILLS;
    /// <summary>Death effect. Its name is bound: keep the spelling.</summary>
    public Template? DeathVfx;
    /// <summary>Effect placed when the player is credited the kill of this enemy. Its name is bound: keep the spelling.</summary>
    public Template? WaoVfx;
    private PlayersSpwanersScript? playerSpwaner;
    private CountDownTimer? countDownTimer;
    private EnemyController? enemyController;
    private Transform? targetPlayer;
    // The spawner's revive count this enemy has answered.
    private int _revivesSeen;

    // Room for every collider of a level: a rescan after a knock-out allocates nothing.
    private readonly List<Collider> _found = new(256);
    private IEnumerator? _barrierDeath;

    protected override void OnCreated()
    {
        _barrierDeath = BarrierDeath();
        playerSpwaner = App.FindFirst<PlayersSpwanersScript>();
        countDownTimer = App.FindFirst<CountDownTimer>();
        _revivesSeen = playerSpwaner.IsPresent() ? playerSpwaner!.ReviveCount : 0;
        Keys.Rank.Write(App.Prefs, 100);
        HodValue = new Transform?[10];
    }

    protected override void OnFirstFrame()
    {
        Keys.WIN.Write(App.Prefs, 0);
        KILLS = 0;
        ExplosionDamage(Transform.Position, 100f);
        targetacquired = false;
        if (Keys.LevelMode.Read(App.Prefs) == Keys.ModeTimer) TakePlayerFromCandidates();
        // The kill lines of the balls that can hit this one are made now, not in the knock-out's frame.
        NameLine(Entity.Name);
        if (App.FindFirst<ControllerSphere>() is { } player) NameLine(player.Entity.Name);
    }

    // "Name " and the hitter's name, made once per name.
    private static readonly Dictionary<string, string> NameLines = new();

    private static string NameLine(string name)
    {
        if (!NameLines.TryGetValue(name, out var line)) NameLines[name] = line = "Name " + name;
        return line;
    }

    // The timed mode's one target: the last candidate that is the player's ball.
    private void TakePlayerFromCandidates()
    {
        for (var i = 0; i < HodValue.Length; i++)
            if (HodValue[i].IsPresent() && HodValue[i]!.Entity.Tag == Tags.Player) targetPlayer = HodValue[i];
    }

    /// <summary>The candidate scan: other balls' colliders within <paramref name="radius"/>, at most 10.</summary>
    private void ExplosionDamage(Vector3 center, float radius)
    {
        inc = 0;
        App.Physics.OverlapSphere(center, radius, _found);
        for (var i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            var tag = c.Entity.Tag;
            if (tag != Tags.Enemy && tag != Tags.Player) continue;
            if (c.Entity.Name == Entity.Name) continue;
            if (inc >= HodValue.Length) break;
            HodValue[inc] = c.Transform;
            inc++;
        }
    }

    protected override void OnPhysicsStep()
    {
        // A bump pauses the agent for 0.5 s from the first switch-off.
        if (Agent.IsPresent() && !Agent!.IsOn)
        {
            countdowntime1 += Clock.StepDelta;
            if (countdowntime1 > 0.5f)
            {
                Agent.IsOn = true;
                countdowntime1 = 0;
            }
        }

        // After a revive the first enemy to see the flag looks again for the new ball.
        var rescanned = false;
        if (playerSpwaner.IsPresent() && playerSpwaner!.respwan)
        {
            playerSpwaner.respwan = false;
            ExplosionDamage(Transform.Position, 1000f);
            rescanned = true;
        }

        // The timed mode chases only the player's ball, so every enemy, not just the one that took
        // the flag, must take the revived ball; otherwise nothing hunts it and the match cannot be lost.
        if (playerSpwaner.IsPresent() && playerSpwaner!.ReviveCount != _revivesSeen)
        {
            _revivesSeen = playerSpwaner.ReviveCount;
            if (Keys.LevelMode.Read(App.Prefs) == Keys.ModeTimer)
            {
                if (!rescanned) ExplosionDamage(Transform.Position, 1000f);
                TakePlayerFromCandidates();
            }
        }

        if (TargetPosition.IsMissing()) ExplosionDamage(Transform.Position, 1000f);
        SlideOffTheTop();
    }

    // Come to rest on top of a ball (a grown one is wide enough to carry it), this one is out of
    // the agent's reach and neither can hit the other: it rolls off the side instead.
    private void SlideOffTheTop()
    {
        if (rb.IsMissing() || TargetPosition.IsMissing()) return;
        var below = TargetPosition!.Position;
        var me = Transform.Position;
        var reach = 0.5f * MathF.Max(TargetPosition.LossyScale.X, 1f);
        var off = new Vector2(me.X - below.X, me.Z - below.Z);
        if (me.Y < below.Y + reach || off.LengthSquared() > reach * reach) return;
        var away = off.LengthSquared() > 1e-6f ? Vector2.Normalize(off) : new Vector2(1, 0);
        var v = rb!.Velocity;
        rb.Velocity = new Vector3(away.X * 2f, v.Y, away.Y * 2f);
    }

    protected override void OnFrame()
    {
        if (countDownTimer.IsMissing() || !countDownTimer!.CanPlay) return;

        // The timed match is won: every enemy stops walking, once.
        if (Keys.WIN.Read(App.Prefs) == 1 && Entity.Tag != Tags.Player && Agent.IsPresent())
        {
            Agent!.IsOn = false;
            EffectPool.Place(App, DeathVfx, Transform.Position, Quaternion.Identity);
            Agent.RemoveSelf();
        }

        if (TargetPosition.IsMissing()) targetacquired = false;
        if (!targetacquired) RandomSelection(App.Random.Range(0, 10));

        if (targetacquired)
        {
            var target = TargetPosition!.Position;
            Transform.LookAt(target, Vector3.UnitY);
            if (Agent.IsPresent() && Agent!.Entity.ActiveInHierarchy && Agent.IsOn)
            {
                if (CloseAim(target, out var aim)) Agent.SetDestination(aim, lead: false);
                else Agent.SetDestination(target);
            }
        }

        FallTest();
    }

    /// <summary>
    /// Close to a rolling target, where it heads: for a point on the target's path that it reaches
    /// a moment before the target does, then, once in front, straight at it. Leading a ball that
    /// rolls forward lands the meeting on its flank, where the ball's own push cannot answer; from
    /// behind, or with no such point within reach, it charges straight. False: far off, or another
    /// enemy: lead it.
    /// </summary>
    private bool CloseAim(Vector3 target, out Vector3 aim)
    {
        aim = target;
        // Only at the player's ball: two enemies each racing for the other's path would circle for good.
        if (closeRange <= 0 || TargetPosition!.Entity.Tag != Tags.Player) return false;
        var to = new Vector2(target.X - Transform.Position.X, target.Z - Transform.Position.Z);
        var d = to.Length();
        if (d > closeRange)
        {
            _frontSeconds = 0;
            return false;
        }
        if (Agent is null) return true;
        var v = TargetVelocity(target);
        var speed = v.Length();
        if (speed < 0.5f || d < 1e-3f) return true;
        var heading = v / speed;
        // Where this ball stands seen from the target: along its heading, and off to its side.
        var along = -Vector2.Dot(to, heading);
        if (along >= d * MathF.Cos(frontCone * MathUtil.Deg2Rad)) return true;
        var side = MathF.Abs(heading.X * to.Y - heading.Y * to.X);
        var run = MathF.Max(Agent.Speed, 0.1f);
        for (var gap = MathF.Max(along, 0) + 0.5f; gap <= frontReach; gap += 0.25f)
        {
            var mine = MathF.Sqrt((gap - along) * (gap - along) + side * side) / run;
            if (mine + frontMargin > gap / speed) continue;
            // A ball that keeps swerving away from the point is charged at after a while, so no
            // enemy hovers ahead of it for good.
            _frontSeconds += Clock.Delta;
            if (_frontSeconds > FrontPatience) return true;
            aim = target + new Vector3(heading.X, 0, heading.Y) * gap;
            return true;
        }
        return true;
    }

    // The target's ground velocity, from where it was seen: the player's ball moves its transform,
    // so its body's velocity says nothing of its roll. Smoothed over about a fifth of a second.
    private Vector2 TargetVelocity(Vector3 target)
    {
        var now = App.Clock.Time;
        var dt = now - _seenAt;
        if (TargetPosition != _seen || dt <= 0 || dt > 0.25f) _seenVelocity = Vector2.Zero;
        else _seenVelocity += (new Vector2(target.X - _seenPos.X, target.Z - _seenPos.Z) / dt - _seenVelocity) * MathF.Min(1f, dt / 0.2f);
        if (dt != 0 || TargetPosition != _seen) (_seen, _seenPos, _seenAt) = (TargetPosition, target, now);
        return _seenVelocity;
    }

    private void RandomSelection(int val)
    {
        if (Keys.LevelMode.Read(App.Prefs) == Keys.ModeTimer)
        {
            if (targetPlayer.IsPresent() && targetPlayer!.Entity.Name != Entity.Name)
            {
                TargetPosition = targetPlayer;
                targetacquired = true;
            }
            return;
        }

        var slot = (uint)val < (uint)HodValue.Length ? HodValue[val] : null;
        if (slot.IsPresent() && slot!.Entity.Name != Entity.Name)
        {
            TargetPosition = slot;
            targetacquired = true;
        }
        else targetacquired = false;
    }

    public void AgentEnabler()
    {
        if (Agent.IsPresent()) Agent!.IsOn = true;
    }

    public void Timertt()
    {
        if (countdowntime1 > 0)
        {
            countdowntime1 -= Clock.Delta;
            if (countdowntime1 > 1)
            {
                AgentEnabler();
                countdowntime1 = 0;
            }
        }
    }

    private IEnumerator Outer()
    {
        yield return StartRoutine(Inner());
    }

    private IEnumerator Inner()
    {
        yield return Wait.Seconds(1f);
        AgentEnabler();
    }

    protected override void OnCollisionBegins(Collision collision)
    {
        var tag = collision.Tag;
        var p = collision.FirstPoint;
        if (tag == Tags.Player || tag == Tags.Enemy)
        {
            if (Agent.IsPresent()) Agent!.IsOn = false;

            var hitter = collision.Entity.GetInParent<EnemyController>();
            var player = tag == Tags.Player ? collision.Entity.GetInParent<ControllerSphere>() : null;
            var strength = tag == Tags.Player ? player?.bumplogic ?? 0f : hitter?.enembumpspd ?? 0f;
            Bump.Away(rb, Transform.Position, p, strength);

            if (EPS is not null) EPS.Transform.Position = p;
            Ef?.SetActive(true);
            EPS?.Play();
            BumpJiggleAnim?.SetTrigger("start");

            // Who hit me last gets the kill.
            HoldValue = tag;
            HVG = player is not null ? player.Entity : hitter is not null ? hitter.Entity : collision.Entity;
            enemyController = hitter;

            App.Audio.PlayAt(ColSound, p, 1f);
            targetacquired = false;
            _frontSeconds = 0;
        }

        if (tag != Tags.Ground) targetacquired = false;

        if (tag == Tags.Water)
        {
            if (!_splashed) App.Audio.PlayAt(SplashSound, p, 1f);
            _splashed = true;
            if (Agent.IsPresent()) Agent!.RemoveSelf();
            CallLater("CallGive", 0.4f);
        }
    }

    protected override IEnumerator? OnTriggerEntered(Collider trigger)
    {
        if (trigger.Entity.Tag != Tags.Wall) return null;
        // The first one was made with the ball, so the knock-out's frame allocates nothing.
        var death = _barrierDeath ?? BarrierDeath();
        _barrierDeath = null;
        return death;
    }

    private IEnumerator BarrierDeath()
    {
        if (Agent.IsPresent()) Agent!.IsOn = false;
        App.Audio.PlayAt(KnockOffSound, Transform.Position, 1f);
        EffectPool.Place(App, DeathVfx, Transform.Position, Quaternion.Identity);
        if (Agent.IsPresent()) Agent!.RemoveSelf();
        CallGive();
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>Credits the kill and removes the ball, a moment after it fell. Run by name as a delayed call: keep the spelling.</summary>
    public void CallGive() => GiveCredits();

    /// <summary>Credits this ball's kill to its last hitter and removes it.</summary>
    public void GiveCredits()
    {
        if (HoldValue == Tags.Player)
        {
            // The player's ball fell meanwhile: nobody to credit, but this ball is out all the same,
            // or it would sit on the water for good and hold off the win after a revive.
            if (HVG.IsMissing())
            {
                Entity.Destroy();
                HoldValue = "";
                return;
            }
            var kills = Keys.Kills.Add(App.Prefs, 1);
            Log.Info(NumberText.Of(kills));

            if (HVG!.Get<ControllerSphere>() is { } ball)
            {
                Bump.Grow(ball.Transform, ball.rb.IsPresent() ? ball.rb : HVG.Get<RigidBody>());
                ball.scoree += 1;
                ball.bumplogic += 0.5f;
            }
            EffectPool.Place(App, WaoVfx, Transform.Position, Quaternion.Identity);
            Entity.Destroy();
            HoldValue = "";
            Log.Info(NameLine(HVG.Name));
        }
        else if (HoldValue == Tags.Enemy)
        {
            Entity.Destroy();
            if (HVG.IsPresent())
            {
                EnemyCredit();
                HoldValue = "";
                Log.Info(NameLine(HVG!.Name));
            }
        }
        else Entity.Destroy();
    }

    // The hitting enemy grows, gets heavier and hits harder, and its label shows the new count.
    private void EnemyCredit()
    {
        if (enemyController.IsPresent())
        {
            enemyController!.FloatingText?.SetTrigger("start");
            enemyController.KILLS += 1;
            if (enemyController.KillPoint is { } label) label.Text = NumberText.Of(enemyController.KILLS);
        }
        Bump.Grow(HVG!.Transform, HVG.Get<RigidBody>() ?? enemyController?.rb);
        if (enemyController.IsPresent()) enemyController!.enembumpspd += 0.7f;
    }

    private void FallTest()
    {
        var position = Transform.Position;
        if (position.Y >= -1f) return;

        if (HoldValue == Tags.Player)
        {
            // As on the water: a hitter that is gone takes nothing, and the ball still goes.
            if (HVG.IsMissing())
            {
                Entity.Destroy();
                HoldValue = "";
                return;
            }
            // Sinking gives the player no credit.
            App.Audio.PlayAt(DeathKillSound, position, 1f);
            Entity.Destroy();
            HoldValue = "";
        }
        else if (HoldValue == Tags.Enemy)
        {
            Entity.Destroy();
            if (HVG.IsMissing()) return;
            Log.Info("inside");
            Log.Info(NumberText.Of(enemyController.IsPresent() ? enemyController!.KILLS : 0));
            EnemyCredit();
            App.Audio.PlayAt(DeathKillSound, position, 1f);
            HoldValue = "";
        }
        else Entity.Destroy();
    }
}
