using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Arena.Balls;

/// <summary>
/// The smallest arena the balls need: a floor, the play gate, the menu's three widgets, the
/// camera with its shaker, the splash spawner, and a spawner with slots and the test balls.
/// </summary>
internal sealed class BallArena : IDisposable
{
    public App App { get; }
    public TestBalls Balls { get; } = new();
    public CountDownTimer Gate { get; }
    public MenuSystem Menu { get; }
    public CameraController Camera { get; }
    public CameraShaker Shaker { get; }
    public SplashSpwaner Splash { get; }
    public PlayersSpwanersScript Spawner { get; }
    public Entity Floor { get; }
    public Template SplashCopy { get; } = new("SplashCopy", _ => { });

    private BallArena(App app, int slots, float spacing, int enemyTemplates, int positions)
    {
        App = app;
        Floor = TestScene.Floor(app, new Vector3(80, 0.5f, 80));
        Gate = TestScene.Gate(app);

        Menu = TestWorld.Menu(app.CreateEntity("Menu"), MenuParts.Score | MenuParts.Timer);

        (Camera, Shaker, _) = TestScene.CameraRig(app);
        Splash = app.CreateEntity("Splashes").Add(new SplashSpwaner { Splash = SplashCopy });
        Spawner = Balls.Spawner(app.CreateEntity("Spawner"), slots, spacing, enemyTemplates, positions);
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

    /// <summary>A player's ball at the scene root.</summary>
    public ControllerSphere AddPlayer(Vector3 position, string name = "P11") =>
        Balls.Player(name).Copy(App, position, Quaternion.Identity).Get<ControllerSphere>()!;

    /// <summary>An enemy ball at the scene root, with a name of its own.</summary>
    public EnemyController AddEnemy(Vector3 position, string name, int template = 0)
    {
        var e = Balls.Enemy(template).Copy(App, position, Quaternion.Identity);
        e.Name = name;
        return e.Get<EnemyController>()!;
    }

    /// <summary>A static box, for barriers and water.</summary>
    public BoxCollider AddBox(string name, string tag, Vector3 position, Vector3 size, bool trigger = false) =>
        TestScene.Box(App, name, position, size, tag, trigger).Get<BoxCollider>()!;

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

    public void Dispose() => App.Dispose();
}
