using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Arena.Match;

/// <summary>
/// A small main scene: one level with a floor and a spawner, the level loader, the play gate,
/// the menu with its start-sequence labels and panels, and the camera rig with its shaker.
/// Registered as "MainGame", so the menu's reloads rebuild it. Built with its first frame run.
/// </summary>
internal sealed class FlowArena : IDisposable
{
    public static readonly Vector3 Offset = new(0, 8, -6);
    public static readonly Vector3 PlacementPoint = new(3, 9, -4);

    private readonly float _fieldOfView;
    private readonly int _slots;
    /// <summary>
    /// Kept for the life of the arena, so a rebuilt scene takes its spawner from the same TestBalls
    /// with the same locks and speed.
    /// </summary>
    private readonly TestBalls _balls = new() { Locks = RotationLock.All, PlayerSpeed = 3f };

    public App App { get; }
    /// <summary>
    /// Null only until Build runs during construction; the same holds for the other properties
    /// marked this way.
    /// </summary>
    public LevelLoader Loader { get; private set; } = null!;
    public MenuSystem Menu { get; private set; } = null!;
    public CountDownTimer Gate { get; private set; } = null!;
    public CameraController Camera { get; private set; } = null!;
    public Camera MainCamera { get; private set; } = null!;
    public CameraShaker Shaker { get; private set; } = null!;
    public PlayersSpwanersScript Spawner { get; private set; } = null!;
    public Transform Placement { get; private set; } = null!;

    public FlowArena(string mode = Keys.ModeSurvival, int balls = 3, float fieldOfView = 85f, int slots = 4, Action<App>? store = null)
    {
        // Build reads both fields, so they must be set before the scene is loaded below.
        _fieldOfView = fieldOfView;
        _slots = slots;
        App = TestRun.NewApp();
        Keys.LevelMode.Write(App.Prefs, mode);
        Keys.TotalEnemies.Write(App.Prefs, balls);
        // Runs after the mode and ball count are written, so a caller can overwrite them, and
        // before the load, so the scene starts with the caller's values.
        store?.Invoke(App);
        App.Scenes.Register("MainGame", 1, Build);
        App.Scenes.LoadNow("MainGame");
        App.Frame(0);
    }

    private void Build(App app)
    {
        var level = app.CreateEntity("Level0");
        TestScene.Floor(app, new Vector3(60, 1, 60), parent: level);
        Placement = level.AddChild("CameraPosition", PlacementPoint).Transform;
        Spawner = _balls.Spawner(level.AddChild("Spawner"), _slots, 4f, enemies: 8);
        level.SetActive(false);

        var rig = TestScene.CameraRig(app, Offset, _fieldOfView);
        (Camera, Shaker, MainCamera) = (rig.Follow, rig.Shaker, rig.Main!);

        Loader = TestWorld.Loader(app, new Entity?[] { level }, new Transform?[] { Placement });
        Gate = TestScene.Gate(app);

        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        Menu = TestWorld.Menu(canvas, MenuParts.Match);
    }

    /// <summary>The live player's ball, if any.</summary>
    public ControllerSphere? Player => App.FindFirst<ControllerSphere>();

    /// <summary>
    /// Looks two levels below the spawner, at the children of each slot, and skips destroyed ones
    /// that are still listed. Four slots with one live child in three of them give 3.
    /// </summary>
    public int BallCount()
    {
        var n = 0;
        foreach (var slot in Spawner.Transform.Children)
            foreach (var c in slot.Children)
                if (!c.Entity.IsDestroyed) n++;
        return n;
    }

    public void Dispose() => App.Dispose();
}
