using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Input;
using Tarvok.Platform.Navigation;
using Tarvok.Tests.Support;

namespace Tarvok.Tests.Pilots;

/// <summary>
/// A scripted player: holds the pointer and drags sideways each frame so that the ball turns
/// toward the nearest enemy, as a player chasing knock-offs would. A careful one also turns away
/// when the floor just ahead is not walkable (water, a hole or a rail).
/// </summary>
internal sealed class MatchPilot
{
    private readonly App _app;
    private readonly List<EnemyController> _enemies = new();

    /// <summary>Most degrees the pilot turns in one frame (a brisk drag).</summary>
    public float MaxTurnPerFrame { get; init; } = 6f;

    public bool Careful { get; init; }

    /// <summary>Game time after which even a careful pilot goes straight for the enemies left, so a match never stalls.</summary>
    public float PatienceSeconds { get; init; } = 100f;

    public MatchPilot(App app) => _app = app;

    /// <summary>Feeds this frame's pointer.</summary>
    public void Steer()
    {
        var ball = _app.FindFirst<ControllerSphere>();
        var axis = 0f;
        if (ball is not null && ball.Entity.Get<Rotateyy>() is { rotationSpeed: not 0 } turner)
        {
            _enemies.Clear();
            _app.FindAll(_enemies);
            var p = ball.Transform.Position;
            EnemyController? nearest = null;
            var best = float.MaxValue;
            foreach (var e in _enemies)
            {
                var d = Vector3.DistanceSquared(e.Transform.Position, p);
                if (d < best) { best = d; nearest = e; }
            }
            if (nearest is not null)
            {
                var to = nearest.Transform.Position - p;
                var wanted = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
                var yaw = MathUtil.Yaw(ball.Transform.Rotation);
                var delta = Wrap(wanted - yaw);
                if (Careful && _app.Clock.Time < PatienceSeconds && !Safe(p, yaw, 0.5f * ball.Transform.LocalScale.X + 2f))
                {
                    for (var a = 30f; a <= 180f; a += 30f)
                    {
                        if (Safe(p, yaw - a, 2f)) { delta = -90f; break; }
                        if (Safe(p, yaw + a, 2f)) { delta = 90f; break; }
                    }
                }
                delta = Math.Clamp(delta, -MaxTurnPerFrame, MaxTurnPerFrame);
                // The drag turns the ball about its downward axis: a positive axis value turns it left.
                axis = -delta / turner.rotationSpeed;
            }
        }
        _app.Input.Feed(new InputSnapshot { PointerHeld = true, PointerPosition = new Vector2(-100, -100), PointerAxes = new Vector2(axis, 0) });
    }

    private bool Safe(Vector3 p, float yaw, float reach)
    {
        if (LevelLoader.instance is not { } loader || loader.Levels[loader.LevelIndex]?.Get<NavSurface>()?.Mesh is not { } mesh) return true;
        var r = yaw * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        return mesh.IsWalkable(p + dir * reach) && mesh.IsWalkable(p + dir * (reach * 0.5f));
    }

    /// <summary>An angle brought into -180 to 180 degrees.</summary>
    internal static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}

/// <summary>How a headless match ended.</summary>
internal sealed record MatchResult(bool Won, bool Lost, float Seconds, int PlayerKills, int EnemiesLeft)
{
    /// <summary>Won, and the player's ball went into the water right after: a win that feels like a loss.</summary>
    public bool FellAfterWin { get; init; }
}

internal static class HeadlessMatch
{
    /// <summary>How long a match is watched after its win panel opens, for a lose panel that would follow it.</summary>
    public const float AfterWinSeconds = 2f;

    /// <summary>Registers the game's scenes for <paramref name="launch"/> and loads the first, as the desktop host does.</summary>
    public static void Launch(App app, LaunchOptions launch)
    {
        GameScenes.Register(app, launch);
        app.Scenes.LoadNow(GameScenes.First);
    }

    /// <summary>Launches a match as the desktop host would and plays it with the pilot until a panel opens.</summary>
    public static MatchResult Play(App app, LaunchOptions launch, bool careful, float maxSeconds = 240f)
    {
        var pilot = new MatchPilot(app) { Careful = careful };
        return Play(app, launch, pilot.Steer, maxSeconds);
    }

    /// <summary>As above, with <paramref name="steer"/> feeding each frame's input.</summary>
    public static MatchResult Play(App app, LaunchOptions launch, Action steer, float maxSeconds = 240f)
    {
        Launch(app, launch);
        return Run(app, steer, maxSeconds);
    }

    /// <summary>Runs a launched app, <paramref name="steer"/> feeding each frame's input, until a match-end panel opens or the clock passes <paramref name="maxSeconds"/>.</summary>
    public static MatchResult Run(App app, Action steer, float maxSeconds)
    {
        var kills = 0;
        float? start = null;
        float? wonAt = null;
        while (app.Clock.Time < maxSeconds)
        {
            steer();
            app.Frame(TestRun.Frame);
            if (start is null && CountDownTimer.instance is { CanPlay: true }) start = app.Clock.Time;
            var ball = app.FindFirst<ControllerSphere>();
            if (ball is not null) kills = ball.scoree;
            var menu = MenuSystem.instance!;
            var won = menu.WinPanel!.ActiveSelf;
            var lost = menu.LosePanel!.ActiveSelf;
            if (won && !lost && wonAt is null) wonAt = app.Clock.Time;
            // A win counts only if no lose panel follows it: the player sees the last panel.
            if (lost || (won && app.Clock.Time - wonAt >= AfterWinSeconds))
            {
                var left = new List<EnemyController>();
                app.FindAll(left);
                return new MatchResult(!lost, lost, (wonAt ?? app.Clock.Time) - (start ?? 0), kills, left.Count) { FellAfterWin = !lost && ball is null };
            }
        }
        return new MatchResult(false, false, app.Clock.Time - (start ?? 0), kills, -1);
    }
}
