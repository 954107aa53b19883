using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Camera = Tarvok.Platform.Rendering.Camera;
using Material = Tarvok.Platform.Rendering.Material;
using Mesh = Tarvok.Platform.Rendering.Mesh;
using PColor = Tarvok.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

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
    private Caster[] _casters = new Caster[64];
    private int _opaqueCount, _transparentCount, _backdropCount, _casterCount;
    // Cached delegates: sorting through an IComparer would wrap it in a new one every call.
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);
    // Opaque meshes by pattern (the texture), then material (its uniforms), then near to far, so
    // that state changes once a run and nearer meshes hide what lies behind them before it is shaded.
    private static readonly Comparison<DrawItem> ByState = static (a, b) =>
        a.State != b.State ? a.State.CompareTo(b.State) : a.Depth.CompareTo(b.Depth);

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Depth;
        public long State;
    }

    // A ball whose shadow may fall in the view, even when the ball itself is out of it.
    private struct Caster
    {
        public MeshRenderer Renderer;
        public Vector3 Centre;
        public float Radius;
    }

    /// <summary>Largest scale of the picture over the view (0.5 to 2; above 1 it is supersampled); the host lowers it when frames run slow.</summary>
    public float MaxSupersampling { get; set; } = 2f;

    /// <summary>Whether balls drop blob shadows (the lowest quality level goes without).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Sets the scale, the water and the shadows of <paramref name="level"/>.</summary>
    public void Use(in QualityLevel level)
    {
        MaxSupersampling = level.Scale;
        _painter.Plain = level.Plain;
        Shadows = level.Shadows;
    }

    /// <summary>The supersampling factor of the last picture.</summary>
    public float Supersampling { get; private set; } = 1f;

    /// <summary>Whether the last picture was drawn straight into the window's view (no copy to make).</summary>
    public bool DrewDirect { get; private set; }

    /// <summary>
    /// Copies the last picture into <paramref name="dest"/> of the window, unless it was drawn there
    /// directly. It is the whole view, so it goes in without blending: no alpha left in it can let
    /// the window's clear colour through (see-through meshes would look darkened).
    /// </summary>
    public void DrawPicture(Rectangle dest)
    {
        if (DrewDirect) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _target.Draw(new Rectangle(0, 0, _target.Width, _target.Height), dest, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Meshes drawn in the last frame (for the benchmark).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame (for the benchmark).</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>Visible meshes in the last frame, in the view or not (for the benchmark).</summary>
    public int LastMeshCount { get; private set; }

    /// <summary>Whether the last picture needed the sky (some of it could show).</summary>
    public bool LastDrewSky { get; private set; }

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

    /// <summary>
    /// Renders the world for the game view <paramref name="view"/> of the window (window pixels),
    /// inside the window's <c>BeginDrawing</c>. At a scale of 1 the picture is drawn straight into
    /// the view: a copy of a whole picture is a full-view pass a software renderer pays for. At any
    /// other scale it goes into an off-screen picture that <see cref="DrawPicture"/> copies.
    /// </summary>
    public void Render(App app, Rectangle view, float time)
    {
        var width = Math.Max(1, (int)view.Width);
        var height = Math.Max(1, (int)view.Height);
        DrewDirect = PictureScale(width, height) == 1f && Raylib.GetRenderWidth() == Raylib.GetScreenWidth();
        if (!DrewDirect)
        {
            Render(app, width, height, time);
            return;
        }
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, width, height);
        // The GL counts rows from the bottom.
        Rlgl.Viewport((int)view.X, Raylib.GetRenderHeight() - (int)view.Y - height, width, height);
        Render(app, width, height, time);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndScissorMode();
    }

    // The world for a game view of viewWidth by viewHeight window pixels, into the picture chosen above.
    private void Render(App app, int viewWidth, int viewHeight, float time)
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
            EndPicture();
            return;
        }

        // 2. Blending by coverage, so the picture stays opaque where see-through meshes and particles cover it.
        Gpu.BeginCoverageBlend();

        // 3. The camera in render space, and the scale that picks the detail of curved meshes.
        var camPos = camera.Transform.Position;
        var rcam = BeginCamera(camera, out var far, out var frustum);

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

        // 6. What is drawn: visible meshes in the view, opaque apart from see-through; the balls
        //    whose shadows may fall in it; the ground shadows fall on.
        Collect(rendering, frustum);

        // 7. Opaque meshes sorted by state, then the water where they left the picture empty (the
        //    depth test skips its hidden pixels before they are shaded); the sky dome likewise, with
        //    the first light as its sun, unless the water fills every corner of the view; blob
        //    shadows; see-through meshes back to front, then particles.
        if (_opaqueCount > 1) _opaque.AsSpan(0, _opaqueCount).Sort(ByState);
        _painter.BeginDraws();
        for (var i = 0; i < _opaqueCount; i++) DrawRenderer(ref _opaque[i]);
        for (var i = 0; i < _backdropCount; i++) DrawRenderer(ref _backdrop[i]);
        _painter.EndDraws();
        LastDrewSky = SkyShows(frustum);
        if (LastDrewSky) DrawSky(skyMat, background, rcam.Position, far, _painter.SunDirection, _painter.SunColor, fog, fogAmount, time);
        DrawShadows();
        if (_transparentCount > 1) _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
        _painter.BeginDraws();
        for (var i = 0; i < _transparentCount; i++) DrawRenderer(ref _transparent[i]);
        _painter.EndDraws();
        DrawParticles(app, rcam);

        // 8. References dropped, so the buffers keep no destroyed entity alive; the picture is done.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        Array.Clear(_backdrop, 0, _backdropCount);
        Array.Clear(_casters, 0, _casterCount);
        LastTriangleCount = _painter.Triangles;
        Raylib.EndMode3D();
        Raylib.EndBlendMode();
        EndPicture();
    }

    // Supersampling stops short of a picture too big to keep; below 1 the picture is drawn smaller and stretched.
    private float PictureScale(int viewWidth, int viewHeight)
    {
        var scale = Math.Clamp(MaxSupersampling, 0.5f, 2f);
        if (scale <= 1f) return scale;
        return Math.Clamp(MathF.Sqrt(MaxTargetPixels / (Math.Max(1, viewWidth) * (float)Math.Max(1, viewHeight))), 1f, scale);
    }

    private void BeginPicture(int viewWidth, int viewHeight, PColor background)
    {
        viewWidth = Math.Max(1, viewWidth);
        viewHeight = Math.Max(1, viewHeight);
        var ss = PictureScale(viewWidth, viewHeight);
        Supersampling = ss;
        if (DrewDirect) (_pictureWidth, _pictureHeight) = (viewWidth, viewHeight);
        else
        {
            _target.Resize(Math.Max(1, (int)(viewWidth * ss)), Math.Max(1, (int)(viewHeight * ss)), TextureFilter.Bilinear);
            _target.Begin();
            (_pictureWidth, _pictureHeight) = (_target.Width, _target.Height);
        }
        Raylib.ClearBackground(background.ToRaylib() with { A = 255 });
        LastDrawCount = 0;
        _painter.Triangles = 0;
    }

    private int _pictureWidth, _pictureHeight;

    private void EndPicture()
    {
        if (!DrewDirect) Raylib.EndTextureMode();
    }

    private Camera3D BeginCamera(Camera camera, out float far, out ViewFrustum frustum)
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
        _pixelsPerUnitAtOne = _pictureHeight / 2f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var aspect = _pictureWidth / (float)Math.Max(1, _pictureHeight);
        frustum = new ViewFrustum(camPos, camRot, camera.FieldOfView, aspect, near, far);
        Raylib.BeginMode3D(rcam);
        if (DrewDirect)
        {
            // Raylib sizes the lens for the whole window; the view may be letterboxed inside it.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            var top = near * Math.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5 * Math.PI / 180);
            var right = top * aspect;
            Rlgl.Frustum(-right, right, -top, top, near, far);
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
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

    private void Collect(RenderSettings rendering, in ViewFrustum view)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _backdropCount = 0;
        _casterCount = 0;
        _ground.Clear();
        var camPos = view.Eye;
        var renderers = rendering.Renderers;
        var visible = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            visible++;
            var world = RenderSpace.WorldMatrix(r);
            var mat = r.DrawMaterial;
            // Shadows fall on ground in the view from balls that may not be.
            if (GroundProbe.IsGroundShape(r.Mesh.Shape)) _ground.Add(world, r.Mesh, r.Entity);
            var opaque = mat.Color.A >= 0.995f;
            if (opaque && BlobShadows.Casts(r, world, out var radius)) AddCaster(view, r, world.Translation, radius);
            if (!view.Sees(world.Translation, _painter.Reach(r.Mesh, world))) continue;
            var item = new DrawItem { Renderer = r, World = world, Depth = Vector3.DistanceSquared(world.Translation, camPos) };
            if (!opaque)
            {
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
                item.State = (long)mat.Pattern << 32 | (uint)mat.Serial;
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaqueCount * 2);
                _opaque[_opaqueCount++] = item;
            }
        }
        LastMeshCount = visible;
    }

    private void AddCaster(in ViewFrustum view, MeshRenderer r, Vector3 centre, float radius)
    {
        // The shadow lies at most ShadowReach below the ball's underside, its quad at most 1.65
        // radii across each way: a sphere about that column holds every place it can fall.
        var depth = ShadowReach + radius;
        if (!view.Sees(centre - Vector3.UnitY * (depth / 2), depth / 2 + 2.4f * radius)) return;
        if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casterCount * 2);
        _casters[_casterCount++] = new Caster { Renderer = r, Centre = centre, Radius = radius };
    }

    /// <summary>
    /// False when the water (the backdrop) fills the picture: every corner of the view looks down
    /// onto the same water plane, from above it, nearer than the far plane. The sky then cannot
    /// show, and its dome would only cost the depth test over the whole picture.
    /// </summary>
    private bool SkyShows(in ViewFrustum view)
    {
        for (var b = 0; b < _backdropCount; b++)
            if (CoversView(_backdrop[b].Renderer.Mesh, _backdrop[b].World, view)) return false;
        return true;
    }

    /// <summary>Whether a plane mesh at <paramref name="world"/> fills the whole view.</summary>
    internal static bool CoversView(Mesh mesh, in Matrix4x4 world, in ViewFrustum view)
    {
        if (mesh.Shape != MeshShape.Plane || !Matrix4x4.Invert(world, out var toLocal)) return false;
        ref readonly var w = ref world;
        var normal = Vector3.Normalize(new Vector3(w.M21, w.M22, w.M23));
        var height = Vector3.Dot(normal, view.Eye - w.Translation);
        if (!(height > 0)) return false;
        var half = new Vector2(MathF.Abs(mesh.Size.X), MathF.Abs(mesh.Size.Z)) / 2;
        for (var x = -1; x <= 1; x += 2)
            for (var y = -1; y <= 1; y += 2)
            {
                var dir = view.Corner(x, y);
                var down = -Vector3.Dot(normal, dir);
                // One unit of dir is one unit of depth: the plane must be met before the far plane.
                if (!(down > 0) || height / down > view.Far) return false;
                var local = Vector3.Transform(view.Eye + dir * (height / down), toLocal);
                if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Y) return false;
            }
        return true;
    }

    private void DrawRenderer(ref DrawItem item)
    {
        _painter.Draw(item.Renderer, item.World);
        LastDrawCount++;
    }

    private void DrawShadows()
    {
        if (_ground.Count == 0 || _casterCount == 0 || !Shadows) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _casterCount; i++)
        {
            ref readonly var caster = ref _casters[i];
            var (centre, radius) = (caster.Centre, caster.Radius);
            if (!_ground.Below(centre, caster.Renderer.Entity, out var distance, out var normal)) continue;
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
