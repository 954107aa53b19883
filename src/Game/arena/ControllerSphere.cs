using System.Collections;
using System.Numerics;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Time;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.arena;

/// <summary>
/// The player's ball: rolls forward by itself once the gate opens, takes the enemies' hits,
/// shows the score and the timed-mode clock, and decides the win and the fall.
/// </summary>
public sealed class ControllerSphere : Behaviour
{
    /// <summary>The ball's rigid body, used for the hit test and the push. Its name is bound: keep the spelling.</summary>
    public RigidBody? rb;
    /// <summary>Forward speed, world units per second (a displacement of the transform, not a force). Its name is bound: keep the spelling.</summary>
    public float speed = 0.1f;
    /// <summary>
    /// Seconds after an enemy hit during which the roll slows to <see cref="ledgeCreep"/> while an
    /// edge or a barrier is just ahead; 0 for never. A push won at an edge leaves the player time
    /// to turn before their own roll carries them after the enemy; in the open nothing changes.
    /// </summary>
    public float ledgeCareSeconds;
    /// <summary>The share of <see cref="speed"/> the ball rolls at toward an edge right after a hit.</summary>
    public float ledgeCreep = 1f;
    /// <summary>How far ahead of the ball's front an edge or barrier counts as just ahead.</summary>
    public float ledgeLook = 1.2f;
    private float _careLeft;
    // While pushing an enemy: the edge is this close to the ball's front, so the enemy is going over.
    private const float BrinkLook = 0.4f;
    /// <summary>The impulse an enemy receives when this ball hits it. Its name is bound: keep the spelling.</summary>
    public float bumplogic = 1.0f;
    /// <summary>False from an enemy hit until the ball recovers; the camera holds still meanwhile. Its name is bound: keep the spelling.</summary>
    public bool ishit = true;
    /// <summary>An entity activated when the match is won. Its name is bound: keep the spelling.</summary>
    public Entity? FW;
    /// <summary>Enemy colliders found near the ball by the last win check. Its name is bound: keep the spelling.</summary>
    public int j;
    /// <summary>Kills credited to the player in this match. Its name is bound: keep the spelling.</summary>
    public int scoree;
    /// <summary>Set once the match is won; stops the forward motion, the clock and the win check. Its name is bound: keep the spelling.</summary>
    public bool win;
    /// <summary>The crown entity, activated when the match is won. Its name is bound: keep the spelling.</summary>
    public Entity? crown;
    private float countdowntime1;
    /// <summary>The ball's hit animation, driven by the trigger "start". Its name is bound: keep the spelling.</summary>
    public Animator? JiggleJiglo;
    /// <summary>Death effect placed where the ball is, 0.1 s after it enters a "wall" trigger. Its name is bound: keep the spelling.</summary>
    public Template? DeathVfx;
    private CountDownTimer? countDownTimer;
    private MenuSystem? menuSystem;
    private CameraController? cameraController;
    /// <summary>Hit sound. Its name is bound: keep the spelling.</summary>
    public AudioClip? ColSound;
    /// <summary>Played when this ball breaks through a barrier and falls.</summary>
    public AudioClip? FallSound;
    /// <summary>Played when this ball drops into the water below the arena.</summary>
    public AudioClip? SplashSound;
    private float levelTimer;
    private int newTime;

    private readonly List<Collider> _near = new();
    // The texts are only rebuilt when their value changes: no strings per step.
    private int _scoreShown = int.MinValue;
    private string _scoreText = "";
    private int _timeShown = int.MinValue;
    private string _timeText = "";

    protected override void OnFirstFrame()
    {
        countDownTimer = App.FindFirst<CountDownTimer>();
        menuSystem = App.FindFirst<MenuSystem>();
        cameraController = App.FindFirst<CameraController>();
        levelTimer = Keys.LevelTime.Read(App.Prefs);
        win = false;
    }

    private bool CanPlay => countDownTimer.IsPresent() && countDownTimer!.CanPlay;

    protected override void OnPhysicsStep()
    {
        var dt = Clock.StepDelta;
        if (_careLeft > 0) _careLeft -= dt;
        if (ishit && CanPlay && !win)
        {
            var roll = _careLeft > 0 && LedgeAhead() ? ledgeCreep : 1f;
            Transform.Translate(Vector3.UnitZ * (speed * roll * dt), Space.Self);
        }

        if (!ishit)
        {
            countdowntime1 += dt;
            if (countdowntime1 > 0.5f)
            {
                ishit = true;
                countdowntime1 = 0;
            }
        }

        if (menuSystem.IsPresent() && menuSystem!.Score is { } score)
        {
            if (scoree != _scoreShown)
            {
                _scoreShown = scoree;
                _scoreText = NumberText.Of(scoree);
            }
            score.Text = _scoreText;
        }
    }

    // Any contact that ends frees the ball; the recovery count keeps what it had.
    protected override void OnCollisionEnds(Collision collision) => ishit = true;

    protected override void OnFrame()
    {
        if (!win)
        {
            if (Keys.LevelMode.Read(App.Prefs) == Keys.ModeTimer && CanPlay)
            {
                if (menuSystem.IsPresent() && menuSystem!.imgTimer is { } img && !img.Entity.ActiveInHierarchy)
                    img.Entity.SetActive(true);

                // The shown value is taken before this frame's time comes off.
                newTime = (int)levelTimer;
                if (menuSystem.IsPresent() && menuSystem!.txtTimer is { } txt)
                {
                    if (newTime != _timeShown)
                    {
                        _timeShown = newTime;
                        _timeText = NumberText.Of(newTime);
                    }
                    txt.Text = _timeText;
                }

                levelTimer -= Clock.Delta;
                if (levelTimer <= 0)
                {
                    Keys.WIN.Write(App.Prefs, 1);
                    WinSequence();
                }
            }

            if (!win)
            {
                WinChecking(Transform.Position, 50f);
                if (j == 0) WinSequence();
            }
        }

        if (Transform.Position.Y < -1f)
        {
            App.Audio.PlayAt(SplashSound, Transform.Position, 1f);
            if (cameraController.IsPresent()) cameraController!.follow = true;
            // A won match is over: its score is counted and its panel is up. A ball that follows the
            // last enemy into the water after that only splashes; a lose panel now would call the
            // same match lost as well, and count its score twice.
            if (!win)
            {
                Keys.Score.Add(App.Prefs, scoree);
                if (menuSystem.IsPresent()) menuSystem!.OpenLosePanel();
            }
            MenuSystem.PlayerScale = Transform.LocalScale;
            MenuSystem.val = bumplogic;
            MenuSystem.scor = scoree;
            Entity.Destroy();
        }
    }

    private void WinSequence()
    {
        Log.Info("Player Update");
        if (cameraController.IsPresent()) cameraController!.follow = true;
        if (menuSystem.IsPresent()) menuSystem!.OpenWinPanel();
        FW?.SetActive(true);
        win = true;
        crown?.SetActive(true);
        Keys.Score.Add(App.Prefs, scoree);
        if (Keys.HighScore.Read(App.Prefs) < scoree) Keys.HighScore.Write(App.Prefs, scoree);
    }

    // No floor under the point a little ahead of the ball's front, or a barrier before it. With an
    // enemy in front still being pushed, only the brink itself counts: the push goes on at full
    // roll until the enemy is over the edge.
    private bool LedgeAhead()
    {
        var radius = 0.5f * Transform.LocalScale.X;
        var forward = Transform.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) return false;
        forward = Vector3.Normalize(forward);
        var p = Transform.Position;
        var look = ledgeLook;
        App.Physics.OverlapSphere(p + forward * (radius + 0.5f), 0.6f, _near);
        for (var i = 0; i < _near.Count; i++)
            if (_near[i].Entity.Tag == Tags.Enemy) look = MathF.Min(look, BrinkLook);
        var front = p + forward * (radius + 0.05f);
        if (App.Physics.Raycast(front, forward, out var wall, look) && wall.Collider.Entity.Tag == Tags.Wall) return true;
        var ahead = p + forward * (radius + look);
        // Water, or nothing at all, under that point; a ball there stands on floor.
        return !App.Physics.Raycast(ahead, -Vector3.UnitY, out var under, radius + 1f, hitTriggers: false) || under.Collider.Entity.Tag == Tags.Water;
    }

    /// <summary>Counts the enemy colliders (not balls) within <paramref name="radius"/> into <see cref="j"/>.</summary>
    private void WinChecking(Vector3 center, float radius)
    {
        j = 0;
        App.Physics.OverlapSphere(center, radius, _near);
        for (var i = 0; i < _near.Count; i++)
            if (_near[i].Entity.Tag == Tags.Enemy) j++;
    }

    private void startplayer() => ishit = true;

    protected override void OnCollisionBegins(Collision collision)
    {
        var tag = collision.Tag;
        var p = collision.FirstPoint;
        if (tag == Tags.Enemy)
        {
            ishit = false;
            _careLeft = ledgeCareSeconds;
            var strength = collision.Entity.GetInParent<EnemyController>()?.enembumpspd ?? 0f;
            Bump.Away(rb, Transform.Position, p, strength);
            JiggleJiglo?.SetTrigger("start");
            App.Audio.PlayAt(ColSound, p, 1f);
            if (cameraController.IsPresent()) cameraController!.CameraShaker();
        }
        if (tag == Tags.Wall)
        {
            Log.Info("yes");
            App.Audio.PlayAt(FallSound, p, 1f);
            if (SplashSpwaner.splash.IsPresent()) SplashSpwaner.splash!.Spwan(p);
            // The barrier stops holding balls and this ball drops through the floor.
            if (collision.Entity.Get<BoxCollider>() is { } wall) wall.IsTrigger = true;
            if (Entity.Get<SphereCollider>() is { } own) own.Enabled = false;
        }
    }

    protected override IEnumerator? OnTriggerEntered(Collider trigger) =>
        trigger.Entity.Tag == Tags.Wall ? DeathAfterBarrier() : null;

    private IEnumerator DeathAfterBarrier()
    {
        yield return Wait.Seconds(0.1f);
        EffectPool.Place(App, DeathVfx, Transform.Position, Quaternion.Identity);
    }
}
