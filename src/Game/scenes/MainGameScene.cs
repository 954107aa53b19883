using System.Globalization;
using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.scenes;

/// <summary>
/// The main scene: the camera rig, the arena levels with a spawner each, the ball templates, the
/// level loader, the play gate, the menu with its widgets, and the splash spawner.
/// </summary>
public static class MainGameScene
{
    /// <summary>
    /// The numbers that make a match feel right, measured with headless matches (the bench's
    /// "match-tuning" report): with these a careful player's match lasts about a minute, enemies
    /// knock each other into the water several times a match, and about a third of the matches are won.
    /// </summary>
    public sealed record Tuning
    {
        /// <summary>The player's forward roll, world units per second: quicker than the enemies, so the player picks the fights.</summary>
        public float PlayerSpeed { get; init; } = 4f;
        /// <summary>Degrees of turn per unit of pointer movement: a drag across the whole window turns about 160 degrees.</summary>
        public float PlayerTurn { get; init; } = 3f;
        public float PlayerMass { get; init; } = 1f;
        /// <summary>Low, so an enemy's hit really throws the player back.</summary>
        public float PlayerDrag { get; init; } = 0.6f;
        /// <summary>Light, so a hit's impulse sends an enemy several units: knock-offs happen in the open, not only at the edge.</summary>
        public float EnemyMass { get; init; } = 0.3f;
        public float EnemyDrag { get; init; } = 0.6f;
        /// <summary>A little slower than the player.</summary>
        public float EnemySpeed { get; init; } = 3f;
        /// <summary>High: enemies charge at once after a bump, which is what makes them collide and fight.</summary>
        public float EnemyAcceleration { get; init; } = 12f;

        public static Tuning Default { get; } = new();
    }

    /// <summary>Enemy templates: one for every enemy of the largest Survival match the arenas hold.</summary>
    public const int EnemyTemplates = 15;

    public static void Build(App app) => Build(app, Tuning.Default);

    public static void Build(App app, Tuning tuning) => Build(app, tuning, ArenaLevels.Count, i => ArenaLevels.Build(app, i));

    /// <summary>Builds the scene around other arena levels (benchmarks and tests use a big plain floor): <paramref name="level"/> builds level i.</summary>
    public static void Build(App app, Tuning tuning, int levelCount, Func<int, ArenaLevel> level)
    {
        // A launch straight into a match starts here, so this scene authors the run-long managers too.
        AdsScene.Build(app);

        // The player's ball sinks through the water; enemies land on it and take the water path.
        app.Physics.SetLayersCollide(Layers.Player, Layers.Water, false);

        BuildCameraRig(app, out var camera);

        var fill = app.CreateEntity("Fill light");
        fill.Transform.LookAt(new Vector3(-0.3f, -1f, -0.5f));
        var light = fill.Add<Light>();
        light.Intensity = 0.2f;

        var players = new Template[BallLooks.PlayerCount];
        for (var i = 0; i < players.Length; i++) players[i] = PlayerTemplate(i, tuning);
        var enemies = new Template[EnemyTemplates];
        for (var i = 0; i < enemies.Length; i++) enemies[i] = EnemyTemplate(i, tuning);

        var levels = new Entity?[levelCount];
        var placements = new Transform?[levelCount];
        for (var i = 0; i < levelCount; i++)
        {
            var built = level(i);
            levels[i] = built.Root;
            placements[i] = built.CameraPlacement;
            // Enough enemy templates for every spawn point: the spawner takes them in order.
            var pool = enemies;
            if (built.SpawnPoints.Count - 1 > pool.Length)
            {
                pool = new Template[built.SpawnPoints.Count - 1];
                for (var k = 0; k < pool.Length; k++) pool[k] = enemies[k % enemies.Length];
            }
            AddSpawner(built, players, pool);
        }

        var loaderEntity = app.CreateEntity("LevelLoader");
        var music = loaderEntity.Add<AudioSource>();
        music.Loop = true;
        music.Volume = 0.6f;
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
        app.CreateEntity("Splashes").Add(new SplashSpwaner { Splash = EffectLooks.Splash });
        BuildMenu(app);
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
        rig.Add(new CameraController { Const = ArenaLevels.CameraOffset });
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
        root.Add(new SphereCollider { Radius = 0.5f, Layer = Layers.Player });
        // A barrier strike switches the sphere off; this smaller sensor still meets the barrier,
        // now a trigger, as the ball drops through, and that places the death effect. It stays
        // untagged: enemies must find the ball once, and as the ball itself, not as this child.
        var sensor = root.AddChild("Sensor");
        sensor.Add(new SphereCollider { Radius = 0.45f, IsTrigger = true, Layer = Layers.Player });
        var look = root.AddChild("Look");
        BallLooks.DressPlayer(look, i);
        var jiggle = look.Add<Animator>().Bind("start", EffectLooks.Jiggle);
        var crown = BallLooks.AddCrown(root);
        var fw = BallLooks.AddFireworks(root);
        root.Add(new Rotateyy { rotationSpeed = t.PlayerTurn });
        root.Add(new ControllerSphere
        {
            rb = rb, speed = t.PlayerSpeed, FW = fw, crown = crown, JiggleJiglo = jiggle,
            DeathVfx = EffectLooks.DeathVfx, ColSound = GameSounds.Hit,
        });
    });

    /// <summary>An enemy ball of look <paramref name="i"/>, walked by a navigation agent.</summary>
    public static Template EnemyTemplate(int i, Tuning t) => new("EnemyBall" + i.ToString(CultureInfo.InvariantCulture), root =>
    {
        root.Tag = Tags.Enemy;
        var rb = root.Add(new RigidBody { Mass = t.EnemyMass, Drag = t.EnemyDrag, Locks = RotationLock.All });
        root.Add(new SphereCollider { Radius = 0.5f, Layer = Layers.Enemy });
        var agent = root.Add(new NavAgent { Speed = t.EnemySpeed, Acceleration = t.EnemyAcceleration, AngularSpeed = 360f, Radius = 0.5f });
        var look = root.AddChild("Look");
        BallLooks.DressEnemy(look, i);
        var jiggle = look.Add<Animator>().Bind("start", EffectLooks.Jiggle);
        var ef = EffectLooks.AddHitEffect(root, out var eps);
        var label = BallLooks.AddKillLabel(root, out var killText);
        var pop = label.Add<Animator>().Bind("start", EffectLooks.LabelPop);
        root.Add(new EnemyController
        {
            rb = rb, Ef = ef, EPS = eps, Agent = agent, BumpJiggleAnim = jiggle,
            DeathKillSound = GameSounds.DeathKill, ColSound = GameSounds.Hit,
            FloatingText = pop, KillPoint = killText, DeathVfx = EffectLooks.DeathVfx, WaoVfx = EffectLooks.WaoVfx,
        });
    });

    // ---- the menu and its widgets ----

    internal static readonly Color Ink = Color.Hex("#1b1f3b");
    internal static readonly Color Cream = Color.Hex("#fff6e0");
    internal static readonly Color Gold = Color.Hex("#ffd23f");
    internal static readonly Color Coral = Color.Hex("#ff6b6b");
    internal static readonly Color Mint = Color.Hex("#3ddc97");
    internal static readonly Color Sky = Color.Hex("#4d96ff");
    internal static readonly Color Grape = Color.Hex("#9b5de5");

    private static void BuildMenu(App app)
    {
        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var menu = new MenuSystem
        {
            SurvivalBalls = 6,
            TimerSeconds = 60f,
            ReadyClip = GameSounds.Ready,
            SetClip = GameSounds.Set,
            GoClip = GameSounds.Go,
            WinClip = GameSounds.Win,
        };

        // HUD: kills top left, the Timer clock in the middle, pause top right.
        var scoreBox = Rect(canvas, "ScoreBox", new Vector2(0.16f, 0.055f), new Vector2(280, 130));
        Image(scoreBox, Ink.WithAlpha(0.55f));
        Text(scoreBox, "ScoreLabel", "KILLS", 34, Cream, new Vector2(0.5f, 0.25f), new Vector2(260, 44));
        menu.Score = Text(scoreBox, "Score", "0", 72, Gold, new Vector2(0.5f, 0.64f), new Vector2(260, 80));
        menu.ScoreBox = scoreBox;
        scoreBox.SetActive(false);

        var clock = Rect(canvas, "TimerClock", new Vector2(0.5f, 0.055f), new Vector2(170, 170));
        menu.imgTimer = Image(clock, Ink.WithAlpha(0.6f), ImageShape.Circle);
        menu.imgTimer.Outline = Gold;
        menu.txtTimer = Text(clock, "TimerText", "60", 76, Cream, new Vector2(0.5f, 0.5f), new Vector2(170, 90));
        clock.SetActive(false);

        var pauseButton = Button(app, canvas, "PauseButton", "", new Vector2(0.89f, 0.055f), new Vector2(130, 130), Ink.WithAlpha(0.55f), menu.BTN_Pause);
        var pauseImage = pauseButton.Entity.Get<UiImage>()!;
        pauseImage.Shape = ImageShape.Icon;
        pauseImage.Icon = "pause";
        pauseImage.Color = Cream;
        menu.btnPause = pauseButton;
        pauseButton.Entity.SetActive(false);

        // The start sequence: Ready, Set, Go in the middle of the screen.
        var tutorial = Rect(canvas, "Tutorial", new Vector2(0.5f, 0.36f), new Vector2(1000, 260));
        menu.Tutorial = tutorial;
        (menu.R, menu.Re) = SequenceLabel(tutorial, "R", "READY", Cream);
        (menu.S, menu.Se) = SequenceLabel(tutorial, "S", "SET", Gold);
        (menu.G, menu.Go) = SequenceLabel(tutorial, "G", "GO!", Mint);
        menu.S.SetActive(false);
        menu.G.SetActive(false);
        tutorial.SetActive(false);

        // The start panel: one button per mode.
        var start = Backdrop(canvas, "StartPanel", 0.35f);
        Text(start, "Title", "TARVOK", 170, Gold, new Vector2(0.5f, 0.2f), new Vector2(1000, 200));
        Text(start, "Tagline", "Knock every ball into the water!", 46, Cream, new Vector2(0.5f, 0.28f), new Vector2(1000, 70), bold: false);
        Button(app, start, "SurvivalButton", "SURVIVAL  -  6 BALLS", new Vector2(0.5f, 0.52f), new Vector2(780, 150), Coral, menu.BTN_Survival);
        Button(app, start, "TimerButton", "TIMER  -  60 SECONDS", new Vector2(0.5f, 0.62f), new Vector2(780, 150), Sky, menu.BTN_Timer);
        Button(app, start, "CustomButton", "CUSTOM  -  THIS ARENA", new Vector2(0.5f, 0.72f), new Vector2(780, 150), Grape, menu.BTN_Custom);
        Text(start, "Hint", "Drag to steer. Last ball standing wins.", 40, Cream, new Vector2(0.5f, 0.85f), new Vector2(1000, 60), bold: false);
        menu.pnlMainMenu = start;
        start.SetActive(false);

        // Pause.
        var pause = Backdrop(canvas, "PausePanel", 0.55f);
        Text(pause, "PausedTitle", "PAUSED", 130, Cream, new Vector2(0.5f, 0.33f), new Vector2(1000, 160));
        Button(app, pause, "ResumeButton", "RESUME", new Vector2(0.5f, 0.5f), new Vector2(640, 150), Mint, menu.BTN_Resume);
        Button(app, pause, "PauseHomeButton", "HOME", new Vector2(0.5f, 0.6f), new Vector2(640, 150), Sky, menu.BTN_Home);
        menu.pnlPause = pause;
        pause.SetActive(false);

        // The end panels: kills and rank, then play again or go home.
        var win = EndPanel(app, canvas, "WinPanel", "YOU WIN!", Gold, menu, out var killsWin, out var rankWin, out _);
        menu.WinPanel = win;
        menu.KillsWin = killsWin;
        menu.RankWin = rankWin;
        var lose = EndPanel(app, canvas, "LosePanel", "SPLASH! YOU FELL", Coral, menu, out var killsLose, out var rankLose, out var restart);
        menu.LosePanel = lose;
        menu.KillsLose = killsLose;
        menu.RankLose = rankLose;
        menu.RestartButton = restart;
        var dead = lose.Add<AudioSource>();
        dead.Clip = GameSounds.Lose;
        menu.PlayerDead = dead;
        win.SetActive(false);
        lose.SetActive(false);

        canvas.Add(menu);
    }

    private static Entity EndPanel(App app, Entity canvas, string name, string title, Color accent, MenuSystem menu, out UiText kills, out UiText rank, out Entity buttons)
    {
        var panel = Backdrop(canvas, name, 0.45f);
        var card = Rect(panel, "Card", new Vector2(0.5f, 0.47f), new Vector2(860, 980));
        var cardImage = Image(card, Ink.WithAlpha(0.88f));
        cardImage.Outline = accent;
        Text(card, "Title", title, 96, accent, new Vector2(0.5f, 0.12f), new Vector2(820, 130));
        Text(card, "KillsLabel", "KILLS", 44, Cream, new Vector2(0.3f, 0.3f), new Vector2(300, 60));
        kills = Text(card, "Kills", "0", 110, Cream, new Vector2(0.3f, 0.4f), new Vector2(300, 130));
        Text(card, "RankLabel", "RANK", 44, Cream, new Vector2(0.7f, 0.3f), new Vector2(300, 60));
        rank = Text(card, "Rank", "0", 110, Cream, new Vector2(0.7f, 0.4f), new Vector2(300, 130));
        buttons = Rect(card, "Buttons", new Vector2(0.5f, 0.76f), new Vector2(860, 360));
        Button(app, buttons, "RetryButton", "PLAY AGAIN", new Vector2(0.5f, 0.27f), new Vector2(640, 150), Mint, menu.BTN_Retry);
        Button(app, buttons, "HomeButton", "HOME", new Vector2(0.5f, 0.73f), new Vector2(640, 150), Sky, menu.BTN_Home);
        return panel;
    }

    private static (Entity, Animator) SequenceLabel(Entity parent, string name, string text, Color color)
    {
        var label = Text(parent, name, text, 190, color, new Vector2(0.5f, 0.5f), new Vector2(1000, 240)).Entity;
        var anim = label.Add<Animator>().Bind("start", LabelPopIn);
        return (label, anim);
    }

    private static readonly AnimationClip LabelPopIn = AnimationClip.Swell("LabelPopIn", 0.35f, 0.3f, from: 0.4f);

    internal static Entity Backdrop(Entity canvas, string name, float dim)
    {
        var e = canvas.AddChild(name);
        e.Add(new UiRect { Stretch = true });
        Image(e, Color.Black.WithAlpha(dim), ImageShape.Rectangle);
        return e;
    }

    internal static Entity Rect(Entity parent, string name, Vector2 anchor, Vector2 size)
    {
        var e = parent.AddChild(name);
        e.Add(new UiRect { Anchor = anchor, Size = size });
        return e;
    }

    internal static UiImage Image(Entity e, Color color, ImageShape shape = ImageShape.Rounded) =>
        e.Add(new UiImage { Color = color, Shape = shape });

    internal static UiText Text(Entity parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 size, bool bold = true)
    {
        var e = Rect(parent, name, anchor, size);
        return e.Add(new UiText { Text = text, FontSize = fontSize, Color = color, Bold = bold });
    }

    internal static UiButton Button(App app, Entity parent, string name, string label, Vector2 anchor, Vector2 size, Color color, Action onClick)
    {
        var e = Rect(parent, name, anchor, size);
        Image(e, color);
        var button = e.Add<UiButton>();
        button.Color = color;
        button.AddClick(() => app.Audio.PlayAt(GameSounds.Click, Vector3.Zero, 0.7f));
        button.AddClick(onClick);
        if (label.Length > 0) Text(e, "Label", label, 56, Color.White, new Vector2(0.5f, 0.5f), size);
        return button;
    }
}
