using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>Replays the particle burst on its entity every <see cref="Interval"/> seconds while it is active (fireworks that keep going).</summary>
public sealed class ParticleRepeater : Behaviour
{
    public float Interval = 1f;
    /// <summary>Wait before the first replay; the burst on activation comes from the system itself.</summary>
    public float FirstDelay = 1f;
    private ParticleSystem? _system;
    private float _wait;

    protected override void OnEnabled()
    {
        _system = Entity.Get<ParticleSystem>();
        _wait = FirstDelay;
    }

    protected override void OnFrame()
    {
        _wait -= Clock.Delta;
        if (_wait > 0 || _system is null) return;
        _wait += Interval;
        _system.Play();
    }
}
