using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Rendering;

/// <summary>One running shake: magnitude and roughness, faded in and out.</summary>
public sealed class ShakeInstance
{
    internal ShakeInstance() { }

    internal ShakeInstance Reset(float magnitude, float roughness, float fadeIn, float fadeOut, float seed)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        FadeIn = fadeIn;
        FadeOut = fadeOut;
        _seed = seed;
        _tick = 0;
        _age = 0;
        IsDone = false;
        Offset = Vector3.Zero;
        return this;
    }

    private float _seed;
    private float _tick;
    private float _age;

    public float Magnitude { get; private set; }
    public float Roughness { get; private set; }
    public float FadeIn { get; private set; }
    public float FadeOut { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>What this shake adds this frame, before the shaker's influence scales it.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>Current strength, 0 to 1: eased in over the fade-in, eased out over the fade-out.</summary>
    public float Fade => Ease(_age < FadeIn ? (FadeIn <= 0 ? 1 : _age / FadeIn) : 1 - (_age - FadeIn) / MathF.Max(FadeOut, 1e-4f));

    private static float Ease(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3 - 2 * t);
    }

    internal Vector3 Advance(float dt)
    {
        _age += dt;
        if (_age >= FadeIn + FadeOut) IsDone = true;
        _tick += dt * Roughness;
        // Smooth pseudo-noise per axis: sums of sines at unrelated rates.
        static float N(float t, float s) => (MathF.Sin(t * 7.1f + s) + MathF.Sin(t * 12.7f + s * 1.7f) * 0.5f) / 1.5f;
        Offset = new Vector3(N(_tick, _seed), N(_tick, _seed + 31.4f), N(_tick, _seed + 77.7f)) * Magnitude * Fade;
        return Offset;
    }
}

/// <summary>
/// The camera-shake utility: put one on the camera's child. Every frame it sets its entity's
/// local position and rotation to the rest pose plus the sum of all running shakes.
/// </summary>
public sealed class CameraShaker : Behaviour
{
    // Room for a burst of hits in a row: shaking allocates nothing once the match runs.
    private const int Room = 16;
    private readonly List<ShakeInstance> _shakes = new(Room);
    // Finished shakes are reused: a handle stays valid until its shake is done.
    private readonly Stack<ShakeInstance> _spare = new(Room);
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;

    /// <summary>How much of a shake moves the position (world units per unit of magnitude) and turns the rotation (degrees).</summary>
    public Vector3 PositionInfluence { get; set; } = new(0.06f, 0.06f, 0.06f);
    public Vector3 RotationInfluence { get; set; } = new(1f, 1f, 1f);

    public static CameraShaker? Instance => App.Current?.FindFirst<CameraShaker>();
    public IReadOnlyList<ShakeInstance> Active => _shakes;

    protected internal override void OnCreated()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        for (var i = 0; i < Room; i++) _spare.Push(new ShakeInstance());
    }

    /// <summary>Starts a shake; it plays over the following frames.</summary>
    public ShakeInstance ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        var s = (_spare.Count > 0 ? _spare.Pop() : new ShakeInstance())
            .Reset(magnitude, roughness, fadeIn, fadeOut, _shakes.Count * 13.3f + App.EffectsRandom.Range(0f, 100f));
        _shakes.Add(s);
        return s;
    }

    protected internal override void OnFrame()
    {
        var sum = Vector3.Zero;
        var dt = Clock.Delta;
        for (var i = _shakes.Count - 1; i >= 0; i--)
        {
            var s = _shakes[i];
            sum += s.Advance(dt);
            if (!s.IsDone) continue;
            _shakes.RemoveAt(i);
            _spare.Push(s);
        }
        if (_shakes.Count == 0)
        {
            // Back at rest exactly, whatever rounding the shakes left.
            Transform.LocalPosition = _restPosition;
            Transform.LocalRotation = _restRotation;
            return;
        }
        // The player may have turned shaking down, or off.
        sum *= App.Rendering.ShakeAndFlashes;
        Transform.LocalPosition = _restPosition + sum * PositionInfluence;
        Transform.LocalRotation = _restRotation * MathUtil.FromEuler(sum * RotationInfluence);
    }
}
