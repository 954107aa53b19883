/*
 * Plays seeded matches with simulated human players and prints, per level, how often they win or
 * lose and how long a match lasts. Difficulty expands pilots, modes, levels and seeds into jobs,
 * then plays them itself or lets RunWorkers divide them among child processes of the same program.
 * Each child enters at DifficultyWorker, takes its jobs from an environment variable and writes
 * one text line per match, which the parent matches to its job by Encode's text. Both ways end in
 * PlayJob.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Runtime;
using Tarvok.Tests.Pilots;

namespace Tarvok.Bench;

// The difficulty curve: every Survival and Timer level played by the human-like pilots over
// seeded matches, in a few worker processes (one app per process, so they run side by side).
public static partial class MatchTuning
{
    /// <summary>
    /// Level is the zero-based index into the level list and Value that level's entry: a ball count
    /// in Survival, seconds in Timer. Pilot and Mode travel inside Encode's text, so they must not
    /// contain a colon, semicolon or space.
    /// </summary>
    private readonly record struct Job(string Pilot, string Mode, int Level, float Value, int Seed);

    private readonly record struct Result(Job Job, bool Won, bool Lost, float Seconds, int Kills, int Contacts, int HeadOn, bool FellAfterWin);

    // The pilots the report can play: a practised player, and someone on their first matches.
    private static readonly Dictionary<string, Action<HumanPilot>> Pilots = new()
    {
        ["practised"] = _ => { },
        ["newcomer"] = HumanPilot.Newcomer,
    };

    /// <summary>
    /// Win rate and median match length per level for each human-like pilot (the practised one and
    /// the newcomer; TARVOK_DIFFICULTY_PILOTS picks), and how many of its contacts with enemies
    /// came head-on. TARVOK_DIFFICULTY_SEEDS sets the matches per level (default 64),
    /// TARVOK_DIFFICULTY_WORKERS the processes, and TARVOK_DIFFICULTY_KEYS=1 steers with the keys
    /// instead of a drag. TARVOK_SURVIVAL_BALLS and TARVOK_TIMER_SECONDS (comma lists) try other
    /// level lists; TARVOK_TUNING one set of values.
    /// </summary>
    [QuickReport("difficulty")]
    public static void Difficulty()
    {
        var seeds = EnvInt("TARVOK_DIFFICULTY_SEEDS", 64);
        // EnvInt ignores zero and negative numbers, so setting 1 worker, not 0, is what plays the
        // matches in this process. The default is half the processors, kept within 1 to 6: 8
        // processors give 4, 16 give 6.
        var workers = EnvInt("TARVOK_DIFFICULTY_WORKERS", Math.Clamp(Environment.ProcessorCount / 2, 1, 6));
        var keys = Environment.GetEnvironmentVariable("TARVOK_DIFFICULTY_KEYS") == "1";
        var survival = EnvList("TARVOK_SURVIVAL_BALLS") ?? ModeLevels.SurvivalBalls.Select(b => (float)b).ToArray();
        var timer = EnvList("TARVOK_TIMER_SECONDS") ?? ModeLevels.TimerSeconds;
        var modes = (Environment.GetEnvironmentVariable("TARVOK_DIFFICULTY_MODES") ?? "Survival,Timer").Split(',');
        var pilots = (Environment.GetEnvironmentVariable("TARVOK_DIFFICULTY_PILOTS") ?? string.Join(',', Pilots.Keys)).Split(',');
        foreach (var name in pilots)
            if (!Pilots.ContainsKey(name)) throw new ArgumentException($"no pilot named {name} (there are {string.Join(", ", Pilots.Keys)})");

        var jobs = new List<Job>();
        foreach (var name in pilots)
            foreach (var mode in modes)
            {
                var values = mode == Keys.ModeTimer ? timer : survival;
                // Every level is played with the same seeds, 1 to seeds, so pilots and levels are
                // compared on equal terms. Two pilots on 5 levels with 64 seeds make 640 jobs a
                // mode.
                for (var level = 0; level < values.Length; level++)
                    for (var seed = 1; seed <= seeds; seed++) jobs.Add(new Job(name, mode, level, values[level], seed));
            }

        Console.WriteLine($"tuning: {Parse(Environment.GetEnvironmentVariable("TARVOK_TUNING") ?? "")}");
        var clock = Stopwatch.StartNew();
        var results = workers <= 1 ? jobs.Select(j => PlayJob(j, keys)).ToList() : RunWorkers(jobs, workers, keys);

        foreach (var name in pilots)
        {
            var pilot = new HumanPilot(null!, 0);
            SetUpPilot(pilot, name);
            var turns = keys ? $"holds the turn keys (the ball turns {MainGameScene.Tuning.Default.PlayerKeyTurn:0} deg/s)" : $"drags to turn at most {TurnLimit(pilot):0} deg/s";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the {name} pilot: reacts {pilot.ReactionSeconds:0.00} s late, {turns}, aims with a wandering error of {pilot.AimNoiseDegrees:0} deg, knows only the balls in the camera's view (remembered {pilot.MemorySeconds:0.0} s), sees an edge {pilot.LookAhead:0.0} units ahead{(pilot.FocusRange > 0 ? $" and none while the enemy it pushes is within {pilot.FocusRange:0.0}" : "")}"));
            foreach (var mode in modes)
            {
                var values = mode == Keys.ModeTimer ? timer : survival;
                Console.WriteLine(mode == Keys.ModeTimer
                    ? $"Timer     level  seconds  won   lost  median length (s)  won, then fell   {seeds} matches a level"
                    : $"Survival  level  balls    won   lost  median length (s)  won, then fell   {seeds} matches a level");
                for (var level = 0; level < values.Length; level++)
                {
                    var mine = results.Where(r => r.Job.Pilot == name && r.Job.Mode == mode && r.Job.Level == level).ToList();
                    if (mine.Count == 0) continue;
                    var lengths = mine.Select(r => r.Seconds).OrderBy(x => x).ToArray();
                    // An even count takes the mean of the two middle lengths: 40, 50, 70 and 90 s
                    // give 60 s. Won and lost matches count alike.
                    var median = lengths.Length % 2 == 1 ? lengths[lengths.Length / 2] : 0.5f * (lengths[lengths.Length / 2 - 1] + lengths[lengths.Length / 2]);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"          {level + 1,5}  {values[level],7:0}  {100f * mine.Count(r => r.Won) / mine.Count,3:0}%  {100f * mine.Count(r => r.Lost) / mine.Count,3:0}%  {median,6:0}  {100f * mine.Count(r => r.FellAfterWin) / mine.Count,17:0}%"));
                }
                var all = results.Where(r => r.Job.Pilot == name && r.Job.Mode == mode).ToList();
                var contacts = all.Sum(r => r.Contacts);
                // Contacts are pooled over the mode's matches, so long ones weigh more: 300
                // contacts in 600 s make 30 a minute. The lower bounds below prevent a division by
                // zero.
                var minutes = all.Sum(r => r.Seconds) / 60f;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"          contacts with enemies: {contacts / MathF.Max(minutes, 1e-3f):0} a match-minute, {100f * all.Sum(r => r.HeadOn) / Math.Max(contacts, 1):0}% of them head-on (within 45 deg of the ball's heading)"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{jobs.Count} matches in {clock.Elapsed.TotalSeconds:0} s on {Math.Max(1, workers)} processes"));
    }

    // The fastest a drag turns the pilot's ball at the default steering.
    private static float TurnLimit(HumanPilot pilot) => pilot.MaxDragSpeed > 0
        ? MathF.Min(pilot.MaxTurnRate, pilot.MaxDragSpeed * MathF.Abs(MainGameScene.Tuning.Default.PlayerTurn))
        : pilot.MaxTurnRate;

    /// <summary>A worker: plays the jobs in TARVOK_DIFFICULTY_JOBS and prints one line per match.</summary>
    [QuickReport("difficulty-worker", Hidden = true)]
    public static void DifficultyWorker()
    {
        var keys = Environment.GetEnvironmentVariable("TARVOK_DIFFICULTY_KEYS") == "1";
        foreach (var text in (Environment.GetEnvironmentVariable("TARVOK_DIFFICULTY_JOBS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = text.Split(':');
            var job = new Job(f[0], f[1], int.Parse(f[2], CultureInfo.InvariantCulture), float.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture));
            var r = PlayJob(job, keys);
            // The job's text goes back exactly as it came, because the parent uses it as a
            // dictionary key. RunWorkers splits the line at spaces and reads the fields by
            // position, so both must change together.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match {text} {(r.Won ? 1 : 0)} {(r.Lost ? 1 : 0)} {r.Seconds:0.00} {r.Kills} {r.Contacts} {r.HeadOn} {(r.FellAfterWin ? 1 : 0)}"));
        }
    }

    /// <summary>
    /// Plays one match and reduces it to the figures the report needs. Survival passes Value as the
    /// ball count with a limit of 240 s; Timer passes Value as its seconds and allows 30 more, so a
    /// 60 s level has a limit of 90 s.
    /// </summary>
    private static Result PlayJob(Job job, bool keys)
    {
        Log.SetOutput(TextWriter.Null);
        var tuning = Parse(Environment.GetEnvironmentVariable("TARVOK_TUNING") ?? "");
        var survival = job.Mode != Keys.ModeTimer;
        var arena = -1;
        var trace = Environment.GetEnvironmentVariable("TARVOK_DIFFICULTY_TRACE") == "1";
        var last = "";
        // Holds the latest game time at which ishit was false; -100 means that was never seen. It
        // is updated only while tracing.
        var lastHit = -100f;
        // One entry per enemy less than 4 units from p: distance, speed and agent state, such as
        // [2.3 v4.1 on]. An enemy without an agent also shows off.
        static IEnumerable<string> near(App app, System.Numerics.Vector3 p)
        {
            var all = new List<EnemyController>();
            app.FindAll(all);
            return all.Where(e => System.Numerics.Vector3.Distance(e.Transform.Position, p) < 4).Select(e => string.Create(CultureInfo.InvariantCulture,
                $"[{System.Numerics.Vector3.Distance(e.Transform.Position, p):0.0} v{e.rb!.Velocity.Length():0.0} {(e.Agent is { } a && a.IsOn ? "on" : "off")}]"));
        }
        HumanPilot? played = null;
        var m = HumanMatch.Play(job.Mode, survival ? (int)job.Value : 0, survival ? 60f : job.Value, job.Seed, tuning, keys, maxSeconds: survival ? 240f : job.Value + 30f, setup: p => SetUpPilot(p, job.Pilot), watch: (app, pilot) =>
        {
            played = pilot;
            arena = LevelLoader.instance?.LevelIndex ?? -1;
            if (!trace || app.FindFirst<ControllerSphere>() is not { } ball) return;
            if (!ball.ishit) lastHit = app.Clock.Time;
            var p = ball.Transform.Position;
            last = string.Create(CultureInfo.InvariantCulture, $"t={app.Clock.Time:0.0} p=({p.X:0.0},{p.Y:0.0},{p.Z:0.0}) yaw={MathUtil.Yaw(ball.Transform.Rotation):0} ishit={ball.ishit} inView={pilot.BallsInView} collider={ball.Entity.Get<SphereCollider>()?.Enabled} v={ball.rb!.Velocity.Length():0.0} near={string.Join(" ", near(app, p))}");
            // Only every tenth frame is printed, but last is refreshed on each traced call for the
            // closing line. The error stream is not redirected by RunWorkers, so traces stay out
            // of the match lines.
            if (app.Clock.FrameCount % 10 == 0) Console.Error.WriteLine("   " + last);
        });
        if (trace) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Encode(job)} arena {arena}: won {m.Won} lost {m.Lost} after {m.Seconds:0.0} s, {m.PlayerKills} kills, {m.EnemiesLeft} left; last hit {lastHit:0.0}; last {last}"));
        return new Result(job, m.Won, m.Lost, m.Seconds, m.PlayerKills, played?.Contacts ?? 0, played?.HeadOnContacts ?? 0, m.FellAfterWin);
    }

    // The named pilot; TARVOK_PILOT (for example "MaxTurnRate=140,ReactionSeconds=0.3") changes it further.
    private static void SetUpPilot(HumanPilot pilot, string name)
    {
        Pilots[name](pilot);
        foreach (var part in (Environment.GetEnvironmentVariable("TARVOK_PILOT") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2);
            var prop = typeof(HumanPilot).GetProperty(kv[0]) ?? throw new ArgumentException("no pilot value named " + kv[0]);
            prop.SetValue(pilot, float.Parse(kv[1], CultureInfo.InvariantCulture));
        }
    }

    private static List<Result> RunWorkers(List<Job> jobs, int workers, bool keys)
    {
        var results = new List<Result>();
        // ToDictionary throws on a repeated key, so a pilot or mode may be listed only once here.
        // Two levels with equal values stay apart because Level is in the key.
        var byKey = jobs.ToDictionary(Encode);
        var procs = new List<Process>();
        for (var w = 0; w < workers; w++)
        {
            // Deals the jobs out in turn: with 4 workers, worker 1 gets jobs 1, 5, 9 and so on.
            // Neighbouring jobs differ mostly by seed, so a level's matches are spread over the
            // workers.
            var mine = jobs.Where((_, i) => i % workers == w).Select(Encode).ToArray();
            if (mine.Length == 0) continue;
            var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started as `dotnet Tarvok.Bench.dll`, the worker needs the assembly named again.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(MatchTuning).Assembly.Location);
            info.ArgumentList.Add("quick");
            info.ArgumentList.Add("difficulty-worker");
            // The child's environment starts as a copy of this one, so TARVOK_TUNING and
            // TARVOK_PILOT reach it without being set here.
            info.Environment["TARVOK_DIFFICULTY_JOBS"] = string.Join(';', mine);
            info.Environment["TARVOK_DIFFICULTY_KEYS"] = keys ? "1" : "0";
            var p = Process.Start(info)!;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line || !line.StartsWith("match ", StringComparison.Ordinal)) return;
                var f = line.Split(' ');
                var r = new Result(byKey[f[1]], f[2] == "1", f[3] == "1", float.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[5], CultureInfo.InvariantCulture),
                    int.Parse(f[6], CultureInfo.InvariantCulture), int.Parse(f[7], CultureInfo.InvariantCulture), f[8] == "1");
                // Handlers for different workers can run at the same time on pool threads. The
                // order of arrival does not matter, as the report filters and sorts.
                lock (results) results.Add(r);
            };
            p.BeginOutputReadLine();
            procs.Add(p);
        }
        // WaitForExit without a timeout also waits until the redirected output has been read to
        // its end, so no handler can still be adding when the count is checked.
        foreach (var p in procs) { p.WaitForExit(); p.Dispose(); }
        if (results.Count != jobs.Count) throw new InvalidOperationException($"workers returned {results.Count} of {jobs.Count} matches");
        return results;
    }

    /// <summary>
    /// Gives for example practised:Survival:0:16:1. The text is both the worker's input and the key
    /// its results come back under, so each field that tells two jobs apart must be in it.
    /// </summary>
    private static string Encode(Job j) => string.Create(CultureInfo.InvariantCulture, $"{j.Pilot}:{j.Mode}:{j.Level}:{j.Value}:{j.Seed}");

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>
    /// Null for an unset or empty variable lets callers fall back with ??. Unlike in EnvInt, a
    /// malformed entry throws, so a typing slip cannot quietly run the default levels.
    /// </summary>
    private static float[]? EnvList(string name) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } text
            ? text.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray()
            : null;
}
