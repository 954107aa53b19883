using System.Globalization;
using Tarvok.Game.arena;
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;

namespace Tarvok.Bench;

/// <summary>
/// A seeded 16-ball Survival match played by the careful pilot, printed as one fingerprint of
/// every ball's position per second of game time. Two processes given the same seed must print
/// the same lines; the reproducibility test compares them. TARVOK_FINGERPRINT_SEED (default 1),
/// TARVOK_FINGERPRINT_SECONDS (default 20) and TARVOK_FINGERPRINT_RUNS (matches in this process,
/// default 1) choose what is played.
/// </summary>
public static class PhysicsFingerprint
{
    private const float Frame = 1f / 60f;

    [QuickReport("fingerprint", Hidden = true)]
    public static void Quick()
    {
        var seed = Read("TARVOK_FINGERPRINT_SEED", 1);
        var seconds = Read("TARVOK_FINGERPRINT_SECONDS", 20);
        var runs = Read("TARVOK_FINGERPRINT_RUNS", 1);
        Log.SetOutput(TextWriter.Null);
        for (var run = 0; run < runs; run++)
        {
            if (runs > 1) Console.WriteLine($"run {run + 1}");
            foreach (var line in Play(seed, seconds)) Console.WriteLine(line);
        }
        Log.SetOutput(Console.Error);
    }

    /// <summary>One line per second: the second, the number of balls and a hash of their poses.</summary>
    public static List<string> Play(int seed, int seconds)
    {
        var lines = new List<string>(seconds);
        using var app = MatchBench.Arena(16, seed);
        var pilot = new MatchBench.Pilot(app) { Careful = true };
        var framesPerSecond = (int)MathF.Round(1f / Frame);
        for (var second = 1; second <= seconds; second++)
        {
            for (var i = 0; i < framesPerSecond; i++)
            {
                pilot.Steer();
                app.Frame(Frame);
            }
            var (balls, hash) = Hash(app);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"t={second} balls={balls} hash={hash:x16}"));
        }
        return lines;
    }

    // FNV-1a over the exact bits of each ball's name, position and rotation, in the order the balls were made.
    private static (int Balls, ulong Hash) Hash(App app)
    {
        var h = 14695981039346656037UL;
        var n = 0;
        foreach (var b in app.Behaviours)
        {
            if (b is not (ControllerSphere or EnemyController) || b.Entity.IsDestroyed) continue;
            n++;
            foreach (var ch in b.Entity.Name) Mix(ch);
            var t = b.Transform;
            var p = t.Position;
            var q = t.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) Mix(BitConverter.SingleToUInt32Bits(f));
        }
        return (n, h);

        void Mix(uint v)
        {
            h ^= v;
            h *= 1099511628211UL;
        }
    }

    private static int Read(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
