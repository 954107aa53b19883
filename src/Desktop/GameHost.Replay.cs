using System.Diagnostics;
using Raylib_cs;
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Rendering;
using Tarvok.Desktop.Replay;
using Tarvok.Desktop.Ui;
using Tarvok.Game;
using Tarvok.Game.flow;
using Tarvok.Game.replay;
using Tarvok.Platform.Core;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Desktop;

// Replays in the window: "Watch replay" on the end panels, or --replay FILE. A replay plays in a
// run of its own; the game's run waits, its per-run statics kept aside, until the replay closes.
public sealed partial class GameHost
{
    private ReplayViewer? _viewer;
    private App.RunState? _liveState;
    private float _replayDelta;

    /// <summary>The replay on screen, if any.</summary>
    internal ReplayViewer? Viewer => _viewer;

    /// <summary>The run whose picture is on screen: the replay's while one shows (or starts).</summary>
    private App Shown => _leadIn ?? _viewer?.App ?? App;

    // A replay's run while it plays up to its match's start, drawn as the recording run was (a
    // restart's too, which is the viewer's run from then on); none once the viewer closes.
    private App? _leadIn;

    /// <summary>The --replay file, read and checked; the one message to show when it cannot be played.</summary>
    public static ReplayFile? ReadReplayOption(string path, out string? error)
    {
        var file = ReplayFile.ReadFile(path, MatchReplay.BuildId, out error);
        if (file is not null) error = MatchReplay.Check(file.Header);
        return error is null ? file : null;
    }

    /// <summary>Shows <paramref name="file"/>; false (the message on the banner and the log) when it cannot be played.</summary>
    internal bool OpenViewer(ReplayFile file, ScreenMetrics? screen = null)
    {
        _replayScreen = screen ?? ScreenMetrics.Of(_view, Raylib.GetWindowScaleDPI().Y);
        var live = _app is null ? null : App.KeepRunState();
        ReplayViewer? viewer;
        string? error;
        try { viewer = ReplayViewer.Open(file, ConfigureViewerRun, _draw, out error); }
        catch
        {
            live?.Restore();
            throw;
        }
        finally { _leadIn = null; }
        if (viewer is null)
        {
            live?.Restore();
            _openError = error;
            Log.Platform("cannot play the replay: " + error);
            ShowBanner(error ?? "The replay cannot be played.");
            return false;
        }
        _liveState = live;
        _viewer = viewer;
        return true;
    }

    private ScreenMetrics _replayScreen;
    private string? _openError;

    // The viewer's run (and each restart's): on screen from its lead-in on.
    private void ConfigureViewerRun(App app)
    {
        _leadIn = app;
        ConfigureReplayRun(app);
    }

    private void ConfigureReplayRun(App app)
    {
        TellScreen(app, _replayScreen);
        if (_audio is not null) app.Audio.Output = new OneShotsOnly(_audio);
    }

    /// <summary>Leaves the replay: back to the game as it was, or, for --replay, the end of the run.</summary>
    internal void CloseViewer()
    {
        if (_viewer is not { } viewer) return;
        _viewer = null;
        _leadIn = null;
        viewer.App.Audio.Output = null;
        viewer.Dispose();
        _liveState?.Restore();
        _liveState = null;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // A frame of the window while a replay shows: its bar and keys, then its frames with the picture.
    private int StepViewer(int exit, in RawInput raw)
    {
        var viewer = _viewer!;
        // The share card (a clip's) lies over the replay and takes the input first.
        var taken = _share.Update(viewer.App, _view, raw);
        viewer.Update(_view, taken ? RawInput.Nothing : raw);
        if (viewer.ClipRequested)
        {
            viewer.ClipRequested = false;
            StartClip(viewer.File);
        }
        if (viewer.CloseRequested)
        {
            CloseViewer();
            if (_app is null) _quitAfterReplay = true;
            Draw();
            return exit;
        }
        var dt = NextDelta();
        _replayDelta = Math.Min(dt, MaxDelta);
        viewer.Advance(_replayDelta, oneFrame: _options.Steady, _draw);
        _keys.Sample();
        if (_captureThisFrame) exit = FinishCapture(exit);
        _audio?.Update();
        StepClip();
        return exit;
    }

    private bool _quitAfterReplay;

    /// <summary>Why the --replay file cannot be played, shown in the window until it closes.</summary>
    private string? _replayProblem;

    // --replay FILE: no game of the player's, only the replay (or the one message why it cannot play).
    private void BuildReplay(string path, ScreenMetrics screen)
    {
        if (_options.PrintLog) Log.AlwaysPrint = true;
        // The saved settings are the player's: a replay neither reads nor writes them.
        _prefsOpening?.GetAwaiter().GetResult().Dispose();
        _prefsOpening = null;
        _replayFile = ReadReplayOption(path, out var error);
        _replayScreen = screen;
        if (_replayFile is null) ReplayProblem(path, error);
    }

    private ReplayFile? _replayFile;

    private void ReplayProblem(string path, string? error)
    {
        _replayProblem = error ?? "The replay cannot be played.";
        Console.Error.WriteLine($"tarvok: cannot play the replay {path}: {_replayProblem}");
    }

    // --replay: the replay opens on this thread once the renderers are in, its lead-in drawn.
    private void OpenReplayOption()
    {
        if (_replayFile is not { } file) return;
        _replayFile = null;
        _view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!OpenViewer(file, _replayScreen)) ReplayProblem(_options.Replay!, _openError);
    }

    // A frame of the window for --replay with a file that cannot be played: the message, and Esc or a click closes.
    private void StepProblem(in RawInput raw)
    {
        if ((raw.Keys & LogicalKeys.Cancel) != 0 || raw.Held) _quitAfterReplay = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 24, 255));
        var k = _view.Scale;
        var card = OverlayKit.ModalCard(_ui, _view, new OverlayRect(90, 700, 900, 520), new Raylib_cs.Color(0, 0, 0, 0), 48 * k, 10 * k, 90, 20 * k);
        _ui.Label(_problemText[0], "Cannot play this replay", new Rectangle(card.X, card.Y + 50 * k, card.Width, 90 * k), OverlayKit.TextPx(60, k, 11), true, OverlayKit.Ink, shadow: false);
        _ui.BoxLabel(_problemText[1], _replayProblem!, new Rectangle(card.X + 60 * k, card.Y + 170 * k, card.Width - 120 * k, 230 * k), OverlayKit.TextPx(44, k, 9), 9, false, OverlayKit.Muted, shadow: false);
        _ui.Label(_problemText[2], "Esc or a click closes", new Rectangle(card.X, card.Y + card.Height - 100 * k, card.Width, 60 * k), OverlayKit.TextPx(36, k, 8), false, OverlayKit.Muted, shadow: false);
        if (_captureThisFrame)
        {
            Rlgl.DrawRenderBatchActive();
            _captureOk = Capture(_capturePath!);
        }
        Raylib.EndDrawing();
    }

    private readonly TextLayout[] _problemText = [new(), new(), new()];

    private ClipMaker? _clip;
    private WorldRenderer? _clipWorld;
    private UiRenderer? _clipUi;

    /// <summary>The clip being made, if any.</summary>
    internal ClipMaker? Clip => _clip;

    // "Save clip": made in the background of the next frames; a second press while one is made waits for it.
    internal void StartClip(ReplayFile file)
    {
        if (_clip is not null)
        {
            _toast.Show("A clip is being made", Now, ToastSeconds);
            return;
        }
        var folder = (_app?.DataDirectory ?? _folder) is { } data ? Path.Combine(data, "clips") : null;
        if (folder is null)
        {
            _toast.Show("No folder for clips", Now, ToastSeconds);
            return;
        }
        if (_clipWorld is null)
        {
            _clipWorld = new WorldRenderer();
            _clipWorld.Load();
            // Supersampled, so the world goes into its own picture and never straight into a window.
            _clipWorld.MaxSupersampling = 1.25f;
            _clipUi = new UiRenderer();
            _clipUi.BeginLoad();
            _clipUi.Load();
        }
        // The clip's run is silent: its hits are not the player's to hear.
        _clip = ClipMaker.Start(file, folder, _clipWorld, _clipUi!, app => TellScreen(app, _replayScreen), out var error);
        _toast.Show(_clip is null ? error ?? "The clip cannot be made" : "Making a clip of the last seconds…", Now, ToastSeconds);
    }

    internal const string ClipShareTitle = "Share your replay clip";

    // What making the clip cost the window's frames: the work of each, for the log.
    private double _clipMs, _clipMostMs;
    private int _clipSteps;

    private void StepClip()
    {
        if (_clip is not { } clip) return;
        var started = Stopwatch.GetTimestamp();
        var (done, path, error) = clip.Step();
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _clipMs += ms;
        _clipMostMs = Math.Max(_clipMostMs, ms);
        _clipSteps++;
        if (!done) return;
        _clip = null;
        clip.Dispose();
        Log.Detail($"the clip took {_clipSteps} frames, {_clipMs / _clipSteps:0.0} ms of each on average, {_clipMostMs:0.0} ms at most");
        (_clipMs, _clipMostMs, _clipSteps) = (0, 0, 0);
        if (path is null)
        {
            _toast.Show(error ?? "The clip could not be written", Now, ToastSeconds);
            return;
        }
        Log.Platform("clip saved to " + path);
        _shotNote.Show("Clip saved to " + ShortPath(path), Now, ShotNoteSeconds);
        _share.Offer(new ShareRequest(MenuSystem.ShareSubject, MenuSystem.ShareTextStart + BuildSettings.Current.StorePageUrl, ClipShareTitle), path);
    }

    // The match in progress is kept as the game closes, as leaving it would keep it.
    private void FinishRecording()
    {
        if (_app is not { } app) return;
        MatchReplay.Finish(app);
        ReplayShelf.WaitForSaves();
    }

    // After the game's frame: a "Watch replay" the game asked for opens now.
    private void TakeWatchRequest()
    {
        if (_viewer is null && MatchReplay.TakeWatchRequest() is { } file) OpenViewer(file);
    }
}
