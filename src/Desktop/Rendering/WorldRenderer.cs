using System.Numerics;
using Raylib_cs;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using PColor = Tarvok.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using Camera = Tarvok.Platform.Rendering.Camera;
using Mesh = Tarvok.Platform.Rendering.Mesh;
using Material = Tarvok.Platform.Rendering.Material;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// Draws the 3D world the Platform describes into an off-screen target the size of the game view
/// (supersampled where that stays cheap, which smooths edges without relying on the window's own
/// multisampling): the sky, lit meshes, soft shadows under balls, see-through meshes from back to
/// front, and particles. Nothing here allocates once every mesh shape has been seen.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private const float ShadowReach = 6f;
    private const float MaxTargetPixels = 8_000_000f;

    private readonly MeshPainter _painter = new();
    private float _pixelsPerUnitAtOne; // projected size: picture pixels per world unit at distance 1
    private readonly GroundProbe _ground = new();
    private ShaderProgram<SkyUniform> _sky = null!;
    private RMaterial _skyMaterial;
    private RMesh _skyDome;
    private Texture2D _shadowTexture;
    private Texture2D _particleTexture;
    private readonly RenderTarget _target = new();

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private DrawItem[] _backdrop = new DrawItem[4];
    private int _opaqueCount, _transparentCount, _backdropCount;
    // A cached delegate: sorting through an IComparer would wrap it in a new one every call.
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Depth;
    }

    /// <summary>Largest supersampling factor (1 to 2); the host lowers it when frames run slow.</summary>
    public float MaxSupersampling { get; set; } = 2f;

    /// <summary>The supersampling factor of the last picture.</summary>
    public float Supersampling { get; private set; } = 1f;

    /// <summary>
    /// Copies the last picture into <paramref name="dest"/> of the window. It is the whole view, so it
    /// goes in without blending: no alpha left in it can let the window's clear colour through (see-through
    /// meshes would look darkened).
    /// </summary>
    public void DrawPicture(Rectangle dest)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _target.Draw(new Rectangle(0, 0, _target.Width, _target.Height), dest, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Meshes drawn in the last frame (for the benchmark).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The lit-mesh drawing the arena previews share with the world (after <see cref="Load"/>).</summary>
    internal MeshPainter Painter => _painter;

    public void Load()
    {
        _painter.Load();
        _sky = new ShaderProgram<SkyUniform>(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky.Shader;
        _skyDome = MeshPainter.Upload(MeshFactory.Build(new Mesh(MeshShape.Sphere, new Vector3(2), 32)));
        BeginLoad();
        var (shadow, particle) = _sprites!.GetAwaiter().GetResult();
        _sprites = null;
        _shadowTexture = Gpu.UploadMipmapped(shadow);
        _particleTexture = Gpu.UploadMipmapped(particle);
    }

    private Task<(Mipmaps Shadow, Mipmaps Particle)>? _sprites;

    /// <summary>Starts painting the generated textures on worker threads, before the window opens; <see cref="Load"/> uploads them.</summary>
    public void BeginLoad()
    {
        _painter.BeginLoad();
        _sprites ??= Task.Run(() => (Mipmaps.Of(64, 64, Sprites.SoftShadow(64)), Mipmaps.Of(64, 64, Sprites.ShadedBall(64))));
    }

    /// <summary>
    /// Sets <see cref="MaxSupersampling"/> to what the machine can afford for a view of this size
    /// (see <see cref="QualityProbe"/>); returns what the probe measured at 1x, in milliseconds.
    /// </summary>
    public double FitQualityToMachine(int viewWidth, int viewHeight)
    {
        MaxSupersampling = QualityProbe.Choose(_painter.WaterProgram, viewWidth, viewHeight, out var ms);
        return ms;
    }

    /// <summary>Renders the world for a game view of <paramref name="viewWidth"/> by <paramref name="viewHeight"/> window pixels.</summary>
    public void Render(App app, int viewWidth, int viewHeight, float time)
    {
        var rendering = app.Rendering;
        var camera = rendering.MainCamera;
        var skyMat = rendering.Sky;
        var background = camera?.Background ?? PColor.Hex("#1b2a4a");
        var horizon = skyMat is not null ? skyMat.SecondColor : background;

        // 1. The picture: supersampled for the view's size and cleared to the background; without a camera that is all.
        BeginPicture(viewWidth, viewHeight, background);
        if (camera is null)
        {
            Raylib.EndTextureMode();
            return;
        }

        // 2. Blending by coverage, so the picture stays opaque where see-through meshes and particles cover it.
        Gpu.BeginCoverageBlend();

        // 3. The camera in render space, and the scale that picks the detail of curved meshes.
        var camPos = camera.Transform.Position;
        var rcam = BeginCamera(camera, out var far);

        // 4. Lights in render space; a gentle sun when the scene has none.
        _painter.SetLights(rendering.Lights);

        var fog = rendering.Fog;
        var fogAmount = Math.Clamp(fog.A, 0, 1);

        // 5. Frame-wide uniforms of the lit shader.
        _painter.BeginView(new LitView
        {
            Eye = camPos,
            PixelsPerUnitAtOne = _pixelsPerUnitAtOne,
            Ambient = rendering.Ambient,
            Horizon = horizon,
            Fog = fog,
            FogAmount = fogAmount,
            FogNear = Math.Min(18f, far * 0.2f),
            FogFar = Math.Min(120f, far * 0.8f),
            Time = time,
        });

        // 6. What is drawn: visible meshes, opaque apart from see-through, and the ground shadows fall on.
        Collect(rendering, camPos);

        // 7. Opaque meshes, then the water where they left the picture empty (the depth test skips
        //    its hidden pixels before they are shaded); the sky dome likewise, with the first light
        //    as its sun; blob shadows; see-through meshes back to front, then particles.
        for (var i = 0; i < _opaqueCount; i++) DrawRenderer(ref _opaque[i]);
        for (var i = 0; i < _backdropCount; i++) DrawRenderer(ref _backdrop[i]);
        DrawSky(skyMat, background, rcam.Position, far, _painter.SunDirection, _painter.SunColor, fog, fogAmount, time);
        DrawShadows();
        if (_transparentCount > 1) _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
        for (var i = 0; i < _transparentCount; i++) DrawRenderer(ref _transparent[i]);
        DrawParticles(app, rcam);

        // 8. References dropped, so the buffers keep no destroyed entity alive; the picture is done.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        Array.Clear(_backdrop, 0, _backdropCount);
        Raylib.EndMode3D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private void BeginPicture(int viewWidth, int viewHeight, PColor background)
    {
        viewWidth = Math.Max(1, viewWidth);
        viewHeight = Math.Max(1, viewHeight);
        var ss = Math.Clamp(MathF.Sqrt(MaxTargetPixels / (viewWidth * (float)viewHeight)), 1f, Math.Clamp(MaxSupersampling, 1f, 2f));
        Supersampling = ss;
        _target.Resize((int)(viewWidth * ss), (int)(viewHeight * ss), TextureFilter.Bilinear);
        _target.Begin();
        Raylib.ClearBackground(background.ToRaylib() with { A = 255 });
        LastDrawCount = 0;
    }

    private Camera3D BeginCamera(Camera camera, out float far)
    {
        var ct = camera.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var rcam = new Camera3D(RenderSpace.Point(camPos), RenderSpace.Point(camPos + forward), RenderSpace.Direction(up),
            Math.Clamp(camera.FieldOfView, 1f, 179f), CameraProjection.Perspective);
        var near = Math.Max(0.01f, camera.Near);
        far = Math.Max(near + 1, camera.Far);
        Rlgl.SetClipPlanes(near, far);
        _pixelsPerUnitAtOne = _target.Height / 2f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        Raylib.BeginMode3D(rcam);
        return rcam;
    }

    private void DrawSky(Material? sky, PColor background, Vector3 eye, float far, Vector3 sunDir, Vector3 sunColor, PColor fog, float fogAmount, float time)
    {
        var top = sky?.Color ?? background;
        var horizon = sky?.SecondColor ?? background;
        var stars = sky?.Pattern == SurfacePattern.Stars ? 1f : 0f;
        _sky.Set(SkyUniform.TopColor, top.Rgb());
        _sky.Set(SkyUniform.HorizonColor, horizon.Rgb());
        _sky.Set(SkyUniform.Stars, stars);
        _sky.Set(SkyUniform.SunDir, sunDir);
        _sky.Set(SkyUniform.SunColor, sunColor);
        _sky.Set(SkyUniform.FogColor, fog.Rgb());
        _sky.Set(SkyUniform.FogAmount, fogAmount);
        _sky.Set(SkyUniform.Time, time);
        // A dome around the eye, put on the far plane by its shader: behind everything, and only
        // its uncovered pixels are shaded (the depth test rejects the rest before the shader runs).
        var radius = far * 0.45f;
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_skyDome, _skyMaterial, m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Collect(RenderSettings rendering, Vector3 camPos)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _backdropCount = 0;
        _ground.Clear();
        var renderers = rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            var world = RenderSpace.WorldMatrix(r);
            var mat = r.DrawMaterial;
            if (GroundProbe.IsGroundShape(r.Mesh.Shape)) _ground.Add(world, r.Mesh, r.Entity);
            var item = new DrawItem { Renderer = r, World = world };
            if (mat.Color.A < 0.995f)
            {
                item.Depth = Vector3.DistanceSquared(world.Translation, camPos);
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
                _transparent[_transparentCount++] = item;
            }
            else if (mat.Pattern == SurfacePattern.Water)
            {
                if (_backdropCount == _backdrop.Length) Array.Resize(ref _backdrop, _backdropCount * 2);
                _backdrop[_backdropCount++] = item;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaqueCount * 2);
                _opaque[_opaqueCount++] = item;
            }
        }
    }

    private void DrawRenderer(ref DrawItem item)
    {
        _painter.Draw(item.Renderer, item.World);
        LastDrawCount++;
    }

    private void DrawShadows()
    {
        if (_ground.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _opaqueCount; i++)
        {
            ref var item = ref _opaque[i];
            var r = item.Renderer;
            ref readonly var w = ref item.World;
            if (!BlobShadows.Casts(r, w, out var radius)) continue;
            var centre = w.Translation;
            if (!_ground.Below(centre, r.Entity, out var distance, out var normal)) continue;
            var height = distance - radius;
            if (height > ShadowReach) continue;
            var k = Math.Clamp(1 - MathF.Max(0, height) / ShadowReach, 0, 1);
            var alpha = (byte)(150 * k * k);
            var size = radius * (1.05f + MathF.Max(0, height) * 0.1f);
            var at = centre - Vector3.UnitY * distance + normal * 0.02f;
            var t1 = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ)) * size;
            var t2 = Vector3.Cross(normal, t1);
            Rlgl.Color4ub(10, 16, 30, alpha);
            Corner(at - t1 - t2, 0, 0);
            Corner(at - t1 + t2, 0, 1);
            Corner(at + t1 + t2, 1, 1);
            Corner(at + t1 - t2, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 world, float u, float v)
        {
            var p = RenderSpace.Point(world);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private void DrawParticles(App app, Camera3D rcam)
    {
        var systems = app.Animation.ParticleSystems;
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var particles = ps.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var t = p.Life <= 0 ? 1 : Math.Clamp(p.Age / p.Life, 0, 1);
                var color = ParticleLook.At(ps.StartColor, ps.EndColor, t);
                Raylib.DrawBillboard(rcam, _particleTexture, RenderSpace.Point(p.Position), ParticleLook.Size(p.Size, t), color.ToRaylib());
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _painter.Dispose();
        _target.Dispose();
        _sky?.Dispose();
        Raylib.UnloadMesh(_skyDome);
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadTexture(_particleTexture);
    }
}
