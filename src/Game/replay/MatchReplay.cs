using System.Security.Cryptography;
using System.Text;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;

namespace Tarvok.Game.replay;

/// <summary>
/// Every match is recorded from its start (the balls placed) until the scene is left, and can be
/// played again in a run of its own. A match starts from a state any run can rebuild: the saved
/// values it began with, random numbers seeded afresh, the clock where it stood with no part-step
/// owed, and a new physics world holding the arena. A replay's run rebuilds exactly that and
/// then gives every frame the time and input the match had.
/// </summary>
public static class MatchReplay
{
    [PerRun] private static ReplayHeader? _header;
    [PerRun] private static ReplayFile? _playing;
    [PerRun] private static bool _started;
    [PerRun] private static bool _hooked;
    [PerRun] private static ReplayFile? _watchRequest;
    [PerRun] private static ReplayFile? _last;

    /// <summary>This build's identity: a hash of the game's, the engine layer's and the physics library's module ids.</summary>
    public static string BuildId { get; } = ComputeBuildId();

    private static string ComputeBuildId()
    {
        var ids = new StringBuilder();
        foreach (var t in new[] { typeof(MatchReplay), typeof(App), typeof(Jitter2.World) })
            ids.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(ids.ToString())))[..16].ToLowerInvariant();
    }

    /// <summary>The replay this run plays, if it is a replay's run.</summary>
    public static ReplayFile? Playing => _playing;

    /// <summary>The match being recorded, as it stands (its result once it has one).</summary>
    public static ReplayHeader? Recording => _header;

    /// <summary>The last recording finished in this run.</summary>
    public static ReplayFile? Last => _last;

    /// <summary>Makes this run a replay's run: its first match starts from <paramref name="file"/>'s start and plays its frames.</summary>
    public static void PlayIn(App app, ReplayFile file)
    {
        _playing = file;
        _started = false;
    }

    /// <summary>Called as a match begins, before any ball is placed.</summary>
    public static void MatchStarting(MenuSystem menu)
    {
        var app = menu.App;
        Result = null;
        Revives = 0;
        if (_playing is { } file)
        {
            // A replay holds one match; a later start (there is none in a faithful replay) plays nothing new.
            if (_started) return;
            _started = true;
            var frames = file.Tape.Decode() ?? [];
            StartFrom(app, file.Header, restorePrefs: true);
            menu.CountdownBeat = file.Header.Beat;
            app.Replay.StartPlaying(frames, file.Tape.Events);
            return;
        }
        Hook(app);
        Finish(app);
        var header = new ReplayHeader
        {
            BuildId = BuildId,
            RecordedAtUtc = DateTime.UtcNow,
            Mode = Keys.LevelMode.Read(app.Prefs),
            Arena = LevelLoader.instance.IsPresent() ? LevelLoader.instance!.LevelIndex : Keys.Level.Read(app.Prefs),
            Balls = Keys.TotalEnemies.Read(app.Prefs),
            TimeLimit = Keys.LevelTime.Read(app.Prefs),
            Ball = Keys.Name.Read(app.Prefs),
            RandomSeed = app.Random.Range(int.MinValue, int.MaxValue),
            EffectsSeed = app.EffectsRandom.Range(int.MinValue, int.MaxValue),
            ClockTime = app.Clock.Time,
            PhysicsTime = app.Clock.PhysicsTime,
            RealTime = app.Clock.RealTime,
            Beat = menu.CountdownBeat,
            Steering = app.Input.PointerSensitivity,
            StartFrame = (int)Math.Min(int.MaxValue, app.Clock.FrameCount),
            Prefs = SavedValues(app),
        };
        StartFrom(app, header, restorePrefs: false);
        _header = header;
        app.Replay.StartRecording();
    }

    /// <summary>Writes the saved values the match began with into <paramref name="app"/>'s store (a replay's own, in memory).</summary>
    public static void RestorePrefs(App app, ReplayHeader h)
    {
        foreach (var (name, value) in h.Prefs)
            switch (value)
            {
                case int n: app.Prefs.SetInt(name, n); break;
                case float f: app.Prefs.SetFloat(name, f); break;
                case string s: app.Prefs.SetString(name, s); break;
            }
    }

    private static void StartFrom(App app, ReplayHeader h, bool restorePrefs)
    {
        if (restorePrefs) RestorePrefs(app, h);
        app.Input.PointerSensitivity = h.Steering;
        app.Random.Reseed(h.RandomSeed);
        app.EffectsRandom.Reseed(h.EffectsSeed);
        app.Clock.StartMatchAt(h.ClockTime, h.PhysicsTime, h.RealTime);
        app.Physics.Restart();
        app.Navigation.Restart();
    }

    private static List<KeyValuePair<string, object>> SavedValues(App app)
    {
        var values = new List<KeyValuePair<string, object>>(Keys.All.Count);
        foreach (var (name, type, fallback) in Keys.All)
        {
            object v = type == typeof(int) ? app.Prefs.GetInt(name, (int)fallback)
                : type == typeof(float) ? app.Prefs.GetFloat(name, (float)fallback)
                : app.Prefs.GetString(name, (string)fallback);
            values.Add(new(name, v));
        }
        return values;
    }

    /// <summary>The match has ended (a win, or a fall); a revive may still follow a fall.</summary>
    public static void MatchEnded(App app, bool won)
    {
        Result = new(won ? ReplayOutcome.Won : ReplayOutcome.Lost, Keys.Kills.Read(app.Prefs), Keys.Score.Read(app.Prefs), app.Replay.Frame);
        if (_header is { } h) _header = h with { Outcome = Result.Value.Outcome, Kills = Result.Value.Kills, Score = Result.Value.Score, EndFrame = app.Replay.Frame };
    }

    /// <summary>The fallen player came back.</summary>
    public static void Revived()
    {
        Revives++;
        Result = null;
        if (_header is { } h) _header = h with { Revives = h.Revives + 1, Outcome = ReplayOutcome.None };
    }

    /// <summary>How the last match of this run ended, as the game saw it (a replay's run included).</summary>
    [PerRun] public static MatchResult? Result;
    [PerRun] public static int Revives;

    public readonly record struct MatchResult(ReplayOutcome Outcome, int Kills, int Score, int Frame);

    /// <summary>Ends the recording, if one runs, and keeps it (in the data folder's replays when there is one).</summary>
    public static ReplayFile? Finish(App app)
    {
        if (_header is not { } header || app.Replay.StopRecording() is not { } tape) return null;
        _header = null;
        if (tape.FrameCount == 0) return null;
        var seconds = 0f;
        var frames = tape.Decode();
        if (frames is not null) foreach (var f in frames) seconds += f.Delta;
        var file = new ReplayFile(header with { Seconds = seconds }, tape);
        _last = file;
        if (app.DataDirectory is { } dir) ReplayShelf.SaveInBackground(dir, file);
        return file;
    }

    /// <summary>"Watch replay": the match so far, finished and kept, for the host to show.</summary>
    public static void RequestWatch(App app)
    {
        var file = Finish(app) ?? _last;
        if (file is null)
        {
            Log.Info("No replay of this match to watch");
            return;
        }
        _watchRequest = file;
    }

    /// <summary>The host takes a "Watch replay" request.</summary>
    public static ReplayFile? TakeWatchRequest()
    {
        var r = _watchRequest;
        _watchRequest = null;
        return r;
    }

    // Leaving the scene leaves the match: its recording is finished when the next scene is in.
    private static void Hook(App app)
    {
        if (_hooked) return;
        _hooked = true;
        app.Scenes.Loaded += _ => Finish(app);
    }

    /// <summary>Why a replay cannot be played in this build, or null when it can.</summary>
    public static string? Check(ReplayHeader h)
    {
        if (h.Mode is not (Keys.ModeCustom or Keys.ModeSurvival or Keys.ModeTimer))
            return $"The replay is of a mode this game does not have (\"{h.Mode}\").";
        if ((uint)h.Arena >= ArenaLevels.Count)
            return $"The replay is of an arena this game does not have (level {h.Arena}).";
        if (h.Ball.Length > 0 && !Enumerable.Range(0, BallLooks.PlayerCount).Any(i => BallLooks.PlayerName(i) == h.Ball))
            return $"The replay's ball (\"{h.Ball}\") is not one of this game's balls.";
        if (h.FrameCount == 0) return "The replay holds no frames.";
        return null;
    }
}
