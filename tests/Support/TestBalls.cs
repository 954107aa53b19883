using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Support;

/// <summary>
/// The balls tests copy. A player's and an enemy's template carry the parts their behaviours
/// reach for (body, sphere, animators, effects, sounds); the effects are empty templates whose
/// copies a test counts by name. <see cref="Plain"/> is a bare physics ball, <see cref="Agent"/> one
/// that finds its way.
/// </summary>
internal sealed class TestBalls
{
    public static readonly AudioClip HitSound = new("Hit", ClipKind.Pop, 0.1f);
    public static readonly AudioClip SinkSound = new("Sink", ClipKind.Chirp, 0.3f);
    public static readonly AudioClip SplashSound = new("Splash", ClipKind.Splash, 0.5f);
    public static readonly AudioClip FallSound = new("Fall", ClipKind.Whoosh, 0.3f);

    public Template DeathVfx { get; } = new("DeathVfx", _ => { });
    public Template WaoVfx { get; } = new("WaoVfx", _ => { });

    /// <summary>Rotation locks of every ball's body.</summary>
    public RotationLock Locks { get; init; }

    /// <summary>The player's rolling speed; null leaves the behaviour's own.</summary>
    public float? PlayerSpeed { get; init; }

    public Template[] Players(int count) => Enumerable.Range(0, count).Select(i => Player("P" + i)).ToArray();

    public Template[] Enemies(int count) => Enumerable.Range(0, count).Select(Enemy).ToArray();

    public Template Player(string name) => new(name, root =>
    {
        root.Tag = Tags.Player;
        var rb = root.Add(new RigidBody { Locks = Locks });
        root.Add<SphereCollider>();
        var jiggle = root.Add<Animator>();
        var fw = root.AddChild("FW");
        fw.SetActive(false);
        var crown = root.AddChild("crown");
        crown.SetActive(false);
        var ball = root.Add(new ControllerSphere { rb = rb, FW = fw, crown = crown, JiggleJiglo = jiggle, DeathVfx = DeathVfx, ColSound = HitSound, FallSound = FallSound, SplashSound = SplashSound });
        if (PlayerSpeed is { } speed) ball.speed = speed;
    });

    /// <summary>An enemy's template; its look is a child named "Look" and the index, so a test can tell which template a copy came from.</summary>
    public Template Enemy(int index) => new("EnemyT" + index, root =>
    {
        root.Tag = Tags.Enemy;
        var rb = root.Add(new RigidBody { Locks = Locks });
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
            SplashSound = SplashSound, KnockOffSound = FallSound,
            FloatingText = labelAnim, KillPoint = labelText, DeathVfx = DeathVfx, WaoVfx = WaoVfx,
        });
    });

    /// <summary>
    /// A spawner on <paramref name="at"/> with <paramref name="slots"/> slots <paramref name="spacing"/> apart
    /// along +X, twelve player templates and <paramref name="enemies"/> enemy templates. Its list of
    /// positions has <paramref name="positions"/> entries (the slot count by default), empty past the slots.
    /// </summary>
    public PlayersSpwanersScript Spawner(Entity at, int slots, float spacing, int enemies, int? positions = null)
    {
        var slotList = new List<Transform>();
        for (var k = 0; k < slots; k++) slotList.Add(at.AddChild("Slot" + k, new Vector3(k * spacing, 0.5f, 0)).Transform);
        return at.Add(new PlayersSpwanersScript
        {
            players = Enemies(enemies),
            CPlayers = Players(12),
            Positions = Enumerable.Range(0, positions ?? slots).Select(k => k < slotList.Count ? slotList[k] : null).ToArray(),
        });
    }

    /// <summary>A bare ball: a rigid body and a sphere collider, nothing that listens.</summary>
    public static Entity Plain(App app, string name, Vector3 position, float radius = 0.5f, float mass = 1f, Transform? parent = null)
    {
        var e = app.CreateEntity(name, position);
        if (parent is not null) e.Transform.SetParent(parent);
        e.Add(new RigidBody { Mass = mass });
        e.Add(new SphereCollider { Radius = radius });
        return e;
    }

    /// <summary>A ball of radius 0.5 resting on the floor at (x, z) with an agent; <paramref name="body"/> false leaves out its body and sphere.</summary>
    public static NavAgent Agent(App app, Vector2 at, float floorTop = 0, bool body = true, string name = "Ball")
    {
        var e = app.CreateEntity(name, new Vector3(at.X, floorTop + 0.5f, at.Y));
        if (body)
        {
            e.Add(new RigidBody { Mass = 1f, Drag = 0.6f, Locks = RotationLock.All });
            e.Add(new SphereCollider { Radius = 0.5f });
        }
        return e.Add(new NavAgent { Speed = 3.5f, Acceleration = 9f, AngularSpeed = 360f, Radius = 0.5f });
    }
}
