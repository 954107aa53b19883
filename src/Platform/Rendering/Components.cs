using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Rendering;

/// <summary>A camera; the main one is what the host draws the world through.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;
    public bool IsMain { get; set; } = true;
    public Color Background { get; set; } = Color.Hex("#1b2a4a");

    internal override void OnActiveChanged(bool active) => App.Rendering.Track(this, active);
}

/// <summary>Draws a mesh with a material at its entity's pose and scale.</summary>
public sealed class MeshRenderer : Component
{
    private Material _shared = new("Default");
    private Material? _own;

    public Mesh Mesh { get; set; } = Mesh.Sphere;
    /// <summary>Local offset and scale of the mesh relative to the entity (for compound looks).</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public bool Visible { get; set; } = true;
    /// <summary>Spheres drop a soft blob shadow on the floor below them unless this is off (eyes, small decorations).</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>The material shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own material instance, made from the shared one on first access.</summary>
    public Material Material => _own ??= _shared.Clone();

    /// <summary>What the host draws with.</summary>
    public Material DrawMaterial => _own ?? _shared;

    internal override void OnActiveChanged(bool active) => App.Rendering.Track(this, active);
}

/// <summary>A directional light.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    internal override void OnActiveChanged(bool active) => App.Rendering.Track(this, active);
}

/// <summary>The scene's look: sky, ambient light, fog, and what draws.</summary>
public sealed class RenderSettings
{
    private readonly ActiveSet<Camera> _cameras = new();
    private readonly ActiveSet<MeshRenderer> _renderers = new();
    private readonly ActiveSet<Light> _lights = new();

    /// <summary>The sky material (pattern <see cref="SurfacePattern.SkyGradient"/> or <see cref="SurfacePattern.Stars"/>).</summary>
    public Material? Sky { get; set; }
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
    public Color Fog { get; set; } = new(0.6f, 0.7f, 0.85f, 0f);

    public ActiveSet<MeshRenderer> Renderers => _renderers;
    public ActiveSet<Light> Lights => _lights;

    private float _shakeAndFlashes = 1f;

    /// <summary>
    /// The player's comfort setting, 0 to 1: how much of the camera shakes and of the flashes of
    /// the effects they see (1 as the game is made, 0 none at all).
    /// </summary>
    public float ShakeAndFlashes
    {
        get => _shakeAndFlashes;
        set
        {
            var kept = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (kept == _shakeAndFlashes) return;
            _shakeAndFlashes = kept;
            ShakeAndFlashesChanged?.Invoke(kept);
        }
    }

    /// <summary>The shake-and-flashes setting changed, to the value given (the host keeps it in its settings file).</summary>
    public event Action<float>? ShakeAndFlashesChanged;

    /// <summary>The first active main camera, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.IsMain) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Track(Camera c, bool active) => _cameras.Set(c, active);
    internal void Track(MeshRenderer r, bool active) => _renderers.Set(r, active);
    internal void Track(Light l, bool active) => _lights.Set(l, active);
}
