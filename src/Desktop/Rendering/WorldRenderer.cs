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

    private readonly Dictionary<Mesh, RMesh?[]> _meshes = new();
    private float _pixelsPerUnitAtOne; // projected size: picture pixels per world unit at distance 1
    private Vector3 _eye;
    private readonly Dictionary<SurfacePattern, Texture2D> _masks = new();
    private readonly GroundProbe _ground = new();
    private Shader _lit;
    private Shader _sky;
    private RMaterial _litMaterial;
    private RMaterial _skyMaterial;
    private RMesh _skyDome;
    private Texture2D _shadowTexture;
    private Texture2D _particleTexture;
    private RenderTexture2D _target;
    private int _targetW, _targetH;
    private LitLocations _locs;
    private SkyLocations _skyLocs;

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _opaqueCount, _transparentCount;
    // A cached delegate: sorting through an IComparer would wrap it in a new one every call.
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Depth;
    }

    private struct LitLocations
    {
        public int UvMode, ObjScale, UvScale, UvOffset, SecondColor, InkColor, Emission, Gloss, Unlit, Water;
        public int ViewPos, LightCount, LightDir, LightColor, Ambient, GroundAmbient, Horizon, FogColor, FogAmount, FogNear, FogFar, Time;
    }

    private struct SkyLocations
    {
        public int Top, Horizon, Stars, SunDir, SunColor, FogColor, FogAmount, Time;
    }

    /// <summary>Largest supersampling factor (1 to 2); the host lowers it when frames run slow.</summary>
    public float MaxSupersampling { get; set; } = 2f;

    /// <summary>The supersampling factor of the last picture.</summary>
    public float Supersampling { get; private set; } = 1f;

    /// <summary>The last frame's picture of the world, to be drawn into the game view.</summary>
    public Texture2D Picture => _target.Texture;
    public int PictureWidth => _targetW;
    public int PictureHeight => _targetH;

    /// <summary>Meshes drawn in the last frame (for the benchmark).</summary>
    public int LastDrawCount { get; private set; }

    public void Load()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locs = new LitLocations
        {
            UvMode = Loc(_lit, "uvMode"), ObjScale = Loc(_lit, "objScale"), UvScale = Loc(_lit, "uvScale"), UvOffset = Loc(_lit, "uvOffset"),
            SecondColor = Loc(_lit, "secondColor"), InkColor = Loc(_lit, "inkColor"), Emission = Loc(_lit, "emission"), Gloss = Loc(_lit, "gloss"),
            Unlit = Loc(_lit, "unlit"), Water = Loc(_lit, "water"), ViewPos = Loc(_lit, "viewPos"), LightCount = Loc(_lit, "lightCount"),
            LightDir = Loc(_lit, "lightDir"), LightColor = Loc(_lit, "lightColor"), Ambient = Loc(_lit, "ambient"),
            GroundAmbient = Loc(_lit, "groundAmbient"), Horizon = Loc(_lit, "horizonColor"), FogColor = Loc(_lit, "fogColor"),
            FogAmount = Loc(_lit, "fogAmount"), FogNear = Loc(_lit, "fogNear"), FogFar = Loc(_lit, "fogFar"), Time = Loc(_lit, "time"),
        };
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;

        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyLocs = new SkyLocations
        {
            Top = Loc(_sky, "topColor"), Horizon = Loc(_sky, "horizonColor"), Stars = Loc(_sky, "stars"), SunDir = Loc(_sky, "sunDir"),
            SunColor = Loc(_sky, "sunColor"), FogColor = Loc(_sky, "fogColor"), FogAmount = Loc(_sky, "fogAmount"), Time = Loc(_sky, "time"),
        };
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyDome = Upload(MeshFactory.Build(new Mesh(MeshShape.Sphere, new Vector3(2), 32)));

        foreach (var pattern in Enum.GetValues<SurfacePattern>())
        {
            var mask = PatternMasks.Paint(pattern);
            _masks[pattern] = UploadTexture(mask.Width, mask.Height, mask.Rgba, mipmaps: true);
        }
        _shadowTexture = UploadTexture(64, 64, Sprites.SoftShadow(64), mipmaps: true);
        _particleTexture = UploadTexture(64, 64, Sprites.ShadedBall(64), mipmaps: true);
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    internal static Texture2D UploadTexture(int w, int h, byte[] rgba, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static RMesh Upload(MeshData data)
    {
        var mesh = new RMesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < data.VertexCount; i++)
        {
            v[i] = data.Positions[i];
            n[i] = data.Normals[i];
            uv[i] = data.Uvs[i];
        }
        data.RenderIndices().AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The mesh at a detail that keeps its outline within about half a pixel of the true curve:
    /// far balls use a fraction of the triangles, which matters with hundreds of them.
    /// </summary>
    private RMesh MeshFor(Mesh mesh, in Matrix4x4 world)
    {
        if (!_meshes.TryGetValue(mesh, out var levels))
        {
            levels = new RMesh?[4];
            _meshes[mesh] = levels;
        }
        // Levels: twice the mesh's detail, its own, a half, a quarter.
        var level = 1;
        if (IsCurved(mesh) && _pixelsPerUnitAtOne > 0)
        {
            var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
            var radius = 0.5f * MathF.Max(MathF.Abs(mesh.Size.X), MathF.Abs(mesh.Size.Z)) * scale;
            var distance = MathF.Max(0.1f, Vector3.Distance(world.Translation, _eye) - radius);
            var pixels = radius * _pixelsPerUnitAtOne / distance;
            for (level = 3; level > 0; level--)
            {
                var slices = 2 * DetailAt(mesh.Detail, level);
                if (pixels * (1 - MathF.Cos(MathF.PI / slices)) < 0.5f) break;
            }
        }
        if (levels[level] is { } m) return m;
        m = Upload(level == 1 ? MeshFactory.Build(mesh) : MeshFactory.BuildSmooth(mesh, DetailAt(mesh.Detail, level)));
        levels[level] = m;
        return m;
    }

    private static int DetailAt(int detail, int level)
    {
        var d = Math.Clamp(detail, 4, 96);
        return Math.Clamp(level == 0 ? d * 2 : d >> (level - 1), 4, 96);
    }

    // A prism's few flat sides are its shape, not an approximation to refine or coarsen.
    private static bool IsCurved(Mesh m) => m.Shape is not (MeshShape.Cube or MeshShape.Plane) && !MeshFactory.HasExactSides(m);

    private void EnsureTarget(int w, int h)
    {
        if (w == _targetW && h == _targetH && _targetW > 0) return;
        if (_targetW > 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetW = w;
        _targetH = h;
    }

    /// <summary>Renders the world for a game view of <paramref name="viewWidth"/> by <paramref name="viewHeight"/> window pixels.</summary>
    public void Render(App app, int viewWidth, int viewHeight, float time)
    {
        viewWidth = Math.Max(1, viewWidth);
        viewHeight = Math.Max(1, viewHeight);
        var ss = Math.Clamp(MathF.Sqrt(MaxTargetPixels / (viewWidth * (float)viewHeight)), 1f, Math.Clamp(MaxSupersampling, 1f, 2f));
        Supersampling = ss;
        EnsureTarget((int)(viewWidth * ss), (int)(viewHeight * ss));

        var rendering = app.Rendering;
        var camera = rendering.MainCamera;
        var skyMat = rendering.Sky;
        var background = camera?.Background ?? PColor.Hex("#1b2a4a");
        var horizon = skyMat is not null ? skyMat.SecondColor : background;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(background.ToRaylib() with { A = 255 });
        LastDrawCount = 0;
        if (camera is null)
        {
            Raylib.EndTextureMode();
            return;
        }
        // Colour blends by alpha as usual; alpha itself accumulates toward opaque, so the picture
        // stays opaque where see-through meshes and particles cover it.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);

        var ct = camera.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var rcam = new Camera3D(RenderSpace.Point(camPos), RenderSpace.Point(camPos + forward), RenderSpace.Direction(up),
            Math.Clamp(camera.FieldOfView, 1f, 179f), CameraProjection.Perspective);
        var near = Math.Max(0.01f, camera.Near);
        var far = Math.Max(near + 1, camera.Far);
        Rlgl.SetClipPlanes(near, far);
        _eye = camPos;
        _pixelsPerUnitAtOne = _targetH / 2f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        Raylib.BeginMode3D(rcam);

        // Lights in render space; a gentle sun when the scene has none.
        Span<Vector3> dirs = stackalloc Vector3[Shaders.MaxLights];
        Span<Vector3> colors = stackalloc Vector3[Shaders.MaxLights];
        var lightCount = 0;
        var lights = rendering.Lights;
        for (var i = 0; i < lights.Count && lightCount < Shaders.MaxLights; i++)
        {
            var l = lights[i];
            dirs[lightCount] = RenderSpace.Direction(l.Transform.Forward);
            colors[lightCount] = l.Color.Rgb() * l.Intensity;
            lightCount++;
        }
        if (lightCount == 0)
        {
            dirs[0] = RenderSpace.Direction(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)));
            colors[0] = new Vector3(0.9f);
            lightCount = 1;
        }

        var fog = rendering.Fog;
        var fogAmount = Math.Clamp(fog.A, 0, 1);

        DrawSky(skyMat, background, rcam.Position, far, dirs[0], colors[0], fog, fogAmount, time);

        // Frame-wide uniforms of the lit shader.
        var ambient = rendering.Ambient.Rgb();
        Set(_lit, _locs.ViewPos, rcam.Position, ShaderUniformDataType.Vec3);
        Set(_lit, _locs.LightCount, lightCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_lit, _locs.LightDir, dirs, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        Raylib.SetShaderValueV(_lit, _locs.LightColor, colors, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        Set(_lit, _locs.Ambient, ambient, ShaderUniformDataType.Vec3);
        Set(_lit, _locs.GroundAmbient, ambient * 0.55f + horizon.Rgb() * 0.08f, ShaderUniformDataType.Vec3);
        Set(_lit, _locs.Horizon, horizon.Rgb(), ShaderUniformDataType.Vec3);
        Set(_lit, _locs.FogColor, fog.Rgb(), ShaderUniformDataType.Vec3);
        Set(_lit, _locs.FogAmount, fogAmount, ShaderUniformDataType.Float);
        Set(_lit, _locs.FogNear, Math.Min(18f, far * 0.2f), ShaderUniformDataType.Float);
        Set(_lit, _locs.FogFar, Math.Min(120f, far * 0.8f), ShaderUniformDataType.Float);
        Set(_lit, _locs.Time, time, ShaderUniformDataType.Float);

        Collect(rendering, camPos);

        for (var i = 0; i < _opaqueCount; i++) DrawRenderer(ref _opaque[i]);
        DrawShadows();
        if (_transparentCount > 1) _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
        for (var i = 0; i < _transparentCount; i++) DrawRenderer(ref _transparent[i]);
        DrawParticles(app, rcam);

        // Drop references so destroyed entities are not kept alive by the buffers.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);

        Raylib.EndMode3D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static void Set<T>(Shader s, int loc, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, value, type);
    }

    private void DrawSky(Material? sky, PColor background, Vector3 eye, float far, Vector3 sunDir, Vector3 sunColor, PColor fog, float fogAmount, float time)
    {
        var top = sky?.Color ?? background;
        var horizon = sky?.SecondColor ?? background;
        var stars = sky?.Pattern == SurfacePattern.Stars ? 1f : 0f;
        Set(_sky, _skyLocs.Top, top.Rgb(), ShaderUniformDataType.Vec3);
        Set(_sky, _skyLocs.Horizon, horizon.Rgb(), ShaderUniformDataType.Vec3);
        Set(_sky, _skyLocs.Stars, stars, ShaderUniformDataType.Float);
        Set(_sky, _skyLocs.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Set(_sky, _skyLocs.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Set(_sky, _skyLocs.FogColor, fog.Rgb(), ShaderUniformDataType.Vec3);
        Set(_sky, _skyLocs.FogAmount, fogAmount, ShaderUniformDataType.Float);
        Set(_sky, _skyLocs.Time, time, ShaderUniformDataType.Float);
        // A dome around the eye, inside the far plane, behind everything.
        var radius = far * 0.45f;
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_skyDome, _skyMaterial, m);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Collect(RenderSettings rendering, Vector3 camPos)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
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
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaqueCount * 2);
                _opaque[_opaqueCount++] = item;
            }
        }
    }

    private void DrawRenderer(ref DrawItem item)
    {
        var r = item.Renderer;
        var mesh = r.Mesh;
        var mat = r.DrawMaterial;
        ref readonly var w = ref item.World;
        var gpu = MeshFor(mesh, w);
        var objScale = new Vector3(
            new Vector3(w.M11, w.M12, w.M13).Length(),
            new Vector3(w.M21, w.M22, w.M23).Length(),
            new Vector3(w.M31, w.M32, w.M33).Length());

        var pattern = mat.Pattern is SurfacePattern.SkyGradient or SurfacePattern.Stars ? SurfacePattern.Plain : mat.Pattern;
        var scale = MathF.Max(0.01f, mat.PatternScale);
        var boxed = GroundProbe.IsGroundShape(mesh.Shape) || mesh.Shape == MeshShape.Cone;
        Vector2 uvScale;
        if (pattern == SurfacePattern.Face) { uvScale = Vector2.One; boxed = false; }
        else if (boxed)
        {
            var extent = MathF.Max(MathF.Abs(mesh.Size.X) * objScale.X, MathF.Abs(mesh.Size.Z) * objScale.Z);
            uvScale = new Vector2(scale / MathF.Max(0.01f, extent));
        }
        else if (pattern == SurfacePattern.Stripes) uvScale = new Vector2(scale, 1);
        else uvScale = new Vector2(scale, MathF.Max(1, MathF.Round(scale / 2)));

        var second = mat.SecondColor;
        var ink = mat.InkColor.Rgb();

        Set(_lit, _locs.UvMode, boxed ? 1 : 0, ShaderUniformDataType.Int);
        Set(_lit, _locs.ObjScale, objScale, ShaderUniformDataType.Vec3);
        Set(_lit, _locs.UvScale, uvScale, ShaderUniformDataType.Vec2);
        Set(_lit, _locs.UvOffset, mat.GetTextureOffset("_MainTex"), ShaderUniformDataType.Vec2);
        Set(_lit, _locs.SecondColor, second.Rgba(), ShaderUniformDataType.Vec4);
        Set(_lit, _locs.InkColor, ink, ShaderUniformDataType.Vec3);
        Set(_lit, _locs.Emission, mat.Emission.Rgb(), ShaderUniformDataType.Vec3);
        Set(_lit, _locs.Gloss, Math.Clamp(mat.Glossiness, 0, 1), ShaderUniformDataType.Float);
        Set(_lit, _locs.Unlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Set(_lit, _locs.Water, pattern == SurfacePattern.Water ? 1f : 0f, ShaderUniformDataType.Float);

        var map = &_litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _masks[pattern];
        map->Color = mat.Color.ToRaylib();
        Raylib.DrawMesh(gpu, _litMaterial, RenderSpace.ToRaylib(item.World));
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
        foreach (var levels in _meshes.Values)
            foreach (var m in levels)
                if (m is { } mesh) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        foreach (var t in _masks.Values) Raylib.UnloadTexture(t);
        _masks.Clear();
        if (_targetW > 0) Raylib.UnloadRenderTexture(_target);
        _targetW = _targetH = 0;
        if (_lit.Id != 0) Raylib.UnloadShader(_lit);
        if (_sky.Id != 0) Raylib.UnloadShader(_sky);
        Raylib.UnloadMesh(_skyDome);
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadTexture(_particleTexture);
    }
}
