using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Audio;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Rendering;
using Tarvok.Desktop.Ui;
using Tarvok.Game.scenes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop;

// Start-up: the window, the early work (and for the game its run) on workers beside it, then the renderers.
public sealed partial class GameHost
{
    private Task<PrefsStore>? _prefsOpening;

    // The game's run, when it is built while the window opens (see Open).
    private Task? _building;

    /// <summary>
    /// Opens the window; false (with the reason printed) when no window could be had. With
    /// <paramref name="buildGame"/> the game's run (its saved settings, services and first scene)
    /// is built on a worker while the window opens, and <see cref="Start"/> then takes no scene
    /// of its own.
    /// </summary>
    public bool Open(bool buildGame = false)
    {
        NativeLog.Install();
        BeginPainting();
        // Set before the workers start: the sound library reads it from the C environment.
        if (_options.Mute) Log.Detail("muted for this run");
        else AudioLatency.Request();
        // The data folder with both settings files, the mouse hook's look-up and the sound device
        // are made ready on worker threads while the window opens; a worker starts them too, so
        // that the window starts opening at once.
        var early = Task.Run(BeginEarlyWork);
        var icon = _iconPainting!;
        // Nothing of the run calls the GL, so it needs no window: only the settings and the store.
        if (buildGame && _options.Replay is null)
            _building = Task.Run(() =>
            {
                var work = early.GetAwaiter().GetResult();
                var (folder, settings) = work.Settings.GetAwaiter().GetResult();
                // The sound device belongs to no thread: the run gets its output before its first scene, as below.
                if (work.Audio?.GetAwaiter().GetResult() == true) _audio = new RaylibAudioOutput(Listener);
                BuildRun(folder, settings, null);
            });
        // No vsync: the host paces itself so that it can poll the input while it waits (see Step).
        // Always run: otherwise a minimised window's poll blocks until the next event, so the
        // game would never see that it was minimised (the trip to the background) at all.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        // Without a GL context the window library crashes inside InitWindow: its complaint ends the run first.
        NativeLog.WindowOpening = line => DisplayCheck.WindowComplaint(line, () => Settle(early));
        try
        {
            Raylib.InitWindow(DefaultWidth, DefaultHeight, "Tarvok");
        }
        finally
        {
            NativeLog.WindowOpening = null;
        }
        StartupTrace.Mark("window");
        var (settings, hook, audio) = early.GetAwaiter().GetResult();
        (_folder, _settings) = settings.GetAwaiter().GetResult();
        _audioOpen = audio?.GetAwaiter().GetResult() ?? false;
        StartupTrace.Mark("early work joined");
        if (audio is not null && !_audioOpen) Log.Platform("no audio device: the game runs silent");
        if (!Raylib.IsWindowReady())
        {
            var why = NativeLog.LastError is { } e ? $" ({e})" : "";
            Log.Platform($"could not open a window{why}: check DISPLAY, or run under xvfb-run -a");
            // The run goes with the host: nothing may touch it while the worker still builds it.
            WaitForBuild();
            return false;
        }
        _windowOpen = true;
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
        ButtonEventHook.Install(hook.GetAwaiter().GetResult());
        if (!RestorePlace(_settings.Window)) FitToMonitor();
        Raylib.SetWindowMinSize(WindowPlace.MinWidth, WindowPlace.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's Cancel button
        Raylib.SetTargetFPS(0);
        if (_options.FullScreen || (_settings.FullScreen && !_options.Windowed)) ToggleFullScreen();
        StartupTrace.Mark("window placed");
        return true;
    }

    // Lets the workers finish writing the player's files before the process ends without a window.
    private void Settle(Task<(Task<(string? Folder, HostSettings Settings)> Settings, Task<ButtonEventHook.Found> Hook, Task<bool>? Audio)> early)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        bool Wait(Task? task)
        {
            try { return task is null || task.Wait(until - DateTime.UtcNow is { Ticks: > 0 } left ? left : TimeSpan.Zero); }
            catch (AggregateException) { return true; }
        }
        if (Wait(early) && early.IsCompletedSuccessfully) Wait(early.Result.Settings);
        Wait(_prefsOpening);
        Wait(_building);
    }

    private Task<byte[][]>? _iconPainting;
    private Task? _paintingStarted;

    /// <summary>
    /// Starts painting on worker threads what needs neither a window nor the player's files: the
    /// generated textures, font atlases and the window's icon (from the cache folder when it has
    /// them). The game starts it while the display is still being checked; <see cref="Open"/>
    /// starts it otherwise.
    /// </summary>
    public void BeginPainting()
    {
        if (_iconPainting is not null) return;
        // Before the workers allocate: each thread that does would get a C heap arena of its own.
        NativeHeap.KeepFewArenas();
        _iconPainting = Task.Run(WindowIcon.Paint);
        _paintingStarted = Task.Run(() =>
        {
            _world.BeginLoad();
            _ui.BeginLoad();
        });
    }

    private (Task<(string? Folder, HostSettings Settings)> Settings, Task<ButtonEventHook.Found> Hook, Task<bool>? Audio) BeginEarlyWork()
    {
        // The store is the longest chain before the first frame (the folders, then SQLite), so it
        // starts first, beside the host's settings rather than after them.
        var dataDir = _options.DataDir;
        var folders = Task.Run(() =>
        {
            var folder = DataFolders.Resolve(dataDir);
            _configFolder = DataFolders.ResolveConfig(dataDir);
            return folder;
        });
        _prefsOpening ??= folders.ContinueWith(t => OpenPrefs(t.Result), TaskScheduler.Default);
        var settings = folders.ContinueWith(t => (Folder: t.Result, Settings: _configFolder is null ? new HostSettings() : HostSettings.Load(_configFolder, t.Result)),
            TaskScheduler.Default);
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

    // Uploads what the workers painted and compiles the shaders.
    private void LoadRenderers()
    {
        // The renderers start what is not started yet themselves: only once.
        _paintingStarted?.GetAwaiter().GetResult();
        _world.Load();
        StartupTrace.Mark("world renderer");
        _ui.Load();
        StartupTrace.Mark("ui renderer");
        _previews.Load();
        StartupTrace.Mark("previews");
        // Screenshots keep the finest picture; a live window draws at what the machine affords,
        // found once the first frame is up (the probe would only hold it back): 1x until then.
        if (_options.Screenshot is not null) return;
        _world.Use(QualityLevel.All[QualityLevel.AtMost(1f)]);
        _probePending = true;
    }

    private bool _probePending;

    // After the first frame: the probe times the water's program, and quality adapts from there on.
    private void ProbeQuality()
    {
        _probePending = false;
        var ms = _world.FitQualityToMachine(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _quality = new QualityGovernor(QualityLevel.AtMost(_world.MaxSupersampling));
        _world.Use(_quality.Current);
        Log.Detail($"drawing at {_quality.Current.Name} (the probe shaded the view in {ms:0.0} ms)");
    }

    /// <summary>
    /// Builds the run: saved settings, services, sound, and the game's scenes (or, for benchmarks
    /// and checks, the one scene that <paramref name="buildScene"/> builds), while this thread loads
    /// the renderers. The run is built on a worker: neither the game nor a scene it builds calls the
    /// GL, so the two overlap and the first frame comes sooner. After <c>Open(buildGame: true)</c>
    /// the worker started with the window: this waits for it.
    /// </summary>
    public void Start(Action<App>? buildScene = null)
    {
        if (_building is not null && buildScene is not null)
            throw new InvalidOperationException("the game's run is already being built: open the host without buildGame to run a scene of its own");
        // What the run needs of the window is read here: Raylib belongs to this thread.
        var screen = ScreenMetrics.Of(ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.GetWindowScaleDPI().Y);
        var building = _building;
        if (building is null)
        {
            if (_audioOpen) _audio = new RaylibAudioOutput(Listener);
            building = _options.Replay is { } replay && buildScene is null
                ? Task.Run(() => BuildReplay(replay, screen))
                : Task.Run(() => BuildRun(_folder, _settings, buildScene));
        }
        try
        {
            LoadRenderers();
        }
        catch
        {
            WaitForBuild(building);
            throw;
        }
        building.GetAwaiter().GetResult();
        _building = null;
        StartupTrace.Mark("run joined");
        // A run built while the window opened learns of the screen now.
        if (_app is { } app) TellScreen(app, screen);
        OpenReplayOption();
    }

    // Nothing may touch the run while the worker still builds it; its failure, if any, is not the one to report.
    private void WaitForBuild(Task? building = null)
    {
        building ??= _building;
        _building = null;
        try { building?.Wait(); }
        catch (AggregateException) { }
    }

    private void BuildRun(string? folder, HostSettings settings, Action<App>? buildScene)
    {
        // Open has found the folder (or that there is none) and started opening the store.
        var prefs = _prefsOpening?.GetAwaiter().GetResult() ?? OpenPrefs(folder);
        StartupTrace.Mark("prefs");
        _prefsOpening = null;
        // The store has already said what went wrong on the log; the window says it too, also
        // when saving stops in the middle of a match.
        if (prefs.Problem is { } problem) ShowBanner(problem);
        // Otherwise a damaged file moved aside would look as if the player's progress was wiped.
        if (prefs.MovedAsideNotice is { } moved) ShowBanner(moved, SaveLostSeconds);
        prefs.SavingStopped += text => _banner.Show(text, Now, SaveLostSeconds);
        prefs.SavingResumed += () => _banner.Show("Progress is being saved again", Now, BannerSeconds);
        _folderMade = folder is not null && Directory.Exists(folder);

        // The game switches the log off on its first frame; people working on it may keep it.
        if (_options.PrintLog) Log.AlwaysPrint = true;
        var services = new AppServices();
        if (_options.Offline) services.OverrideReachability(false);
        // Asking starts the background probe, so the answer is in before the first ad is asked for.
        else _ = services.InternetReachable;
        var app = new App(new AppOptions { Seed = _options.Seed, Prefs = prefs, DataDirectory = folder, Services = services });
        StartupTrace.Mark("app");
        _app = app;
        app.Input.PointerSensitivity = settings.Steering;
        app.Input.PointerSensitivityChanged += SteeringChanged;
        app.Rendering.ShakeAndFlashes = settings.ShakeAndFlashes;
        app.Ui.LargeText = settings.LargeText;
        app.Rendering.ShakeAndFlashesChanged += ShakeAndFlashesChanged;
        app.Ui.LargeTextChanged += LargeTextChanged;
        if (_audio is not null) app.Audio.Output = _audio;
        // The consent service has said what went wrong on the log; the player only needs to know why the form is back.
        if (app.Consent.Problem is not null) ShowBanner("Your privacy choice could not be read, so the game asks again");

        if (buildScene is not null)
        {
            app.Scenes.Register("Host check", 0, buildScene);
            app.Scenes.LoadNow("Host check");
            return;
        }
        GameScenes.Register(app, _options.Launch);
        app.Scenes.LoadNow(GameScenes.First);
        StartupTrace.Mark("scene");
    }

    private (Vector3, Vector3)? Listener()
    {
        var cam = (_viewer?.App ?? _app)?.Rendering.MainCamera;
        if (cam is null) return null;
        return (cam.Transform.Position, cam.Transform.Right);
    }
}
