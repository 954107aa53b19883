using System.Diagnostics;
using Raylib_cs;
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
    private float _slowFrames;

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
        // follows. A scene switch is a loading moment: give it back then.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    // Drawing can take long on a slow machine: a poll between its stages keeps a click from falling between two.
    private void PollMidFrame()
    {
        if (!_paced) return;
        Raylib.PollInputEvents();
        _keys.Sample();
    }

    private void WaitForNextFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        _nextFrame = Math.Max(_nextFrame + FramePeriod, now);
        while (true)
        {
            var left = _nextFrame - _clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            Raylib.WaitTime(Math.Min(left, PollPeriod));
            Raylib.PollInputEvents();
            _keys.Sample();
        }
    }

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
}
