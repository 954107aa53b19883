using System.Diagnostics;
using Raylib_cs;
using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;

namespace Tarvok.Desktop;

// Pacing and polling: the frame's time, the wait for the next frame with the input polled all the
// while, a scene switch's clean-up, the quality a slow machine affords.
public sealed partial class GameHost
{
    private const float MaxDelta = 0.1f;
    private const double FramePeriod = 1.0 / 60;
    private const double PollPeriod = 0.002;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _paced;
    private double _lastStep = -1;
    private double _nextFrame;
    private int _sceneGeneration;
    private QualityGovernor? _quality;

    /// <summary>Whether the host holds each frame to 1/60 s (reports switch it off to time a frame's work).</summary>
    public bool Paced { get => _paced; set => _paced = value; }

    // Real seconds since the last frame; in steady time (and on the first frame) always 1/60 s.
    private float NextDelta()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var dt = _lastStep < 0 || _options.Steady ? 1f / 60f : (float)(now - _lastStep);
        _lastStep = now;
        if (!float.IsFinite(dt) || dt <= 0) dt = 1f / 60f;
        return dt;
    }

    private void ReleaseAfterSceneSwitch(App app)
    {
        if (app.Scenes.Generation == _sceneGeneration) return;
        _sceneGeneration = app.Scenes.Generation;
        // Building a scene fills the young generation's budget, tens of megabytes on a machine
        // with a big cache, and the collector keeps that committed through the quiet match that
        // follows. A scene switch is a loading moment: give it back then, with nothing of the old
        // scene still held by the widgets' drawing.
        _ui.ForgetGoneTexts();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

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

    // Supersampling, the water's detail and the shadows cost fill rate: on a slow (software)
    // renderer, or a machine busy with other work, the game gives them up rather than stutter, and
    // takes them back when frames have room again. Screenshots keep the finest picture.
    private void AdaptQuality(double workMs)
    {
        if (_quality is null || !_quality.Frame(workMs)) return;
        _world.Use(_quality.Current);
        Log.Detail($"drawing at {_quality.Current.Name} (a frame's work took {workMs:0.0} ms)");
    }

    /// <summary>The picture's scale at the best quality the machine was found to afford.</summary>
    public float BestScale => _quality is { } q ? QualityLevel.All[q.Best].Scale : _world.MaxSupersampling;

    /// <summary>The quality level drawn at now (see <see cref="QualityLevel"/>).</summary>
    public string QualityName => _quality?.Current.Name ?? $"{_world.MaxSupersampling:0.##}x";

    /// <summary>Back to the best quality the machine was found to afford (reports time their unpaced runs at it).</summary>
    public void ResetQuality()
    {
        if (_quality is null) return;
        _quality.Reset();
        _world.Use(_quality.Current);
    }

    /// <summary>Holds the world at <paramref name="level"/> from now on (checks of the picture at each level).</summary>
    internal void PinQuality(in QualityLevel level)
    {
        _quality = null;
        _world.Use(level);
    }
}
