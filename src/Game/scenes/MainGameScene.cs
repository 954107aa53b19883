using System.Globalization;
using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.scenes;

/// <summary>
/// The main scene: the camera rig, the arena levels with a spawner each, the ball templates, the
/// level loader, the play gate, the menu with its widgets, the splash spawner with its displays,
/// and the pool of placed effects.
/// </summary>
public static class MainGameScene
{
    /// <summary>
    /// The numbers that make a match feel right, measured with headless matches: the bench's
    /// "difficulty" report plays every Survival and Timer level with a player that has a person's
    /// reaction time, turn rate, aim and view, and with these it wins the first levels most of the
    /// time and the last ones seldom ("match-tuning" shows the knock-outs in more detail).
    /// </summary>
    public sealed record Tuning
    {
        /// <summary>
        /// The player's forward roll, world units per second: a little slower than the enemies, and
        /// slow enough that someone on their first match sees an edge coming and turns in time.
        /// </summary>
        public float PlayerSpeed { get; init; } = 2.0f;
        /// <summary>
        /// Degrees of turn per unit of pointer movement. Negative, so the ball turns the way the
        /// pointer moves; a drag across half the window (27 units) makes a U-turn.
        /// </summary>
        public float PlayerTurn { get; init; } = -180f / 27f;
        /// <summary>Degrees per second that the keys and a gamepad turn the ball: a U-turn in under a second.</summary>
        public float PlayerKeyTurn { get; init; } = 220f;
        /// <summary>Seconds after a hit during which the player's roll creeps toward an edge just ahead: a push won at an edge is not followed into the water.</summary>
        public float PlayerLedgeCare { get; init; } = 1.5f;
        /// <summary>The share of its speed the player's ball rolls at toward that edge.</summary>
        public float PlayerLedgeCreep { get; init; } = 0.3f;
        /// <summary>Heavier than an enemy: a hit still throws the ball back, but not straight into the water from mid-floor.</summary>
        public float PlayerMass { get; init; } = 3f;
        /// <summary>Low, so an enemy's hit really throws the player back.</summary>
        public float PlayerDrag { get; init; } = 0.6f;
        /// <summary>Light, so a hit's impulse sends an enemy several units: knock-offs happen in the open, not only at the edge.</summary>
        public float EnemyMass { get; init; } = 0.22f;
        /// <summary>Bounciness of every ball's surface: balls that spring apart meet again, and each meeting is a new hit.</summary>
        public float BallBounce { get; init; } = 0.1f;
        public float EnemyDrag { get; init; } = 0.6f;
        /// <summary>A little quicker than the player: an enemy can catch the ball, but at full speed it is too fast to be pushed.</summary>
        public float EnemySpeed { get; init; } = 2.5f;
        /// <summary>Not instant: enemies charge again soon after a bump and fight each other, yet leave the player a moment to strike back.</summary>
        public float EnemyAcceleration { get; init; } = 6f;
        /// <summary>
        /// How fast a chasing enemy swings its course, in degrees a second: a charge is a committed
        /// run that a player can meet or dodge, not a tight swing round to the ball's side.
        /// </summary>
        public float EnemyTurn { get; init; } = 180f;
        /// <summary>
        /// Seconds ahead of its moving target an enemy heads for: it comes at the player's ball
        /// from the front, where a hit can be met head-on, instead of curling round to its side.
        /// </summary>
        public float EnemyLead { get; init; } = 0.6f;

        public static Tuning Default { get; } = new();
    }

    /// <summary>Enemy templates: one for every enemy of the largest Survival match the arenas hold.</summary>
    public const int EnemyTemplates = 15;

    /// <summary>The most balls a match can have, the player's included: a spawn point each, an enemy template each.</summary>
    public const int MostBalls = ArenaLevels.SpawnCount < 1 + EnemyTemplates ? ArenaLevels.SpawnCount : 1 + EnemyTemplates;

    public static void Build(App app) => Build(app, Tuning.Default);

    public static void Build(App app, Tuning tuning) => Build(app, tuning, ArenaLevels.Count, i => ArenaLevels.Build(app, i));

    /// <summary>Builds the scene around other arena levels (benchmarks and tests use a big plain floor): <paramref name="level"/> builds level i.</summary>
    public static void Build(App app, Tuning tuning, int levelCount, Func<int, ArenaLevel> level)
    {
        // A launch straight into a match starts here, so this scene authors the run-long managers too.
        AdsScene.Build(app);

        // The player's ball sinks through the water; enemies land on it and take the water path.
        app.Physics.SetLayersCollide(Layers.Player, Layers.Water, false);

        // Before any ball: the effects they place come from here once they have played.
        app.CreateEntity("EffectPool").Add(new EffectPool { Warm = [EffectLooks.DeathVfx, EffectLooks.WaoVfx, EffectLooks.Splash] });

        BuildCameraRig(app, out var camera);

        var fill = app.CreateEntity("Fill light");
        fill.Transform.LookAt(new Vector3(-0.3f, -1f, -0.5f));
        var light = fill.Add<Light>();
        light.Intensity = 0.2f;

        var players = new Template[BallLooks.PlayerCount];
        for (var i = 0; i < players.Length; i++) players[i] = PlayerTemplate(i, tuning);
        var enemies = new Template[EnemyTemplates];
        for (var i = 0; i < enemies.Length; i++) enemies[i] = EnemyTemplate(i, tuning);

        var built = new ArenaLevel[levelCount];
        var levels = new Entity?[levelCount];
        var placements = new Transform?[levelCount];
        for (var i = 0; i < levelCount; i++)
        {
            var arena = built[i] = level(i);
            levels[i] = arena.Root;
            placements[i] = arena.CameraPlacement;
            // Enough enemy templates for every spawn point: the spawner takes them in order.
            var pool = enemies;
            if (arena.SpawnPoints.Count - 1 > pool.Length)
            {
                pool = new Template[arena.SpawnPoints.Count - 1];
                for (var k = 0; k < pool.Length; k++) pool[k] = enemies[k % enemies.Length];
            }
            AddSpawner(arena, players, pool);
        }

        var loaderEntity = app.CreateEntity("LevelLoader");
        var music = loaderEntity.Add<AudioSource>();
        music.Loop = true;
        music.Volume = 0.6f;
        // The match's music and the effects are made in the background while the menu plays.
        foreach (var clip in GameSounds.Preloaded) app.Audio.Preload(clip);
        loaderEntity.Add(new LevelLoader
        {
            Levels = levels,
            CameraPosition = placements,
            playerCamera = camera,
            BgMusic = music,
            MainMenuMusic = GameSounds.MainMenuMusic,
            InGameMusic = GameSounds.InGameMusic,
            Day = Skies.Day,
            Night = Skies.Night,
        });

        app.CreateEntity("CountDownTimer").Add(new CountDownTimer());
        var splashes = app.CreateEntity("Splashes");
        splashes.Add(new SplashSpwaner { Splash = EffectLooks.Splash });
        MenuScene.Build(app, built, music);
        SplashDisplay.Build(app, splashes);
    }

    /// <summary>The rig carries the follow camera at the fixed rotation; the shaker and the main camera sit below it.</summary>
    private static void BuildCameraRig(App app, out Camera camera)
    {
        var rig = app.CreateEntity("CameraRig", ArenaLevels.CameraOffset, ArenaLevels.CameraRotation);
        var shaker = rig.AddChild("CameraShaker");
        shaker.Add<CameraShaker>();
        var cam = shaker.AddChild("Main Camera");
        camera = cam.Add<Camera>();
        // Wide at first, so the zoom to 55 degrees at the start of a match shows.
        camera.FieldOfView = 85f;
        camera.Far = 400f;
        // A grown ball backs the camera off along its view, keeping the arena in sight.
        cam.Add<GrowthPullBack>();
        rig.Add(new CameraController { Const = ArenaLevels.CameraOffset });
        rig.Add<HiderFade>();
    }

    // The spawn points are the spawner's children; the first Positions (the level's balls) serve Custom and Timer.
    private static void AddSpawner(ArenaLevel level, Template[] players, Template[] enemies)
    {
        var positions = level.Balls;
        var spawner = level.Root.AddChild("PlayersSpwaner");
        var slots = new Transform?[positions];
        for (var k = 0; k < level.SpawnPoints.Count; k++)
        {
            var slot = spawner.AddChild("Spawn" + k.ToString(CultureInfo.InvariantCulture));
            slot.Transform.Position = level.SpawnPoints[k];
            if (k < positions) slots[k] = slot.Transform;
        }
        spawner.Add(new PlayersSpwanersScript { players = enemies, CPlayers = players, Positions = slots });
    }

    /// <summary>A player's ball: body and sphere on the root, the look on a child so the hit squash leaves the collider alone.</summary>
    public static Template PlayerTemplate(int i, Tuning t) => new(BallLooks.PlayerName(i), root =>
    {
        root.Tag = Tags.Player;
        var rb = root.Add(new RigidBody { Mass = t.PlayerMass, Drag = t.PlayerDrag, Locks = RotationLock.All });
        root.Add(new SphereCollider { Radius = 0.5f, Layer = Layers.Player, Restitution = t.BallBounce });
        // A barrier strike switches the sphere off; this smaller sensor still meets the barrier,
        // now a trigger, as the ball drops through, and that places the death effect. It stays
        // untagged: enemies must find the ball once, and as the ball itself, not as this child.
        var sensor = root.AddChild("Sensor");
        sensor.Add(new SphereCollider { Radius = 0.45f, IsTrigger = true, Layer = Layers.Player });
        var look = root.AddChild("Look");
        BallLooks.DressPlayer(look, i);
        look.Add<RollingSkin>();
        BallLooks.AddPlayerRing(root);
        var jiggle = look.Add<Animator>().Bind("start", EffectLooks.Jiggle);
        var crown = BallLooks.AddCrown(root);
        var fw = BallLooks.AddFireworks(root);
        root.Add(new Rotateyy { rotationSpeed = t.PlayerTurn, keyTurnSpeed = t.PlayerKeyTurn });
        root.Add(new ControllerSphere
        {
            rb = rb, speed = t.PlayerSpeed, ledgeCareSeconds = t.PlayerLedgeCare, ledgeCreep = t.PlayerLedgeCreep, FW = fw, crown = crown, JiggleJiglo = jiggle,
            DeathVfx = EffectLooks.DeathVfx, ColSound = GameSounds.Hit, FallSound = GameSounds.KnockOff, SplashSound = GameSounds.Splash,
        });
    });

    /// <summary>An enemy ball of look <paramref name="i"/>, walked by a navigation agent.</summary>
    public static Template EnemyTemplate(int i, Tuning t) => new("EnemyBall" + i.ToString(CultureInfo.InvariantCulture), root =>
    {
        root.Tag = Tags.Enemy;
        var rb = root.Add(new RigidBody { Mass = t.EnemyMass, Drag = t.EnemyDrag, Locks = RotationLock.All });
        root.Add(new SphereCollider { Radius = 0.5f, Layer = Layers.Enemy, Restitution = t.BallBounce });
        var agent = root.Add(new NavAgent { Speed = t.EnemySpeed, Acceleration = t.EnemyAcceleration, AngularSpeed = t.EnemyTurn, LeadSeconds = t.EnemyLead, Radius = 0.5f });
        var look = root.AddChild("Look");
        BallLooks.DressEnemy(look, i);
        look.Add<RollingSkin>();
        var jiggle = look.Add<Animator>().Bind("start", EffectLooks.Jiggle);
        var ef = EffectLooks.AddHitEffect(root, out var eps);
        var label = BallLooks.AddKillLabel(root, out var killText);
        var pop = label.Add<Animator>().Bind("start", EffectLooks.LabelPop);
        label.Add(new FloatingText { Gap = label.Transform.Parent!.LocalPosition });
        root.Add(new EnemyController
        {
            rb = rb, Ef = ef, EPS = eps, Agent = agent, BumpJiggleAnim = jiggle,
            DeathKillSound = GameSounds.DeathKill, ColSound = GameSounds.Hit,
            SplashSound = GameSounds.Splash, KnockOffSound = GameSounds.KnockOff,
            FloatingText = pop, KillPoint = killText, DeathVfx = EffectLooks.DeathVfx, WaoVfx = EffectLooks.WaoVfx,
        });
    });
}
