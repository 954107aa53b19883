using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Game.replay;

/// <summary>
/// A run of its own that plays one replay: saved values in memory only, no internet (so no ad is
/// asked for and nothing is reported), the main scene loaded straight into the match's arena,
/// and then the recorded frames, one per frame.
/// </summary>
public sealed class ReplayRun : IDisposable
{
    /// <summary>Frames the run may take to reach the match's start before it gives up.</summary>
    private const int MaxLeadInFrames = 600;

    private ReplayRun(App app, ReplayFile file)
    {
        App = app;
        File = file;
    }

    public App App { get; }
    public ReplayFile File { get; }

    /// <summary>Recorded frames not yet played.</summary>
    public int Remaining => App.Replay.IsPlaying ? App.Replay.FrameCount - (App.Replay.Frame + 1) : 0;

    /// <summary>The recorded frame last played (0-based), -1 before the first.</summary>
    public int Frame => App.Replay.Frame;

    public bool Ended => Remaining == 0;

    /// <summary>The recorded time of the next frame, or null at the end.</summary>
    public float? NextDelta => App.Replay.NextDelta;

    /// <summary>Recorded seconds played so far, and of the whole tape.</summary>
    public float SecondsPlayed { get; private set; }

    /// <summary>
    /// Builds the run up to the first recorded frame; null (with the one message to show) when the
    /// replay names what this build does not have or its match does not start.
    /// </summary>
    /// <param name="configure">Sets what a host needs on the run before its scene is built (screen, sound output).</param>
    /// <param name="leadInDraw">Draws the frames before the match's start, as the recording run drew them (a host's renderers keep a memory of past pictures).</param>
    public static ReplayRun? Open(ReplayFile file, out string? error, Action<App>? configure = null, Action? leadInDraw = null)
    {
        error = MatchReplay.Check(file.Header);
        if (error is not null) return null;
        var services = new AppServices();
        services.OverrideReachability(false);
        var app = new App(new AppOptions { Seed = file.Header.RandomSeed, Prefs = PrefsStore.InMemory(), Services = services });
        try
        {
            configure?.Invoke(app);
            // The run starts as the match's run started: its saved values, then a match of its mode
            // at once, on its arena (the level loader asks the replay for it).
            MatchReplay.PlayIn(app, file);
            MatchReplay.RestorePrefs(app, file.Header);
            var h = file.Header;
            GameScenes.Register(app, new LaunchOptions { Match = h.Mode, Level = h.Arena, Balls = h.Balls, Time = h.TimeLimit });
            app.Scenes.LoadNow(GameScenes.First);
            for (var i = 0; i < MaxLeadInFrames && !app.Replay.IsPlaying; i++) app.Frame(1f / 60f, leadInDraw);
            if (!app.Replay.IsPlaying)
            {
                error = "The replay's match could not be started.";
                app.Dispose();
                return null;
            }
            return new ReplayRun(app, file);
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>Plays the next recorded frame; false when there is none left.</summary>
    public bool Step(Action? draw = null)
    {
        if (NextDelta is not { } dt) return false;
        SecondsPlayed += dt;
        App.Frame(0f, draw);
        return true;
    }

    public void Dispose() => App.Dispose();
}
