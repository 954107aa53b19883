using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Platform.Animation;

/// <summary>
/// A small state machine driven by named triggers: firing a trigger plays the clip bound to it
/// from the start. A trigger without a clip is still counted, so the game can fire it freely.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly Dictionary<string, int> _fired = new();

    public AnimationClip? Playing { get; private set; }
    public float PlayingTime { get; private set; }
    public string? LastTrigger { get; private set; }
    /// <summary>Speed multiplier; clips run on game time unless <see cref="UnscaledTime"/> is set.</summary>
    public float Speed { get; set; } = 1f;
    public bool UnscaledTime { get; set; }

    public Animator Bind(string trigger, AnimationClip clip)
    {
        _clips[trigger] = clip;
        // Counted from now, so the first firing in a match allocates nothing.
        _fired.TryAdd(trigger, 0);
        return this;
    }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        _fired[trigger] = TimesFired(trigger) + 1;
        if (_clips.TryGetValue(trigger, out var clip))
        {
            Playing = clip;
            PlayingTime = 0;
            if (IsAttached && Entity.ActiveInHierarchy) clip.Apply(Entity, 0);
        }
    }

    public int TimesFired(string trigger) => _fired.TryGetValue(trigger, out var n) ? n : 0;

    internal void Tick(float gameDelta, float realDelta)
    {
        if (Playing is not { } clip) return;
        PlayingTime += (UnscaledTime ? realDelta : gameDelta) * Speed;
        var t = clip.Duration <= 0 ? 1 : PlayingTime / clip.Duration;
        if (clip.Loop) t -= MathF.Floor(t);
        else if (t >= 1)
        {
            t = 1;
            Playing = null;
        }
        clip.Apply(Entity, t);
        if (Playing is null) clip.OnEnd?.Invoke(Entity);
    }

    internal override void OnActiveChanged(bool active) => App.Animation.Track(this, active);
}

/// <summary>A burst of simple particles; the host draws them as small lit spheres or sparks.</summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    // Made with the system, not at its first burst, so a hit in a running match allocates nothing.
    private Particle[] _particles = new Particle[16];
    private int _burstCount = 16;

    public int BurstCount
    {
        get => _burstCount;
        set
        {
            _burstCount = Math.Max(0, value);
            if (_particles.Length < _burstCount) _particles = new Particle[_burstCount];
        }
    }
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 3f;
    public float Size { get; set; } = 0.2f;
    public float GravityScale { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Bias of the burst direction (world); zero for an even sphere.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public bool PlayOnActivate { get; set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, AliveCount);
    public int AliveCount { get; private set; }
    public int TimesPlayed { get; private set; }
    public bool IsPlaying => AliveCount > 0;

    /// <summary>Emits one burst at the entity's position.</summary>
    public void Play()
    {
        TimesPlayed++;
        if (_particles.Length < BurstCount) _particles = new Particle[BurstCount];
        var rnd = IsAttached ? App.EffectsRandom : new Time.GameRandom(1);
        var origin = IsAttached ? Transform.Position : Vector3.Zero;
        var bias = Direction;
        for (var i = 0; i < BurstCount; i++)
        {
            var dir = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            dir = MathUtil.NormalizedOrZero(dir + bias);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * Speed * rnd.Range(0.5f, 1f),
                Life = Lifetime * rnd.Range(0.6f, 1f),
                Size = Size * rnd.Range(0.6f, 1.2f),
            };
        }
        AliveCount = BurstCount;
        if (IsAttached && Entity.ActiveInHierarchy) App.Animation.Track(this, true);
    }

    public void Stop() => AliveCount = 0;

    internal void Tick(float dt, Vector3 gravity)
    {
        var n = AliveCount;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--n];
                i--;
                continue;
            }
            p.Velocity += gravity * GravityScale * dt;
            p.Position += p.Velocity * dt;
        }
        AliveCount = n;
    }

    internal override void OnActiveChanged(bool active)
    {
        App.Animation.Track(this, active);
        if (active && PlayOnActivate) Play();
    }
}

/// <summary>Advances animators and particle systems once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly App _app;
    private readonly ActiveSet<Animator> _animators = new();
    private readonly ActiveSet<ParticleSystem> _particles = new();

    internal AnimationSystem(App app) => _app = app;

    public ActiveSet<ParticleSystem> ParticleSystems => _particles;

    internal void Track(Animator a, bool active) => _animators.Set(a, active);
    internal void Track(ParticleSystem p, bool active) => _particles.Set(p, active);

    internal void Frame(float dt)
    {
        var real = _app.Clock.RealDelta;
        for (var i = 0; i < _animators.Count; i++) _animators[i].Tick(dt, real);
        var g = _app.Physics.Gravity;
        for (var i = 0; i < _particles.Count; i++) _particles[i].Tick(dt, g);
    }
}
