using Raylib_cs;
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Audio;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Rendering;
using Tarvok.Desktop.Share;
using Tarvok.Desktop.Ui;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop;

/// <summary>
/// The window and its loop: input in, one frame of the game with drawing inside it, sound out.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly HostOptions _options;
    private readonly InputMapper _input = new();
    private readonly RaylibInput _keys = new();
    private readonly WorldRenderer _world = new();
    private readonly UiRenderer _ui = new();
    private readonly PreviewDrawer _previews;
    private readonly AdOverlays _ads;
    private readonly ShareSheet _share = new(Raylib.SetClipboardText);
    private readonly HostInput _route;
    private readonly Action _draw;
    private App? _app;
    private RaylibAudioOutput? _audio;
    private ViewLayout _view;
    private bool _windowOpen;
    private bool _audioOpen;

    /// <param name="paced">False runs as fast as it can (benchmarks): no vsync, no frame cap.</param>
    public GameHost(HostOptions options, bool paced = true)
    {
        _options = options;
        _paced = paced;
        _draw = Draw;
        _previews = new PreviewDrawer(_world.Painter);
        _ui.Previews = _previews;
        _ads = new AdOverlays(text => _toast.Show(text, Now, ToastSeconds));
        _route = new HostInput(_share, _ads, _input);
    }

    /// <summary>The running app (after <see cref="Open"/>).</summary>
    public App App => _app ?? throw new InvalidOperationException("not open");

    /// <summary>
    /// Set to 1, the host prints <see cref="FirstFrameLine"/> once its first frame is drawn and
    /// <see cref="MenuReadyLine"/> on the first frame the main menu is up to take a press (the
    /// start-up report waits for them).
    /// </summary>
    public const string FirstFrameVariable = "TARVOK_FIRST_FRAME_LINE";
    public const string FirstFrameLine = "first frame drawn";
    public const string MenuReadyLine = "main menu ready";

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent. Returns the exit code.</summary>
    public int Run()
    {
        var frames = 0;
        var exit = 0;
        var tellStart = Environment.GetEnvironmentVariable(FirstFrameVariable) == "1";
        // A replay's frame N is the recording run's frame N: the replay begins where its match did.
        var skip = _app is null && _viewer is { } v ? v.File.Header.StartFrame : 0;
        while (!_closeRequested && !QuitSignals.Requested && !(_app?.Services.QuitRequested ?? false) && !_quitAfterReplay)
        {
            if (_options.Frames is { } max && frames >= Math.Max(1, max - skip)) break;
            frames++;
            var last = _options.Frames is { } n && frames >= Math.Max(1, n - skip);
            if (last && _options.Screenshot is { } shot) RequestCapture(shot, announce: false);
            exit = Step(exit);
            if (!tellStart) continue;
            if (MenuSystem.instance?.pnlMainMenu is { ActiveInHierarchy: true })
            {
                Console.Out.WriteLine(MenuReadyLine);
                tellStart = false;
            }
        }

        // Without a frame budget the screenshot is taken of one more picture of the final state.
        if (_options.Screenshot is { } path && _options.Frames is null)
        {
            RequestCapture(path, announce: false);
            _view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Draw();
            exit = FinishCapture(exit);
        }
        return _replayProblem is null ? exit : 1;
    }

    /// <summary>
    /// One frame: keys, input, the game's frame with the drawing inside it, sound, then (paced) the
    /// wait for the next frame, polling the input all the while: Raylib keeps only where a mouse
    /// button ended up at each poll, so a click shorter than a frame would fall between two.
    /// </summary>
    public int Step(int exit = 0)
    {
        var started = _clock.Elapsed.TotalSeconds;
        // 1. The host's keys (F11 full screen, F12 a screenshot); the view for the window's size.
        var (fullScreenTaps, shotTaps) = _keys.TakeTaps();
        if (fullScreenTaps % 2 == 1) ToggleFullScreen();
        _view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        TakeScreenshotTaps(shotTaps);

        // A replay on screen (or the message why one cannot play) takes the whole window.
        if (_viewer is not null || _app is null)
        {
            var raw = _keys.Read();
            if (_viewer is not null) exit = StepViewer(exit, raw);
            else StepProblem(raw);
            if (_paced) WaitForNextFrame();
            return exit;
        }
        var app = App;

        // 2. Input: the overlays take it first (the share sheet, then the ads and the consent form);
        //    the game gets what they leave.
        var screen = MeasureScreen(app, _view);
        ReportWindowState(app);
        _route.Feed(app, _view, _keys.Read(), screen);

        // 3. The game's frame, the drawing inside it; then what the frame's own poll (at the end of drawing) found.
        var dt = NextDelta();
        // A stall (a dragged window, a breakpoint) must not turn into one giant step.
        app.Frame(Math.Min(dt, MaxDelta), _draw);
        NoteCloseRequest();
        _keys.Sample();

        // 4. The picture asked for, sound, the host's settings, a scene switch's clean-up.
        if (_captureThisFrame) exit = FinishCapture(exit);
        _audio?.Update();
        ShowGameNotes(app);
        KeepSettings();
        ReleaseAfterSceneSwitch(app);
        TakeWatchRequest();
        StepClip();

        // 5. Paced: the quality the frame's work affords, and the wait for the next frame.
        if (_probePending) ProbeQuality();
        else if (_paced && app.Clock.FrameCount > 30) AdaptQuality((_clock.Elapsed.TotalSeconds - started) * 1000);
        if (_paced) WaitForNextFrame();
        return exit;
    }

    /// <summary>Supersampling of the last picture.</summary>
    public float Supersampling => _world.Supersampling;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCount => _world.LastDrawCount;

    /// <summary>Triangles of the meshes drawn in the last frame.</summary>
    public int LastTriangleCount => _world.LastTriangleCount;

    /// <summary>Arena preview pictures rendered so far, and those held now.</summary>
    public (int Rendered, int Held) Previews => (_previews.RenderCount, _previews.CachedCount);

    /// <summary>One picture: the world into the game view, the widgets over it, the host's notes on top.</summary>
    private void Draw()
    {
        var app = Shown;
        var view = _view;
        // Nobody sees a minimised window: the game goes on, the drawing waits.
        if (Raylib.IsWindowMinimized() && !_captureThisFrame)
        {
            Poll();
            return;
        }
        // The scene goes at the end of this frame: nothing of it is drawn again, the last picture
        // stays on screen, and the new scene comes that much sooner.
        if (app.Scenes.SwitchPending && !_captureThisFrame) return;
        var rect = new Rectangle(view.X, view.Y, view.Width, view.Height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(12, 14, 24, 255));
        _world.Render(app, rect, (float)app.Clock.RealTime);
        PollMidFrame();
        _world.DrawPicture(rect);
        _previews.BeginFrame(app);
        _ui.Draw(app, view);
        _ads.Draw(app, _ui, view);
        // A --screenshot of a replay is the picture alone, as the recording run drew it.
        if (_viewer is { } viewer && _options.Screenshot is null) viewer.Draw(_ui, view);
        _share.Draw(app, _ui, view);
        DrawNotes(view, app.Ui.TextScale);
        if (_captureThisFrame)
        {
            // What is still queued belongs in the picture too (without widgets, that is the world).
            Rlgl.DrawRenderBatchActive();
            _captureOk = Capture(_capturePath!);
        }
        PollMidFrame();
        Raylib.EndDrawing();
        if (!_firstPictureShown) FirstPictureShown();
    }

    private bool _firstPictureShown;

    // The first picture is on screen: the moment the start-up report times, before anything that
    // may follow in the same step (the quality probe, the wait for the next frame).
    private void FirstPictureShown()
    {
        _firstPictureShown = true;
        StartupTrace.Mark("first frame");
        var tell = Environment.GetEnvironmentVariable(FirstFrameVariable) == "1";
        if (tell) Console.Out.WriteLine(FirstFrameLine);
        if (StartupTrace.Take() is not { } trace) return;
        Log.Detail(trace);
        if (tell) Console.Out.WriteLine(trace);
    }

    /// <summary>How long the sound device may take to close before the exit goes on without it.</summary>
    internal static readonly TimeSpan AudioCloseLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own and waits at most <paramref name="limit"/>:
    /// true when it finished. A sound server that died during the run leaves the device's worker
    /// stuck in its poll, and closing the device waits for that worker for ever; the process exit
    /// then takes the device with it.
    /// </summary>
    internal static bool EndWithin(TimeSpan limit, Action work, string what)
    {
        var worker = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { Log.Platform($"{what} could not be closed: {e.Message}"); }
        })
        { IsBackground = true, Name = "closing " + what };
        worker.Start();
        if (worker.Join(limit)) return true;
        Log.Platform($"{what} did not close within {limit.TotalSeconds:0.#} s (the sound server stopped answering?): the exit goes on without it");
        return false;
    }

    public void Dispose()
    {
        if (_windowOpen)
        {
            _settings = _settings with { FullScreen = IsFullScreen };
            SaveSettings();
        }
        if (_app is { } app) app.Audio.Output = null;
        var audio = _audio;
        var audioOpen = _audioOpen;
        if (audio is not null || audioOpen)
            EndWithin(AudioCloseLimit, () =>
            {
                audio?.Dispose();
                if (audioOpen) Raylib.CloseAudioDevice();
            }, "the sound device");
        _audio = null;
        CloseViewer();
        FinishRecording();
        _app?.Dispose();
        _clip?.Dispose();
        _clip = null;
        if (_windowOpen)
        {
            _clipWorld?.Dispose();
            _clipUi?.Dispose();
            _previews.Dispose();
            _ui.Dispose();
            _world.Dispose();
        }
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = _audioOpen = false;
    }
}
