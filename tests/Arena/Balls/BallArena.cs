using System.Collections;
using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Support;

namespace Tarvok.Tests.Arena.Balls;

/// <summary>
/// The smallest arena the balls need: a floor, the play gate, the menu's three widgets, the
/// camera with its shaker, the splash spawner, and a spawner with slots and simple templates.
/// </summary>
internal sealed class BallArena : IDisposable
{
    public const float Step = 0.02f;

    public static readonly AudioClip HitSound = new("Hit", ClipKind.Pop, 0.1f);
    public static readonly AudioClip SinkSound = new("Sink", ClipKind.Chirp, 0.3f);

    public App App { get; }
    public CountDownTimer Gate { get; }
    public MenuSystem Menu { get; }
    public CameraController Camera { get; }
    public CameraShaker Shaker { get; }
    public SplashSpwaner Splash { get; }
    public PlayersSpwanersScript Spawner { get; }
    public Entity Floor { get; }
    public Template DeathVfx { get; } = new("DeathVfx", _ => { });
    public Template WaoVfx { get; } = new("WaoVfx", _ => { });
    public Template SplashCopy { get; } = new("SplashCopy", _ => { });
    public Template[] PlayerTemplates { get; }
    public Template[] EnemyTemplates { get; }

    private BallArena(App app, int slots, float spacing, int enemyTemplates, int positions)
    {
        App = app;
        Floor = app.CreateEntity("Floor", new Vector3(0, -0.25f, 0));
        Floor.Tag = "ground";
        Floor.Add<BoxCollider>().Size = new Vector3(80, 0.5f, 80);

        Gate = app.CreateEntity("Gate").Add(new CountDownTimer());

        var menu = app.CreateEntity("Menu");
        var score = menu.AddChild("Score").Add<UiText>();
        var timerImage = menu.AddChild("TimerImage");
        var img = timerImage.Add<UiImage>();
        var txt = timerImage.AddChild("TimerText").Add<UiText>();
        timerImage.SetActive(false);
        Menu = menu.Add(new MenuSystem { Score = score, imgTimer = img, txtTimer = txt });

        var cam = app.CreateEntity("Camera");
        Shaker = cam.AddChild("Shaker").Add<CameraShaker>();
        Camera = cam.Add(new CameraController());

        Splash = app.CreateEntity("Splashes").Add(new SplashSpwaner { Splash = SplashCopy });

        PlayerTemplates = Enumerable.Range(0, 12).Select(i => PlayerTemplate("P" + i)).ToArray();
        EnemyTemplates = Enumerable.Range(0, enemyTemplates).Select(EnemyTemplate).ToArray();

        var spawner = app.CreateEntity("Spawner");
        var slotList = new List<Transform>();
        for (var k = 0; k < slots; k++) slotList.Add(spawner.AddChild("Slot" + k, new Vector3(k * spacing, 0.5f, 0)).Transform);
        Spawner = spawner.Add(new PlayersSpwanersScript
        {
            players = EnemyTemplates,
            CPlayers = PlayerTemplates,
            Positions = Enumerable.Range(0, positions).Select(k => k < slotList.Count ? slotList[k] : null).ToArray(),
        });
    }

    /// <summary>Builds the arena and runs its first frame (the gate closes). <paramref name="positions"/> defaults to the slot count.</summary>
    public static BallArena Create(string mode = Keys.ModeSurvival, int slots = 4, float spacing = 3f, int? enemyTemplates = null, int? positions = null, int seed = 1234)
    {
        var app = TestRun.NewApp(seed);
        Keys.LevelMode.Write(app.Prefs, mode);
        var arena = new BallArena(app, slots, spacing, enemyTemplates ?? slots, positions ?? slots);
        app.Frame(0);
        return arena;
    }

    public void OpenGate() => Gate.CanPlay = true;

    public Template PlayerTemplate(string name) => new(name, root =>
    {
        root.Tag = "player";
        var rb = root.Add<RigidBody>();
        root.Add<SphereCollider>();
        var jiggle = root.Add<Animator>();
        var fw = root.AddChild("FW");
        fw.SetActive(false);
        var crown = root.AddChild("crown");
        crown.SetActive(false);
        root.Add(new ControllerSphere { rb = rb, FW = fw, crown = crown, JiggleJiglo = jiggle, DeathVfx = DeathVfx, ColSound = HitSound });
    });

    public Template EnemyTemplate(int index) => new("EnemyT" + index, root =>
    {
        root.Tag = "Enemy";
        var rb = root.Add<RigidBody>();
        root.Add<SphereCollider>();
        var agent = root.Add<NavAgent>();
        var jiggle = root.Add<Animator>();
        var ef = root.AddChild("Ef");
        ef.SetActive(false);
        var eps = root.AddChild("EPS").Add<ParticleSystem>();
        var label = root.AddChild("FloatingText");
        var labelAnim = label.Add<Animator>();
        var labelText = label.Add<UiText>();
        root.AddChild("Look" + index);
        root.Add(new EnemyController
        {
            rb = rb, Ef = ef, EPS = eps, Agent = agent, BumpJiggleAnim = jiggle, DeathKillSound = SinkSound, ColSound = HitSound,
            FloatingText = labelAnim, KillPoint = labelText, DeathVfx = DeathVfx, WaoVfx = WaoVfx,
        });
    });

    /// <summary>A player's ball at the scene root.</summary>
    public ControllerSphere AddPlayer(Vector3 position, string name = "P11") =>
        PlayerTemplate(name).Copy(App, position, Quaternion.Identity).Get<ControllerSphere>()!;

    /// <summary>An enemy ball at the scene root, with a name of its own.</summary>
    public EnemyController AddEnemy(Vector3 position, string name, int template = 0)
    {
        var e = EnemyTemplate(template).Copy(App, position, Quaternion.Identity);
        e.Name = name;
        return e.Get<EnemyController>()!;
    }

    /// <summary>A static box, for barriers and water.</summary>
    public BoxCollider AddBox(string name, string tag, Vector3 position, Vector3 size, bool trigger = false)
    {
        var e = App.CreateEntity(name, position);
        e.Tag = tag;
        var box = e.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>Live copies of a template at the scene root or anywhere below it.</summary>
    public int CopiesOf(Template template)
    {
        var n = 0;
        foreach (var r in App.Roots) Count(r);
        return n;
        void Count(Entity e)
        {
            if (!e.IsDestroyed && e.Name == template.Name) n++;
            foreach (var c in e.Transform.Children) Count(c.Entity);
        }
    }

    /// <summary>Runs whole physics steps: one 0.02 s frame each.</summary>
    public void Steps(int count) => App.Frames(count, Step);

    /// <summary>Tells a behaviour that a collision with <paramref name="other"/> began at <paramref name="point"/>, as the world would.</summary>
    public static void Begin(Behaviour target, Collider other, Vector3 point) => target.OnCollisionBegins(Contact(target, other, point));

    public static void End(Behaviour target, Collider other) => target.OnCollisionEnds(Contact(target, other, other.Transform.Position));

    /// <summary>Tells a behaviour that it entered a trigger; a returned routine is started, as the world would.</summary>
    public static void Enter(Behaviour target, Collider trigger)
    {
        if (target.OnTriggerEntered(trigger) is IEnumerator routine) target.StartRoutine(routine);
    }

    private static Collision Contact(Behaviour target, Collider other, Vector3 point)
    {
        var c = new Collision { Collider = other, Own = target.Entity.Get<Collider>()!, _entity = other.Entity, _body = other.AttachedBody };
        c._contacts.Add(new ContactPoint(point, Vector3.UnitY, 0));
        return c;
    }

    public void Dispose() => App.Dispose();
}
