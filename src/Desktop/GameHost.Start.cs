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

// Start-up: the window, the early work on workers beside it, then the run built while the renderers load.
public sealed partial class GameHost
{
    private Task<PrefsStore>? _prefsOpening;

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
        var icon = Task.Run(WindowIcon.Paint);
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
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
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
            _configFolder = DataFolders.ResolveConfig(dataDir);
            return (Folder: folder, Settings: _configFolder is null ? new HostSettings() : HostSettings.Load(_configFolder, folder));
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

    // Uploads what the workers painted and compiles the shaders.
    private void LoadRenderers()
    {
        _world.Load();
        _ui.Load();
        _previews.Load();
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
    /// GL, so the two overlap and the first frame comes sooner.
    /// </summary>
    public void Start(Action<App>? buildScene = null)
    {
        // What the run needs of the window is read here: Raylib belongs to this thread.
        var screen = ScreenMetrics.Of(ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.GetWindowScaleDPI().Y);
        if (_audioOpen) _audio = new RaylibAudioOutput(Listener);
        var building = _options.Replay is { } replay && buildScene is null
            ? Task.Run(() => BuildReplay(replay, screen))
            : Task.Run(() => BuildRun(screen, buildScene));
        try
        {
            LoadRenderers();
        }
        catch
        {
            // Nothing may touch the run while the worker still builds it.
            try { building.Wait(); } catch (AggregateException) { /* the renderers' failure is the one to report */ }
            throw;
        }
        building.GetAwaiter().GetResult();
        OpenReplayOption();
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
        _app = app;
        app.Input.PointerSensitivity = _settings.Steering;
        app.Input.PointerSensitivityChanged += SteeringChanged;
        app.Rendering.ShakeAndFlashes = _settings.ShakeAndFlashes;
        app.Ui.LargeText = _settings.LargeText;
        app.Rendering.ShakeAndFlashesChanged += ShakeAndFlashesChanged;
        app.Ui.LargeTextChanged += LargeTextChanged;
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

    private (Vector3, Vector3)? Listener()
    {
        var cam = (_viewer?.App ?? _app)?.Rendering.MainCamera;
        if (cam is null) return null;
        return (cam.Transform.Position, cam.Transform.Right);
    }
}
