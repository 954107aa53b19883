using System.Diagnostics;
using System.Numerics;
using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Time;
using Tarvok.Tests.Pilots;
using Tarvok.Tests.Support;

namespace Tarvok.Bench;

/// <summary>
/// Headless matches: a Survival match of 16 balls on the authored arenas and one of 200 balls on
/// a big plain floor, timed once the play gate is open.
/// </summary>
public static class MatchBench
{
    [QuickReport("match")]
    public static void Quick()
    {
        Log.SetOutput(TextWriter.Null);
        // Throw-away matches first, so the timed ones do not pay for the JIT.
        Measure("warm-up", Arena(16), frames: 120, print: false);
        Measure("warm-up", BigFloor(200), frames: 60, print: false);
        Measure("Survival, 16 balls, authored arena", Arena(16), frames: 600);
        Measure("Survival, 200 balls, 60 x 60 floor", BigFloor(200), frames: 300);
        Log.SetOutput(Console.Error);
    }

    /// <summary>A Survival match on the authored main scene, launched as the desktop host does.</summary>
    public static App Arena(int balls, int seed = 1)
    {
        var app = TestRun.NewApp(seed);
        HeadlessMatch.Launch(app, new LaunchOptions { Match = Keys.ModeSurvival, Balls = balls });
        return app;
    }

    /// <summary>A Survival match on one big floor with a spawn point for every ball.</summary>
    public static App BigFloor(int balls, int seed = 1)
    {
        var app = TestRun.NewApp(seed);
        Keys.LevelMode.Write(app.Prefs, Keys.ModeSurvival);
        Keys.TotalEnemies.Write(app.Prefs, balls);
        Keys.RetryLevel.Write(app.Prefs, 1);
        app.Scenes.Register(GameScenes.MainGame, 1, a => MainGameScene.Build(a, MainGameScene.Tuning.Default, 1, _ => FloorLevel(a, balls)));
        app.Scenes.LoadNow(GameScenes.MainGame);
        return app;
    }

    /// <summary>A square floor over water with <paramref name="points"/> spawn points on a 3.5-unit grid.</summary>
    public static ArenaLevel FloorLevel(App app, int points)
    {
        const float spacing = 3.5f;
        var side = (int)MathF.Ceiling(MathF.Sqrt(points));
        var extent = side * spacing + 6f;
        var spawn = new List<Vector3>(points);
        for (var k = 0; k < points; k++)
            spawn.Add(new Vector3((k % side - (side - 1) / 2f) * spacing, 0.5f, (k / side - (side - 1) / 2f) * spacing));
        return FloorArenas.Square(app, "BigFloor", extent, spawn, "Big floor", day: false, balls: 8);
    }

    // Offline (as TestRun makes them): a reachable network would cover the match with the opening
    // ad, and game time stands still behind it.
    private static void Measure(string title, App app, int frames, bool print = true)
    {
        using var _ = app;
        var pilot = new MatchPilot(app);
        // The start sequence: every enemy without a target scans the whole arena on every step.
        var countdown = new StepWindow(app);
        var countdownFrames = 0;
        while (CountDownTimer.instance is not { CanPlay: true } && countdownFrames < 10 * 60)
        {
            CloseAd(app);
            pilot.Steer();
            app.Frame(TestRun.Frame);
            countdownFrames++;
        }
        countdown.End();
        // A moment of play, then the timed window.
        for (var i = 0; i < 60; i++) { CloseAd(app); pilot.Steer(); app.Frame(TestRun.Frame); }
        var ballsBefore = Balls(app);

        var play = new StepWindow(app);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var libraryBefore = app.Physics.LibraryAllocatedBytes;
        int clean = 0, ownClean = 0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            CloseAd(app);
            var mark = GC.GetAllocatedBytesForCurrentThread();
            var library = app.Physics.LibraryAllocatedBytes;
            pilot.Steer();
            app.Frame(TestRun.Frame);
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - mark;
            if (frameBytes == 0) clean++;
            if (frameBytes == app.Physics.LibraryAllocatedBytes - library) ownClean++;
        }
        sw.Stop();
        play.End();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var libraryBytes = app.Physics.LibraryAllocatedBytes - libraryBefore;
        var ballsAfter = Balls(app);
        if (!print) return;
        Console.WriteLine($"{title}: {ballsBefore} balls at the start of the window, {ballsAfter} at its end");
        Console.WriteLine($"  frame (1/60 s): {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us, {bytes / (double)frames:0.0} bytes allocated per frame on average ({frames} frames), " +
                          $"{libraryBytes / (double)frames:0.0} of them inside the physics library");
        Console.WriteLine($"  {clean} of {frames} frames allocated nothing; {ownClean} allocated nothing outside the physics library (the others: the first moments of the match, while its pools and lists reach their size)");
        Console.WriteLine($"  physics step in play, with its hooks and navigation: {play.StepMicros:0.0} us; the world step alone {play.WorldMicros:0.0} us ({play.Steps} steps)");
        Console.WriteLine($"  physics step in the start sequence, with its hooks and navigation: {countdown.StepMicros:0.0} us; the world step alone {countdown.WorldMicros:0.0} us ({countdown.Steps} steps)");
        Console.WriteLine($"  start-sequence step / play step: x{countdown.StepMicros / play.StepMicros:0.00} (goal: within x1.5)");
    }

    /// <summary>The physics steps of a stretch of frames, from the app's own step timings.</summary>
    private sealed class StepWindow(App app)
    {
        private readonly long _steps = app.StepTimes.Steps, _stepTicks = app.StepTimes.StepTicks, _worldTicks = app.StepTimes.WorldTicks;

        public long Steps { get; private set; }
        public double StepMicros { get; private set; }
        public double WorldMicros { get; private set; }

        public void End()
        {
            var t = app.StepTimes;
            Steps = t.Steps - _steps;
            var perStep = 1e6 / Stopwatch.Frequency / Math.Max(1, Steps);
            StepMicros = (t.StepTicks - _stepTicks) * perStep;
            WorldMicros = (t.WorldTicks - _worldTicks) * perStep;
        }
    }

    // Game time stands still behind a full-screen ad: close it at once, as a player would, so the match runs.
    private static void CloseAd(App app)
    {
        if (app.Ads.Presenting is not null) app.Ads.CloseFullScreen();
    }

    private static int Balls(App app)
    {
        var n = 0;
        foreach (var b in app.Behaviours) if ((b is ControllerSphere || b is EnemyController) && b.IsActiveAndEnabled) n++;
        return n;
    }
}
