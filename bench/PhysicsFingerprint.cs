using System.Globalization;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Tests.Pilots;
using Tarvok.Tests.Support;

namespace Tarvok.Bench;

/// <summary>
/// A seeded headless match played by the careful pilot, set up as the tuning report sets up its
/// matches, printed as one fingerprint of every ball's pose per second of game time. Two
/// processes given the same seed must print the same lines; the reproducibility test compares
/// them. Environment: TARVOK_FINGERPRINT_SEED (default 1), TARVOK_FINGERPRINT_SECONDS (20),
/// TARVOK_FINGERPRINT_BALLS (Survival balls, 16), TARVOK_FINGERPRINT_RUNS (matches in this
/// process, 1) and TARVOK_FINGERPRINT_SHIFT (object hash codes drawn before the match, 0): object
/// hash codes come from a sequence per thread, so a shift gives this process other ones, as
/// another process may get by chance.
/// </summary>
public static class PhysicsFingerprint
{

    [QuickReport("fingerprint", Hidden = true)]
    public static void Quick()
    {
        var seed = Read("TARVOK_FINGERPRINT_SEED", 1);
        var seconds = Read("TARVOK_FINGERPRINT_SECONDS", 20);
        var balls = Read("TARVOK_FINGERPRINT_BALLS", 16);
        var runs = Read("TARVOK_FINGERPRINT_RUNS", 1);
        var shift = Read("TARVOK_FINGERPRINT_SHIFT", 0);
        var sink = 0;
        for (var i = 0; i < shift; i++) sink ^= new object().GetHashCode();
        Log.SetOutput(TextWriter.Null);
        for (var run = 0; run < runs; run++)
        {
            if (runs > 1) Console.WriteLine($"run {run + 1}");
            foreach (var line in Play(seed, balls, seconds)) Console.WriteLine(line);
        }
        Log.SetOutput(Console.Error);
        GC.KeepAlive(sink);
    }

    /// <summary>One line per second: the second, the number of balls and a hash of their poses.</summary>
    public static List<string> Play(int seed, int balls, int seconds)
    {
        var lines = new List<string>(seconds);
        // Offline, as the tuning report plays: with the internet the consent form would hold the game still.
        using var app = TestRun.NewApp(seed);
        Keys.LevelMode.Write(app.Prefs, Keys.ModeSurvival);
        Keys.TotalEnemies.Write(app.Prefs, balls);
        Keys.Level.Write(app.Prefs, (seed * 5) % ArenaLevels.Count);
        Keys.RetryLevel.Write(app.Prefs, 1);
        app.Scenes.Register(GameScenes.MainGame, 1, a => MainGameScene.Build(a, MainGameScene.Tuning.Default));
        app.Scenes.LoadNow(GameScenes.MainGame);
        var pilot = new MatchPilot(app) { Careful = true, PatienceSeconds = float.MaxValue };
        var framesPerSecond = (int)MathF.Round(1f / TestRun.Frame);
        for (var second = 1; second <= seconds; second++)
        {
            for (var i = 0; i < framesPerSecond; i++)
            {
                pilot.Steer();
                app.Frame(TestRun.Frame);
            }
            var (count, hash) = Hash(app);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"t={second} balls={count} hash={hash:x16}"));
        }
        return lines;
    }

    // FNV-1a over the exact bits of each ball's name, position, rotation and scale, in the order the balls were made.
    private static (int Balls, ulong Hash) Hash(App app)
    {
        var h = 14695981039346656037UL;
        var n = 0;
        foreach (var b in app.Behaviours)
        {
            if (b is not (ControllerSphere or EnemyController) || b.Entity.IsDestroyed) continue;
            n++;
            foreach (var ch in b.Entity.Name) Mix32(ch);
            var t = b.Transform;
            var p = t.Position;
            var q = t.Rotation;
            var s = t.LocalScale;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Mix(s.X);
        }
        return (n, h);

        void Mix(float v) => Mix32(BitConverter.SingleToUInt32Bits(v));

        void Mix32(uint v)
        {
            h ^= v;
            h *= 1099511628211UL;
        }
    }

    private static int Read(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;
}
