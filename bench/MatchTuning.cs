/*
 * Runs each tuning set through the same grid of matches: Quick parses a set, loops over player
 * style, mode and seed, and hands the collected results to Print or sums them itself. Play builds
 * a fresh App for one match, writes the settings, loads the scene and then alternates steering and
 * frames until a result panel shows or the clock reaches 200 s. After each frame it compares the
 * living balls with a snapshot from the frame before, because a destroyed ball's last position and
 * credit are read from there. Counters attached to the audio output and the player's ball feed the
 * same Outcome.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Input;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Runtime;
using Tarvok.Tests.Pilots;
using Tarvok.Tests.Support;

namespace Tarvok.Bench;

/// <summary>
/// Plays many headless matches with a scripted player and tells how they went: how long, who
/// won, how the balls were knocked out, how often enemies scored on each other. Set
/// TARVOK_TUNING (for example "EnemySpeed=2.5,EnemyMass=0.8", several sets split by ';') to try
/// other values, TARVOK_TUNING_SEEDS for the matches per mode, TARVOK_TUNING_COMPACT=1 for one
/// line per set, TARVOK_TUNING_TRACE=1 to follow the player's ball.
/// </summary>
public static partial class MatchTuning
{
    private static readonly bool Trace = Environment.GetEnvironmentVariable("TARVOK_TUNING_TRACE") == "1";

    /// <summary>
    /// Won and Lost both false means the match ran out of time. Balls is the largest number seen
    /// alive at once, the player's included, and PlayerKills is read from the saved Kills value,
    /// while EnemyKills and SelfOuts are counted from the balls' hold values.
    /// </summary>
    private sealed record Outcome(string Mode, int Level, bool Won, bool Lost, float Seconds, int PlayerKills,
        int EnemyKills, int SelfOuts, Dictionary<string, int> EnemyPaths, string PlayerPath, int Hits, int Balls, int PlayerEnemyBegins);

    [QuickReport("match-tuning")]
    public static void Quick()
    {
        Log.SetOutput(TextWriter.Null);
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("TARVOK_TUNING_SEEDS"), out var n) ? n : 12;
        var sets = (Environment.GetEnvironmentVariable("TARVOK_TUNING") ?? "").Split(';');
        var compact = Environment.GetEnvironmentVariable("TARVOK_TUNING_COMPACT") == "1";
        // A blank set, such as the one after a trailing ';', plays the default values.
        foreach (var set in sets)
        {
            var tuning = Parse(set);
            Console.WriteLine("tuning: " + tuning);
            foreach (var careful in compact ? new[] { true } : new[] { true, false })
            {
                if (!compact) Console.WriteLine(careful ? "-- a careful player (chases the nearest enemy, keeps off edges and rails)" : "-- a reckless player (only chases the nearest enemy)");
                var all = new List<Outcome>();
                // A ball count of 0 means that none is written to the settings or shown in the
                // title.
                foreach (var (mode, balls) in new[] { (Keys.ModeSurvival, 6), (Keys.ModeSurvival, 12), (Keys.ModeTimer, 0), (Keys.ModeCustom, 0) })
                {
                    var outcomes = new List<Outcome>();
                    // Seeds restart at 1 for every mode and set, so two sets are compared over the
                    // same seeds and levels.
                    for (var seed = 1; seed <= seeds; seed++) outcomes.Add(Play(tuning, mode, balls, seed, careful));
                    if (!compact) Print(mode + (balls > 0 ? " " + balls : ""), outcomes);
                    all.AddRange(outcomes);
                }
                // Pools all modes: with 12 seeds, 4 times 12 gives 48 matches. The rates in the
                // other branch divide total events by total minutes, so a long match weighs more
                // than a short one.
                if (compact) Print("all", all);
                else Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  all {all.Count} matches: {all.Sum(x => x.PlayerEnemyBegins) / (all.Sum(x => x.Seconds) / 60f):0.0} player-enemy collision begins per match-minute, {all.Sum(x => x.Hits) / (all.Sum(x => x.Seconds) / 60f):0.0} hit sounds per match-minute"));
            }
        }
        Log.SetOutput(Console.Error);
    }

    private static MainGameScene.Tuning Parse(string text)
    {
        var t = MainGameScene.Tuning.Default;
        if (string.IsNullOrWhiteSpace(text)) return t;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only the ends of the whole part are trimmed, so "EnemySpeed = 2.5" looks up a name
            // with a trailing space and throws. An unknown name throws too, which keeps a typing
            // error from being reported as a result for default values.
            var kv = part.Split('=', 2);
            var prop = typeof(MainGameScene.Tuning).GetProperty(kv[0], BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ArgumentException("no tuning value named " + kv[0]);
            // SetValue writes into the object it is given, so a copy is made first to leave the
            // instance obtained from Default unchanged.
            t = t with { };
            prop.SetValue(t, float.Parse(kv[1], CultureInfo.InvariantCulture));
        }
        return t;
    }

    private static Outcome Play(MainGameScene.Tuning tuning, string mode, int balls, int seed, bool careful)
    {
        using var app = new App(new AppOptions { Seed = seed });
        var sounds = new SoundCounter();
        app.Audio.Output = sounds;
        Keys.LevelMode.Write(app.Prefs, mode);
        if (balls > 0) Keys.TotalEnemies.Write(app.Prefs, balls);
        Keys.LevelTime.Write(app.Prefs, 60f);
        // The level depends on the seed alone: seed 1 gives 5 % Count, seed 2 gives 10 % Count.
        // These settings are written before LoadNow, so the scene is built with them in place.
        Keys.Level.Write(app.Prefs, (seed * 5) % ArenaLevels.Count);
        Keys.RetryLevel.Write(app.Prefs, 1);
        app.Scenes.Register(GameScenes.MainGame, 1, a => MainGameScene.Build(a, tuning));
        app.Scenes.LoadNow(GameScenes.MainGame);

        var pilot = new MatchPilot(app) { Careful = careful, PatienceSeconds = float.MaxValue };
        var touches = new TouchCount();
        // Each living enemy's state as of the last completed frame, kept so that an enemy
        // destroyed in the next one can still be classified.
        var seen = new Dictionary<EnemyController, (Vector3 Pos, float Radius, string Hold)>();
        var live = new List<EnemyController>();
        // All three keys exist from the start, since both the increment below and the sums in
        // Print index them directly.
        var paths = new Dictionary<string, int> { ["water"] = 0, ["barrier"] = 0, ["fall"] = 0 };
        int enemyKills = 0, playerKills = 0, selfOuts = 0, most = 0;
        string playerPath = "";
        float? start = null;
        var playerColliderOff = false;
        while (app.Clock.Time < 200f)
        {
            pilot.Steer();
            app.Frame(TestRun.Frame);
            // Match length counts from the first frame in which play is allowed; the countdown
            // before it is left out.
            if (start is null && CountDownTimer.instance is { CanPlay: true }) start = app.Clock.Time;

            live.Clear();
            app.FindAll(live);
            // The extra one is the player's ball, so 5 living enemies count as 6 balls.
            most = Math.Max(most, live.Count + 1);
            foreach (var (e, last) in seen.ToArray())
            {
                if (!e.Entity.IsDestroyed) continue;
                // Removing the entry makes each enemy count once. With radius 0.5, a last height
                // of -1.2 is a fall, -0.75 puts the bottom at -1.25 and is water, and 0.5 puts it
                // at 0 and is the barrier.
                seen.Remove(e);
                // A ball floating on the water has its bottom at the water's top (-1.25).
                paths[last.Pos.Y < -1f ? "fall" : last.Pos.Y - last.Radius < -1.0f ? "water" : "barrier"]++;
                if (Trace) Console.WriteLine($"    out at {app.Clock.Time:0.00}: {last.Pos:0.00} hold '{last.Hold}'");
                if (last.Hold == "Enemy") enemyKills++;
                else if (last.Hold == "player") playerKills++;
                else selfOuts++;
            }
            // Refreshed only after the check above, which needs the previous frame's values. The
            // radius is half the scale: 1.2 gives 0.6.
            foreach (var e in live) seen[e] = (e.Transform.Position, 0.5f * e.Transform.LocalScale.X, e.HoldValue);

            if (Trace && app.Clock.FrameCount % 10 == 0 && app.FindFirst<ControllerSphere>() is { } tb)
                Console.WriteLine($"    t={app.Clock.Time:0.00} p={tb.Transform.Position:0.0} yaw={MathUtil.Yaw(tb.Transform.Rotation):0} v={tb.rb!.Velocity:0.0} ishit={tb.ishit} enemies={live.Count} near={string.Join(" ", live.Where(e => Vector3.Distance(e.Transform.Position, tb.Transform.Position) < 3).Select(e => e.Transform.Position.ToString("0.0", null) + e.rb!.Velocity.Length().ToString("0.0")))}");
            if (app.FindFirst<ControllerSphere>() is { } ball)
            {
                // A revived ball is a new entity: it gets its own ear on the same count.
                if (ball.Entity.Get<TouchEar>() is null) ball.Entity.Add(new TouchEar { Count = touches });
                // Remembered while the ball exists, because once it is gone its collider can't be
                // asked. The branch below then records only the first loss, so a match won after a
                // revival can carry a path too.
                playerColliderOff = ball.Entity.Get<SphereCollider>() is { Enabled: false };
            }
            else if (playerPath.Length == 0) playerPath = playerColliderOff ? "barrier" : "sink";

            // Checked after the ball's loss is recorded, so a panel that opens in the same frame
            // still gets the path.
            var menu = MenuSystem.instance!;
            if (menu.WinPanel!.ActiveSelf || menu.LosePanel!.ActiveSelf)
                return new Outcome(mode, Keys.Level.Read(app.Prefs), menu.WinPanel.ActiveSelf, menu.LosePanel!.ActiveSelf,
                    app.Clock.Time - (start ?? 0), Keys.Kills.Read(app.Prefs), enemyKills, selfOuts, paths, playerPath, sounds.Hits, most, touches.Begins);
        }
        if (Trace)
        {
            var pb = app.FindFirst<ControllerSphere>();
            Console.WriteLine($"    unfinished {mode} level {Keys.Level.Read(app.Prefs)}: player {pb?.Transform.Position:0.0}; enemies {string.Join(" ", live.Select(e => e.Transform.Position.ToString("0.0", null) + (e.TargetPosition is { } tp ? "->" + tp.Entity.Name : "") + (e.Agent is { } ag ? (ag.IsOnMesh ? "" : " offmesh") : " noagent")))}");
        }
        // Reached only at the time limit. No player path is passed on, even if a ball was lost on
        // the way.
        return new Outcome(mode, Keys.Level.Read(app.Prefs), false, false, app.Clock.Time - (start ?? 0), Keys.Kills.Read(app.Prefs), enemyKills, selfOuts, paths, "", sounds.Hits, most, touches.Begins);
    }

    /// <summary>
    /// Needs at least one outcome, as it divides by the count and reads the first and last times.
    /// </summary>
    private static void Print(string title, List<Outcome> o)
    {
        // Sorted for the median, minimum and maximum. With an even count the median is the upper
        // middle value: the seventh of 12.
        var times = o.Select(x => x.Seconds).OrderBy(x => x).ToArray();
        float Pct(Func<Outcome, bool> f) => 100f * o.Count(f) / o.Count;
        var water = o.Sum(x => x.EnemyPaths["water"]);
        var barrier = o.Sum(x => x.EnemyPaths["barrier"]);
        var fall = o.Sum(x => x.EnemyPaths["fall"]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {title,-12} {o.Count} matches, {o.Average(x => x.Balls):0.0} balls: length median {times[times.Length / 2]:0}s (min {times[0]:0}, max {times[^1]:0}); " +
            $"won {Pct(x => x.Won):0}%, lost {Pct(x => x.Lost):0}% (sank {o.Count(x => x.PlayerPath == "sink")}, barrier {o.Count(x => x.PlayerPath == "barrier")}), unfinished {Pct(x => !x.Won && !x.Lost):0}%"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"",-12} per match: {o.Average(x => x.Hits):0.0} hits, {o.Average(x => x.PlayerKills):0.0} player kills, {o.Average(x => x.EnemyKills):0.0} enemy-on-enemy kills, {o.Average(x => x.SelfOuts):0.0} uncredited; " +
            $"enemy outs by water {water}, barrier {barrier}, fall {fall}"));
        // Pooled minutes: 12 matches of 40 s make 8 minutes, so 24 begins print as 3.0 per minute
        // and 2.0 per match.
        var minutes = o.Sum(x => x.Seconds) / 60f;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"",-12} player-enemy collision begins: {o.Sum(x => x.PlayerEnemyBegins) / minutes:0.0} per match-minute ({o.Average(x => x.PlayerEnemyBegins):0.0} per match)"));
    }

    /// <summary>
    /// A shared object rather than a field of the ear, so the total outlives any one ball.
    /// </summary>
    private sealed class TouchCount
    {
        public int Begins;
    }

    /// <summary>Counts the player's ball's collision begins with enemy balls.</summary>
    private sealed class TouchEar : Behaviour
    {
        /// <summary>
        /// Must be set when the ear is added, as Play does; a collision with an enemy would
        /// otherwise hit null.
        /// </summary>
        public TouchCount Count = null!;
        protected internal override void OnCollisionBegins(Collision collision)
        {
            if (collision.Tag == "Enemy") Count.Begins++;
        }
    }

    /// <summary>
    /// Plays nothing and counts only one-shots of the hit clip. Every source reads as not playing.
    /// </summary>
    private sealed class SoundCounter : IAudioOutput
    {
        public int Hits;
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void PlayOneShot(AudioClip clip, Vector3 position, float volume) { if (clip == GameSounds.Hit) Hits++; }
        public void SetListenerVolume(float volume) { }
        public bool IsPlaying(AudioSource source) => false;
    }
}
