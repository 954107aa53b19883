using System.Numerics;
using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Input;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Support;

namespace Tarvok.Tests.Pilots;

/// <summary>
/// A player with a person's limits, for judging how hard a level is: it knows only the balls
/// inside the camera's view (and remembers them briefly), acts on what it saw a reaction time
/// ago, turns no faster than a hand drags or a key turns, and aims with a wandering error. It
/// hunts the nearest enemy it knows of (backing off to charge again when it is pressed against
/// one), roams toward open floor when it knows of none, and steers around the edges and rails
/// that it sees coming. It steers only through the platform's input: a held pointer dragged
/// sideways, or the steering keys.
/// </summary>
internal sealed class HumanPilot
{
    private readonly App _app;
    private readonly Random _random;
    private readonly List<EnemyController> _enemies = new();
    private readonly Dictionary<EnemyController, (Vector3 Position, float Seen)> _known = new();
    private readonly Queue<(float Time, float? Heading)> _decisions = new();
    private float? _acting;
    private float _aimError;
    private float _stuckCheck;
    private Vector3 _stuckFrom;
    private float _backOffUntil = -1f;

    public HumanPilot(App app, int seed)
    {
        _app = app;
        _random = new Random(seed);
    }

    /// <summary>Seconds between seeing something and the hand acting on it.</summary>
    public float ReactionSeconds { get; set; } = 0.25f;

    /// <summary>Fastest turn of a drag, in degrees a second (keys turn at the ball's own key rate).</summary>
    public float MaxTurnRate { get; set; } = 240f;

    /// <summary>
    /// Fastest the hand moves the pointer, in "Mouse X" units a second (canvas units / 20); 0 for
    /// no such limit. The turn it gives follows the ball's own turn per unit and the steering setting.
    /// </summary>
    public float MaxDragSpeed { get; set; }

    /// <summary>A casual drag: 450 canvas units a second, about 40% of the window's width (150 degrees a second at the default steering).</summary>
    public const float CasualDragSpeed = 22.5f;

    /// <summary>
    /// Someone playing for the first time: reacts in about 0.6 s, aims with about 20 degrees of
    /// wandering error and drags no faster than a casual hand.
    /// </summary>
    public static void Newcomer(HumanPilot pilot)
    {
        pilot.ReactionSeconds = 0.6f;
        pilot.AimNoiseDegrees = 20f;
        pilot.MaxDragSpeed = CasualDragSpeed;
        pilot.LookAhead = 1.5f;
        pilot.FocusRange = 2f;
    }

    /// <summary>Contacts of the player's ball with enemy balls, and those that met it within 45 degrees of its heading.</summary>
    public int Contacts => _ear?.Contacts ?? 0;
    public int HeadOnContacts => _ear?.HeadOn ?? 0;
    private ContactEar? _ear;

    /// <summary>Spread of the aim error, in degrees; it wanders with a correlation time of <see cref="AimWanderSeconds"/>.</summary>
    public float AimNoiseDegrees { get; set; } = 10f;

    public float AimWanderSeconds { get; set; } = 0.5f;

    /// <summary>How long a ball that has left the view is still remembered where it was last seen.</summary>
    public float MemorySeconds { get; set; } = 1.5f;

    /// <summary>How far ahead of its ball, past the ball's own radius, it watches for edges and rails.</summary>
    public float LookAhead { get; set; } = 3.5f;

    /// <summary>
    /// While the enemy it chases is this close it watches only that ball and steers at it, edges
    /// unseen: a push is a committed run. 0: it always watches the floor ahead.
    /// </summary>
    public float FocusRange { get; set; }

    /// <summary>Steer with the turn keys (the axis "Horizontal") instead of a pointer drag.</summary>
    public bool UseKeys { get; set; }

    /// <summary>Balls in view last frame, for tests and traces.</summary>
    public int BallsInView { get; private set; }

    /// <summary>Looks, decides and feeds this frame's input; call it before each frame.</summary>
    public void Steer()
    {
        var now = _app.Clock.Time;
        var dt = _app.Clock.Delta > 0 ? _app.Clock.Delta : 1f / 60f;
        var ball = _app.FindFirst<ControllerSphere>();
        var turner = ball?.Entity.Get<Rotateyy>();
        if (ball is not null && ball.Entity.Get<ContactEar>() is null)
        {
            // A revived ball is a new entity: it gets an ear that goes on counting.
            var ear = ball.Entity.Add<ContactEar>();
            if (_ear is not null) (ear.Contacts, ear.HeadOn) = (_ear.Contacts, _ear.HeadOn);
            _ear = ear;
        }

        _decisions.Enqueue((now, ball is null ? null : Decide(ball, now)));
        while (_decisions.Count > 0 && _decisions.Peek().Time <= now - ReactionSeconds) _acting = _decisions.Dequeue().Heading;

        var sigma = AimNoiseDegrees;
        var tau = MathF.Max(0.05f, AimWanderSeconds);
        _aimError += -_aimError / tau * dt + sigma * MathF.Sqrt(2 * dt / tau) * Gauss();

        var delta = 0f;
        if (ball is not null && _acting is { } heading)
            delta = MatchPilot.Wrap(heading + _aimError - MathUtil.Yaw(ball.Transform.Rotation));

        if (UseKeys)
        {
            // A key is down or up: press toward the wanted side unless the ball already points close enough.
            var step = (turner?.keyTurnSpeed ?? 0f) * dt;
            var h = MathF.Abs(delta) > step * 0.5f ? MathF.Sign(delta) : 0f;
            _app.Input.Feed(new InputSnapshot { Horizontal = h });
            return;
        }

        var axis = 0f;
        if (turner is { rotationSpeed: not 0 })
        {
            var rate = MaxTurnRate;
            if (MaxDragSpeed > 0) rate = MathF.Min(rate, MaxDragSpeed * MathF.Abs(turner.rotationSpeed) * _app.Input.PointerSensitivity);
            delta = Math.Clamp(delta, -rate * dt, rate * dt);
            // The drag turns about the ball's downward axis by axis * rotationSpeed * sensitivity; a positive angle turns left.
            axis = -delta / (turner.rotationSpeed * _app.Input.PointerSensitivity);
        }
        // A thumb held low on the play area, clear of the pause button.
        _app.Input.Feed(new InputSnapshot { PointerHeld = true, PointerPosition = new Vector2(540, 1500), PointerAxes = new Vector2(axis, 0) });
    }

    // The heading the pilot wants from what is on screen now; acted on a reaction time later.
    private float? Decide(ControllerSphere ball, float now)
    {
        var p = ball.Transform.Position;
        var yaw = MathUtil.Yaw(ball.Transform.Rotation);
        Look(now);

        var mesh = LevelLoader.instance is { } loader && loader.LevelIndex < loader.Levels.Length
            ? loader.Levels[loader.LevelIndex]?.Get<NavSurface>()?.Mesh : null;

        // Where it wants to go: the nearest enemy it knows of, else the middle of the floor.
        float wanted;
        EnemyController? nearest = null;
        var best = float.MaxValue;
        foreach (var (e, k) in _known)
        {
            var d = Vector3.DistanceSquared(k.Position, p);
            if (d < best) { best = d; nearest = e; }
        }
        if (nearest is not null)
        {
            wanted = HeadingTo(p, _known[nearest].Position);
            // Pressed against a ball, nobody gets a fresh hit: back off for a moment, then charge again.
            if (now - _stuckCheck > 1.5f)
            {
                if (Vector3.Distance(p, _stuckFrom) < 0.75f) _backOffUntil = now + 1f;
                _stuckCheck = now;
                _stuckFrom = p;
            }
            if (now < _backOffUntil) wanted += 180f;
            else if (best < FocusRange * FocusRange) return wanted;
        }
        else
        {
            // Nobody in sight: roam toward open floor, keeping its line unless another is much roomier.
            if (mesh is null) return yaw;
            wanted = yaw;
            var roomiest = Room(mesh, p, yaw) + 1f;
            for (var a = 30f; a < 360f; a += 30f)
            {
                var room = Room(mesh, p, yaw + a);
                if (room > roomiest) { roomiest = room; wanted = yaw + a; }
            }
        }
        if (mesh is null) return wanted;

        // It sees the edges and rails on screen: it steers around them, taking the clear heading
        // nearest the one it wants, and if none is clear it turns toward the clearest side.
        var reach = 0.5f * ball.Transform.LocalScale.X + LookAhead;
        for (var a = 0f; a <= 150f; a += 15f)
        {
            if (Clear(mesh, p, wanted + a, reach)) return wanted + a;
            if (a > 0 && Clear(mesh, p, wanted - a, reach)) return wanted - a;
        }
        var away = mesh.ClearanceGradient(p);
        return away == Vector2.Zero ? yaw + 180f : MathF.Atan2(away.X, away.Y) * MathUtil.Rad2Deg;
    }

    // How open the floor is a few units along this heading (0 off the floor or past an edge).
    private static float Room(NavMesh mesh, Vector3 p, float yaw)
    {
        var r = yaw * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var room = float.MaxValue;
        for (var i = 1; i <= 4; i++)
        {
            var q = p + dir * i;
            room = MathF.Min(room, mesh.IsWalkable(q) ? mesh.Clearance(q) : 0f);
        }
        return room;
    }

    private static float HeadingTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.Rad2Deg;

    // Walkable floor all along the next stretch of this heading.
    private static bool Clear(NavMesh mesh, Vector3 p, float yaw, float reach)
    {
        var r = yaw * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        for (var i = 1; i <= 4; i++)
            if (!mesh.IsWalkable(p + dir * (reach * i / 4f))) return false;
        return true;
    }

    // Updates what the pilot knows: balls inside the camera's view now, and those seen lately.
    private void Look(float now)
    {
        _enemies.Clear();
        _app.FindAll(_enemies);
        var cam = _app.Rendering.MainCamera;
        var seen = 0;
        foreach (var e in _enemies)
        {
            // A ball already going over the edge is no target.
            if (cam is null || e.Transform.Position.Y < -0.3f || !InView(cam, e.Transform.Position)) continue;
            _known[e] = (e.Transform.Position, now);
            seen++;
        }
        BallsInView = seen;
        foreach (var (e, k) in _known.ToArray())
            if (now - k.Seen > MemorySeconds || e.Entity.IsDestroyed) _known.Remove(e);
    }

    /// <summary>The point lies inside the camera's view of the portrait game screen.</summary>
    public static bool InView(Camera camera, Vector3 point)
    {
        var t = camera.Transform;
        var local = Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation));
        if (local.Z <= camera.Near || local.Z >= camera.Far) return false;
        var tanV = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var aspect = UiCanvas.ReferenceSize.X / UiCanvas.ReferenceSize.Y;
        return MathF.Abs(local.Y) <= local.Z * tanV && MathF.Abs(local.X) <= local.Z * tanV * aspect;
    }

    private float Gauss()
    {
        var u1 = 1.0 - _random.NextDouble();
        var u2 = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}

/// <summary>Counts where enemy balls meet the player's ball: head-on, or from the side or behind.</summary>
internal sealed class ContactEar : Behaviour
{
    public int Contacts;
    public int HeadOn;

    protected internal override void OnCollisionBegins(Tarvok.Platform.Physics.Collision collision)
    {
        if (collision.Tag != Tags.Enemy) return;
        Contacts++;
        var to = collision.Entity.Transform.Position - Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var flat = new Vector2(to.X, to.Z);
        var ahead = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() > 1e-8f && ahead.LengthSquared() > 1e-8f
            && Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(ahead)) >= MathF.Cos(MathF.PI / 4)) HeadOn++;
    }
}

/// <summary>One seeded match of a Survival or Timer level, played by the <see cref="HumanPilot"/>.</summary>
internal static class HumanMatch
{
    /// <summary>
    /// Starts a match as a level button would (mode, ball count or time limit) on the arena that
    /// the seed draws, and plays it to its end or for <paramref name="maxSeconds"/> of game time.
    /// </summary>
    public static MatchResult Play(string mode, int balls, float seconds, int seed, MainGameScene.Tuning? tuning = null,
        bool keys = false, float maxSeconds = 180f, Action<App, HumanPilot>? watch = null, Action<HumanPilot>? setup = null)
    {
        using var app = TestRun.NewApp(seed);
        Keys.LevelMode.Write(app.Prefs, mode);
        Keys.TotalEnemies.Write(app.Prefs, balls);
        Keys.LevelTime.Write(app.Prefs, seconds);
        Keys.RestartGame.Write(app.Prefs, 0);
        Keys.RetryLevel.Write(app.Prefs, 1);
        var t = tuning ?? MainGameScene.Tuning.Default;
        app.Scenes.Register(GameScenes.MainGame, 1, a => MainGameScene.Build(a, t));
        app.Scenes.LoadNow(GameScenes.MainGame);
        var pilot = new HumanPilot(app, seed) { UseKeys = keys };
        setup?.Invoke(pilot);
        // The watcher looks at the frame just played, before the pilot feeds the next.
        return HeadlessMatch.Run(app, () => { if (app.Clock.FrameCount > 0) watch?.Invoke(app, pilot); pilot.Steer(); }, maxSeconds);
    }
}
