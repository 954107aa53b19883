using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Audio;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Rendering;
using Tarvok.Desktop.Share;
using Tarvok.Desktop.Ui;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;
using Tarvok.Platform.Storage;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop;

/// <summary>
/// The window and its loop: input in, one frame of the game with drawing inside it, sound out.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const float MaxDelta = 0.1f;
    private const float BannerSeconds = 6f;
    private const float ToastSeconds = 2.5f;
    private const float SaveLostSeconds = 10f;
    private const float ShotNoteSeconds = 4f;

    private readonly HostOptions _options;
    private readonly InputMapper _input = new();
    private readonly RaylibInput _keys = new();
    private readonly WorldRenderer _world = new();
    private readonly UiRenderer _ui = new();
    private readonly PreviewDrawer _previews;
    // The saved-settings problem across the top; screenshot news near the bottom.
    private readonly TimedNotice _banner = new(new RColor(150, 30, 45, 225), radius: 28, textSize: 36, inset: 24, fadeSeconds: 0.6f);
    private readonly TimedNotice _toast = new(new RColor(20, 24, 40, 220), radius: 50, textSize: 40, inset: 0, fadeSeconds: 0.5f);
    // The screenshot's note names the file, so it has room for two lines.
    private readonly TimedNotice _shotNote = new(new RColor(20, 24, 40, 220), radius: 40, textSize: 34, inset: 30, fadeSeconds: 0.5f);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly AdOverlays _ads;
    private readonly ShareSheet _share = new(Raylib.SetClipboardText);
    private readonly HostInput _route;
    private readonly Action _draw;
    private App? _app;
    private RaylibAudioOutput? _audio;
    private ViewLayout _view;
    private bool _captureThisFrame;
    private string? _capturePath;
    private bool _captureOk;
    private bool _windowOpen;
    private bool _audioOpen;

    private bool _paced;

    /// <summary>Whether the host holds each frame to 1/60 s (reports switch it off to time a frame's work).</summary>
    public bool Paced { get => _paced; set => _paced = value; }
    private Task<PrefsStore>? _prefsOpening;
    private int _sceneGeneration;

    // The host's own settings file, its folder, and what is not written yet.
    private string? _folder;
    private HostSettings _settings = new();
    private float _steeringChangedAt = -1;
    private (int x, int y, int w, int h)? _windowedPlace;
    private int _pendingShots;
    private double _lastStep = -1;
    private double _nextFrame;
    private const double FramePeriod = 1.0 / 60;
    private const double PollPeriod = 0.002;
    private const float SaveSteeringAfter = 0.5f;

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

    /// <summary>Opens the window; false (with the reason printed) when no window could be had.</summary>
    public bool Open()
    {
        NativeLog.Install();
        NativeHeap.KeepFewArenas();
        // Set before the workers start: the sound library reads it from the C environment.
        if (_options.Mute) Log.Detail("muted for this run");
        else AudioLatency.Request();
        // Generated textures, font atlases, the data folder with both settings files, the mouse
        // hook's look-up and the sound device are made ready on worker threads while the window
        // opens; a worker starts them too, so that the window starts opening at once.
        var early = Task.Run(BeginEarlyWork);
        // No vsync: the host paces itself so that it can poll the input while it waits (see Step).
        // Always run: otherwise a minimised window's poll blocks until the next event, so the
        // game would never see that it was minimised (the trip to the background) at all.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Tarvok");
        var (settings, hook, audio) = early.GetAwaiter().GetResult();
        (_folder, _settings) = settings.GetAwaiter().GetResult();
        _audioOpen = audio?.GetAwaiter().GetResult() ?? false;
        if (audio is not null && !_audioOpen) Log.Platform("no audio device: the game runs silent");
        if (!Raylib.IsWindowReady())
        {
            var why = NativeLog.LastError is { } e ? $" ({e})" : "";
            Log.Platform($"could not open a window{why}: check DISPLAY, or run under xvfb-run -a");
            return false;
        }
        _windowOpen = true;
        ButtonEventHook.Install(hook.GetAwaiter().GetResult());
        if (!RestorePlace(_settings.Window)) FitToMonitor();
        Raylib.SetWindowMinSize(WindowPlace.MinWidth, WindowPlace.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's Cancel button
        Raylib.SetTargetFPS(0);
        if (_options.FullScreen || (_settings.FullScreen && !_options.Windowed)) ToggleFullScreen();
        return true;
    }

    private (Task<(string? Folder, HostSettings Settings)> Settings, Task<ButtonEventHook.Found> Hook, Task<bool>? Audio) BeginEarlyWork()
    {
        _world.BeginLoad();
        _ui.BeginLoad();
        var dataDir = _options.DataDir;
        var settings = Task.Run(() =>
        {
            var folder = DataFolders.Resolve(dataDir);
            return (Folder: folder, Settings: folder is null ? new HostSettings() : HostSettings.Load(folder));
        });
        _prefsOpening ??= settings.ContinueWith(t => OpenPrefs(t.Result.Folder), TaskScheduler.Default);
        var hook = Task.Run(ButtonEventHook.Find);
        // The sound device opens beside the window: neither needs the other.
        var audio = _options.Mute ? null : Task.Run(() =>
        {
            NativeLog.QuietAlsa();
            Raylib.InitAudioDevice();
            return (bool)Raylib.IsAudioDeviceReady();
        });
        return (settings, hook, audio);
    }

    // Uploads what the workers painted and compiles the shaders; returns the probe's line for the log, if it ran.
    private string? LoadRenderers()
    {
        _world.Load();
        _ui.Load();
        _previews.Load();
        // Screenshots keep the finest picture; a live window draws at what the machine affords.
        if (_options.Screenshot is not null) return null;
        var ms = _world.FitQualityToMachine(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return $"drawing at {_world.MaxSupersampling:0.##}x supersampling (the probe shaded the view in {ms:0.0} ms)";
    }

    // The last run's window, where it still lies on a monitor (one may have been unplugged since).
    private static bool RestorePlace(WindowPlace? place)
    {
        if (place is not { IsSane: true } p) return false;
        var monitors = Raylib.GetMonitorCount();
        for (var m = 0; m < monitors; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            var (mw, mh) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            // The title bar's corner must be on the monitor, and the window no taller than it.
            if (p.X >= at.X && p.Y >= at.Y && p.X < at.X + mw - 40 && p.Y < at.Y + mh - 40 && p.Height <= mh)
            {
                Raylib.SetWindowSize(p.Width, p.Height);
                Raylib.SetWindowPosition(p.X, p.Y);
                return true;
            }
        }
        return false;
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void ToggleFullScreen()
    {
        if (!IsFullScreen) NoteWindowedPlace();
        Raylib.ToggleBorderlessWindowed();
    }

    private void NoteWindowedPlace()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        _windowedPlace = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // A 960-pixel window does not fit every screen: leave room for a title bar and a task bar.
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mh <= 0 || DefaultHeight <= mh - 60) return;
        var h = Math.Max(320, mh - 100);
        Raylib.SetWindowSize(h * DefaultWidth / DefaultHeight, h);
    }

    /// <summary>
    /// Builds the run: saved settings, services, sound, and the game's scenes (or, for benchmarks
    /// and checks, the one scene that <paramref name="buildScene"/> builds), while this thread loads
    /// the renderers. The run is built on a worker: neither the game nor a scene it builds calls the
    /// GL, so the two overlap and the first frame comes sooner.
    /// </summary>
    public void Start(Action<App>? buildScene = null)
    {
        // What the run needs of the window is read here: Raylib belongs to this thread.
        var screen = ScreenMetrics.Of(ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.GetWindowScaleDPI().Y);
        if (_audioOpen) _audio = new RaylibAudioOutput(Listener);
        var building = Task.Run(() => BuildRun(screen, buildScene));
        string? quality;
        try
        {
            quality = LoadRenderers();
        }
        catch
        {
            // Nothing may touch the run while the worker still builds it.
            try { building.Wait(); } catch (AggregateException) { /* the renderers' failure is the one to report */ }
            throw;
        }
        building.GetAwaiter().GetResult();
        if (quality is not null) Log.Detail(quality);
    }

    private void BuildRun(ScreenMetrics screen, Action<App>? buildScene)
    {
        // Open has found the folder (or that there is none) and started opening the store.
        var folder = _folder;
        var prefs = _prefsOpening?.GetAwaiter().GetResult() ?? OpenPrefs(folder);
        _prefsOpening = null;
        // The store has already said what went wrong on the log; the window says it too, also
        // when saving stops in the middle of a match.
        if (prefs.Problem is { } problem) ShowBanner(problem);
        prefs.SavingStopped += text => _banner.Show(text, Now, SaveLostSeconds);

        // The game switches the log off on its first frame; people working on it may keep it.
        if (_options.PrintLog) Log.AlwaysPrint = true;
        var services = new AppServices();
        if (_options.Offline) services.OverrideReachability(false);
        // Asking starts the background probe, so the answer is in before the first ad is asked for.
        else _ = services.InternetReachable;
        var app = new App(new AppOptions { Seed = _options.Seed, Prefs = prefs, DataDirectory = folder, Services = services });
        _app = app;
        app.Input.PointerSensitivity = _settings.Steering;
        TellScreen(app, screen);
        // The consent service has said what went wrong on the log; the player only needs to know why the form is back.
        if (app.Consent.Problem is not null) ShowBanner("Your privacy choice could not be read, so the game asks again");
        if (_audio is not null) app.Audio.Output = _audio;

        if (buildScene is not null)
        {
            app.Scenes.Register("Host check", 0, buildScene);
            app.Scenes.LoadNow("Host check");
            return;
        }
        GameScenes.Register(app, _options.Launch);
        app.Scenes.LoadNow(GameScenes.First);
    }

    private static PrefsStore OpenPrefs(string? folder) =>
        folder is null ? PrefsStore.WithoutFolder(DataFolders.NoFolderProblem) : PrefsStore.Open(folder);

    private (Vector3, Vector3)? Listener()
    {
        var cam = _app?.Rendering.MainCamera;
        if (cam is null) return null;
        return (cam.Transform.Position, cam.Transform.Right);
    }

    public void ShowBanner(string text) => _banner.Show(text, Now, BannerSeconds);

    /// <summary>The text across the top now, or null.</summary>
    internal string? BannerText => _banner.TextAt(Now);

    /// <summary>The toast now, or null.</summary>
    internal string? ToastText => _toast.TextAt(Now);

    /// <summary>F12: a screenshot with the next picture, or the note why not.</summary>
    internal void PressScreenshotKey()
    {
        if (KeyScreenshotPath() is { } shot) RequestCapture(shot, announce: true);
        else _toast.Show("No folder for screenshots", Now, ToastSeconds);
    }

    private float Now => (float)_clock.Elapsed.TotalSeconds;

    /// <summary>Set to 1, the host prints <see cref="FirstFrameLine"/> once its first frame is drawn (the start-up report waits for it).</summary>
    public const string FirstFrameVariable = "TARVOK_FIRST_FRAME_LINE";
    public const string FirstFrameLine = "first frame drawn";

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent. Returns the exit code.</summary>
    public int Run()
    {
        var app = App;
        var frames = 0;
        var exit = 0;
        while (!_closeRequested && !QuitSignals.Requested && !app.Services.QuitRequested)
        {
            if (_options.Frames is { } max && frames >= max) break;
            frames++;
            var last = _options.Frames is { } n && frames >= n;
            if (last && _options.Screenshot is { } shot) RequestCapture(shot, announce: false);
            exit = Step(exit);
            if (frames == 1 && Environment.GetEnvironmentVariable(FirstFrameVariable) == "1") Console.Out.WriteLine(FirstFrameLine);
        }

        // Without a frame budget the screenshot is taken of one more picture of the final state.
        if (_options.Screenshot is { } path && _options.Frames is null)
        {
            RequestCapture(path, announce: false);
            _view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Draw();
            exit = FinishCapture(exit);
        }
        return exit;
    }

    /// <summary>
    /// One frame: keys, input, the game's frame with the drawing inside it, sound, then (paced) the
    /// wait for the next frame, polling the input all the while: Raylib keeps only where a mouse
    /// button ended up at each poll, so a click shorter than a frame would fall between two.
    /// </summary>
    public int Step(int exit = 0)
    {
        var app = App;
        var (fullScreenTaps, shotTaps) = _keys.TakeTaps();
        if (fullScreenTaps % 2 == 1) ToggleFullScreen();
        _view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Every F12 gets its picture, one a frame.
        _pendingShots = Math.Min(_pendingShots + shotTaps, 30);
        if (_pendingShots > 0 && !_captureThisFrame)
        {
            _pendingShots--;
            PressScreenshotKey();
        }

        // The overlays take the input first (the share sheet, then the ads and the consent form);
        // the game gets what they leave.
        var screen = MeasureScreen(app, _view);
        ReportWindowState(app);
        _route.Feed(app, _view, _keys.Read(), screen);
        var now = _clock.Elapsed.TotalSeconds;
        var dt = _lastStep < 0 || _options.Steady ? 1f / 60f : (float)(now - _lastStep);
        _lastStep = now;
        if (!float.IsFinite(dt) || dt <= 0) dt = 1f / 60f;
        if (app.Clock.FrameCount > 30) AdaptQuality(dt);
        // A stall (a dragged window, a breakpoint) must not turn into one giant step.
        app.Frame(Math.Min(dt, MaxDelta), _draw);
        NoteCloseRequest();
        _keys.Sample(); // what the frame's own poll (at the end of drawing) found
        if (_captureThisFrame) exit = FinishCapture(exit);
        _audio?.Update();
        KeepSettings(app);
        if (app.Scenes.Generation != _sceneGeneration)
        {
            _sceneGeneration = app.Scenes.Generation;
            // Building a scene fills the young generation's budget, tens of megabytes on a machine
            // with a big cache, and the collector keeps that committed through the quiet match that
            // follows. A scene switch is a loading moment: give it back then.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        if (_paced) WaitForNextFrame();
        return exit;
    }

    // A minimised window is an app sent to the background (the app-open ad follows its return);
    // focus moving elsewhere only pauses a match, which the game decides.
    private void ReportWindowState(App app)
    {
        app.Ads.ReportForeground(!Raylib.IsWindowMinimized());
        var focused = Raylib.IsWindowFocused();
        if (focused == _focusReported) return;
        _focusReported = focused;
        PostFocus(app, focused);
    }

    private static void PostFocus(App app, bool focused) => app.MainThread.Post(() => app.Services.ReportFocus(focused));

    private bool _focusReported = true;

    // Drawing can take long on a slow machine: a poll between its stages keeps a click from falling between two.
    private void PollMidFrame()
    {
        if (!_paced) return;
        Poll();
    }

    private void Poll()
    {
        Raylib.PollInputEvents();
        NoteCloseRequest();
        _keys.Sample();
    }

    // Each poll sets the close flag afresh from the window (clearing it), so a close request from
    // the window manager is kept as soon as a poll sees it, whichever poll of the frame that is.
    private void NoteCloseRequest()
    {
        if (Raylib.WindowShouldClose()) _closeRequested = true;
    }

    private bool _closeRequested;

    private void WaitForNextFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        _nextFrame = Math.Max(_nextFrame + FramePeriod, now);
        while (true)
        {
            var left = _nextFrame - _clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            Raylib.WaitTime(Math.Min(left, PollPeriod));
            Poll();
        }
    }

    // The steering setting is written once the slider has rested a moment; the window's place at the end.
    private void KeepSettings(App app)
    {
        if (!IsFullScreen) NoteWindowedPlace();
        var steering = app.Input.PointerSensitivity;
        if (steering != _settings.Steering)
        {
            _settings = _settings with { Steering = steering };
            _steeringChangedAt = Now;
        }
        else if (_steeringChangedAt >= 0 && Now - _steeringChangedAt > SaveSteeringAfter)
        {
            _steeringChangedAt = -1;
            SaveSettings();
        }
    }

    private void SaveSettings()
    {
        if (_folder is null) return;
        var place = _windowedPlace is var (x, y, w, h) ? new WindowPlace { X = x, Y = y, Width = w, Height = h } : _settings.Window;
        _settings = _settings with { Window = place };
        _settings.Save(_folder);
    }

    // The game measures banners on the screen it is told of: the game view, at the window's density.
    private static ScreenMetrics MeasureScreen(App app, in ViewLayout view)
    {
        var screen = ScreenMetrics.Of(view, Raylib.GetWindowScaleDPI().Y);
        TellScreen(app, screen);
        return screen;
    }

    private static void TellScreen(App app, in ScreenMetrics screen)
    {
        app.Services.ScreenHeight = (int)screen.HeightPixels;
        app.Services.Dpi = screen.Dpi;
    }

    private float _slowFrames;

    // Supersampling smooths edges but costs fill rate; on a slow (software) renderer an
    // interactive session gives it up step by step rather than stutter. Screenshots keep it.
    private void AdaptQuality(float dt)
    {
        if (!_paced || _options.Screenshot is not null) return;
        _slowFrames = dt > 1f / 45f ? _slowFrames + 1 : MathF.Max(0, _slowFrames - 0.5f);
        if (_slowFrames < 90 || _world.MaxSupersampling <= 1f) return;
        _world.MaxSupersampling = _world.MaxSupersampling > 1.5f ? 1.5f : 1f;
        _slowFrames = 0;
        Log.Detail($"frames are slow: drawing at {_world.MaxSupersampling:0.#}x supersampling");
    }

    /// <summary>Supersampling of the last picture.</summary>
    public float Supersampling => _world.Supersampling;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCount => _world.LastDrawCount;

    /// <summary>Arena preview pictures rendered so far, and those held now.</summary>
    public (int Rendered, int Held) Previews => (_previews.RenderCount, _previews.CachedCount);

    // Into the data folder's screenshots; a data folder that was removed is not made again.
    private string? KeyScreenshotPath()
    {
        if (_app?.DataDirectory is not { } data || !Directory.Exists(data)) return null;
        var dir = Path.Combine(data, "screenshots");
        var name = "tarvok-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(dir, name);
    }

    private bool _announce;

    /// <summary>A path as a person reads it: the home folder as "~".</summary>
    public static string ShortPath(string full)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && full.StartsWith(home.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + full[home.TrimEnd(Path.DirectorySeparatorChar).Length..];
        return full;
    }

    private void RequestCapture(string path, bool announce)
    {
        _captureThisFrame = true;
        _capturePath = path;
        _announce = announce;
        _captureOk = false;
    }

    private int FinishCapture(int exit)
    {
        _captureThisFrame = false;
        if (_captureOk)
        {
            if (_announce)
            {
                Log.Detail($"screenshot saved to {_capturePath}");
                _shotNote.Show("Screenshot saved to " + ShortPath(Path.GetFullPath(_capturePath!)), Now, ShotNoteSeconds);
            }
            return exit;
        }
        if (_announce)
        {
            _toast.Show("Could not save the screenshot", Now, ToastSeconds);
            return exit;
        }
        return 1;
    }

    /// <summary>One picture: the world into the game view, the widgets over it, the host's notes on top.</summary>
    private void Draw()
    {
        var app = _app!;
        var view = _view;
        // Nobody sees a minimised window: the game goes on, the drawing waits.
        if (Raylib.IsWindowMinimized() && !_captureThisFrame)
        {
            Poll();
            return;
        }
        _world.Render(app, (int)view.Width, (int)view.Height, (float)app.Clock.RealTime);
        PollMidFrame();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(12, 14, 24, 255));
        _world.DrawPicture(new Rectangle(view.X, view.Y, view.Width, view.Height));
        _previews.BeginFrame(app);
        _ui.Draw(app, view);
        _ads.Draw(app, _ui, view);
        _share.Draw(app, _ui, view);
        DrawNotes(view);
        if (_captureThisFrame)
        {
            // What is still queued belongs in the picture too (without widgets, that is the world).
            Rlgl.DrawRenderBatchActive();
            _captureOk = Capture(_capturePath!);
        }
        PollMidFrame();
        Raylib.EndDrawing();
    }

    private void DrawNotes(in ViewLayout view)
    {
        var k = view.Scale;
        var now = Now;
        _banner.Draw(_ui, now, new Rectangle(view.X + 30 * k, view.Y + 30 * k, view.Width - 60 * k, 150 * k), k);
        _toast.Draw(_ui, now, new Rectangle(view.X + view.Width / 2 - 300 * k, view.Y + view.Height - 230 * k, 600 * k, 100 * k), k);
        _shotNote.Draw(_ui, now, new Rectangle(view.X + 60 * k, view.Y + view.Height - 300 * k, view.Width - 120 * k, 170 * k), k);
    }

    private static unsafe bool Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Log.Platform($"could not write the screenshot {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Platform($"could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_windowOpen)
        {
            _settings = _settings with { FullScreen = IsFullScreen };
            SaveSettings();
        }
        _audio?.Dispose();
        if (_app is { } app)
        {
            app.Audio.Output = null;
            app.Dispose();
        }
        if (_windowOpen)
        {
            _previews.Dispose();
            _ui.Dispose();
            _world.Dispose();
        }
        if (_audioOpen) Raylib.CloseAudioDevice();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = _audioOpen = false;
    }
}
