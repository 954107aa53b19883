using System.Numerics;
using Raylib_cs;
using Tarvok.Platform.Rendering;
using Mesh = Tarvok.Platform.Rendering.Mesh;
using PColor = Tarvok.Platform.Rendering.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Tarvok.Desktop.Rendering;

/// <summary>The frame-wide light of one view the lit meshes are drawn in (world units, game axes).</summary>
internal readonly record struct LitView
{
    public required Vector3 Eye { get; init; }
    /// <summary>Picture pixels per world unit at distance 1, which picks the detail of curved meshes.</summary>
    public required float PixelsPerUnitAtOne { get; init; }
    public required PColor Ambient { get; init; }
    public required PColor Horizon { get; init; }
    public PColor Fog { get; init; }
    public float FogAmount { get; init; }
    public float FogNear { get; init; }
    public float FogFar { get; init; }
    public float Time { get; init; }
}

/// <summary>
/// Lit meshes as the world and the arena previews both draw them: the lit program, the pattern
/// masks, each mesh shape uploaded once per detail level, and the lights of the view. Draw calls
/// go between a <c>BeginMode3D</c> and its end; nothing allocates once every shape has been seen.
/// </summary>
internal sealed unsafe class MeshPainter : IDisposable
{
    private readonly Dictionary<Mesh, Shape> _meshes = new();
    private readonly Dictionary<SurfacePattern, Texture2D> _masks = new();
    private readonly Vector3[] _lightDirs = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _diffuseColors = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _specularColors = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _waterSpecularColors = new Vector3[Shaders.MaxLights];
    private int _lightCount = 1;
    // Programs by water or not, plain or not, fog or not and light count (0 unused), built when a view first needs one.
    private readonly ShaderProgram<LitUniform>?[] _programs = new ShaderProgram<LitUniform>?[2 * 2 * 2 * (Shaders.MaxLights + 1)];
    private ShaderProgram<LitUniform> _lit = null!;
    private ShaderProgram<LitUniform> _water = null!;
    private RMaterial _litMaterial;
    private RMaterial _waterMaterial;
    private float _pixelsPerUnitAtOne;
    private Vector3 _eye;
    // The run of draws under way: the program and texture the GL has bound, the camera's matrices.
    private ShaderProgram<LitUniform>? _bound;
    private uint _boundTexture;
    private Matrix4x4 _view, _projection;

    /// <summary>A mesh shape's uploads, one per detail level, and how far from its origin it reaches.</summary>
    private sealed class Shape
    {
        public readonly RMesh?[] Levels = new RMesh?[4];
        public float Reach;
    }

    /// <summary>The water's program for a sun and a fill light, as a match has them, which the quality probe times.</summary>
    public ShaderProgram<LitUniform> WaterProgram => ProgramFor(water: true, plain: false, fog: false, 2);

    /// <summary>The cheaper shading of the lower quality levels (see <see cref="Shaders.Lit"/>), from the next <see cref="BeginView"/> on.</summary>
    public bool Plain { get; set; }

    /// <summary>The first light's direction and colour in render space (the sky's sun).</summary>
    public Vector3 SunDirection => _lightDirs[0];
    public Vector3 SunColor => _lightColors[0];

    public void Load()
    {
        _litMaterial = Raylib.LoadMaterialDefault();
        _waterMaterial = Raylib.LoadMaterialDefault();
        UsePrograms(2, fog: false); // a sun and a fill light, as the scenes have them
        BeginLoad();
        foreach (var (pattern, painting) in _painting!)
        {
            var mask = painting.GetAwaiter().GetResult();
            _masks[pattern] = Gpu.UploadMipmapped(mask);
        }
        _painting = null;
    }

    private (SurfacePattern, Task<Mipmaps>)[]? _painting;

    /// <summary>
    /// Starts on worker threads what <see cref="Load"/> uploads: each pattern mask with its smaller
    /// levels, from the cache folder, or painted and kept there for the next start.
    /// </summary>
    public void BeginLoad() =>
        _painting ??= Array.ConvertAll(Enum.GetValues<SurfacePattern>(), p => (p, Task.Run(() => MaskOf(p, StartupCache.Default))));

    internal static Mipmaps MaskOf(SurfacePattern pattern, StartupCache cache)
    {
        var key = "pattern-" + pattern.ToString().ToLowerInvariant();
        if (cache.Read(key) is { } stored && Mipmaps.TryRead(stored) is { } kept) return kept;
        var mask = PatternMasks.Paint(pattern);
        var made = Mipmaps.Of(mask.Width, mask.Height, mask.Rgba);
        cache.Write(key, made.ToBytes());
        return made;
    }

    private ShaderProgram<LitUniform> ProgramFor(bool water, bool plain, bool fog, int lights)
    {
        ref var p = ref _programs[(((water ? 2 : 0) + (plain ? 1 : 0)) * 2 + (fog ? 1 : 0)) * (Shaders.MaxLights + 1) + lights];
        if (p is null)
        {
            var (vertex, fragment) = Shaders.Lit(lights, water, plain, fog);
            p = new ShaderProgram<LitUniform>(vertex, fragment);
        }
        return p;
    }

    private void UsePrograms(int lights, bool fog)
    {
        _lit = ProgramFor(water: false, Plain, fog, lights);
        _water = ProgramFor(water: true, Plain, fog, lights);
        _litMaterial.Shader = _lit.Shader;
        _waterMaterial.Shader = _water.Shader;
    }

    public static RMesh Upload(MeshData data)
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

    /// <summary>Takes up to <see cref="Shaders.MaxLights"/> of <paramref name="lights"/>; a gentle sun when there are none.</summary>
    public void SetLights(IReadOnlyList<Light> lights)
    {
        Array.Clear(_lightDirs);
        Array.Clear(_lightColors);
        var count = 0;
        for (var i = 0; i < lights.Count && count < Shaders.MaxLights; i++)
        {
            var l = lights[i];
            _lightDirs[count] = RenderSpace.Direction(l.Transform.Forward);
            _lightColors[count] = l.Color.Rgb() * l.Intensity;
            count++;
        }
        if (count == 0)
        {
            _lightDirs[0] = RenderSpace.Direction(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)));
            _lightColors[0] = new Vector3(0.9f);
            count = 1;
        }
        _lightCount = count;
        // The shares of each light in diffuse light and in highlights, as the programs add them up.
        for (var i = 0; i < Shaders.MaxLights; i++)
        {
            _diffuseColors[i] = _lightColors[i] * 0.75f;
            _specularColors[i] = _lightColors[i] * 0.7f;
            // Highlights fade as the light sinks toward the surface's horizon; the water is level.
            _waterSpecularColors[i] = _specularColors[i] * SmoothStep(0, 0.15f, -_lightDirs[i].Y);
        }
    }

    /// <summary>Picks the programs and sets the view-wide uniforms; call after <see cref="SetLights"/>, before the first <see cref="Draw"/> of the view.</summary>
    public void BeginView(in LitView view)
    {
        UsePrograms(_lightCount, fog: view.FogAmount > 0);
        _eye = view.Eye;
        _pixelsPerUnitAtOne = view.PixelsPerUnitAtOne;
        SetView(_lit, view, _specularColors);
        SetView(_water, view, _waterSpecularColors);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private void SetView(ShaderProgram<LitUniform> p, in LitView view, Vector3[] specularColors)
    {
        p.ForgetValues();
        var ambient = view.Ambient.Rgb();
        var horizon = view.Horizon.Rgb();
        p.Set(LitUniform.ViewPos, RenderSpace.Point(view.Eye));
        p.Set(LitUniform.LightDir, _lightDirs.AsSpan());
        p.Set(LitUniform.DiffuseColor, _diffuseColors.AsSpan());
        p.Set(LitUniform.SpecularColor, specularColors.AsSpan());
        p.Set(LitUniform.Ambient, ambient);
        p.Set(LitUniform.GroundAmbient, ambient * 0.55f + horizon * 0.08f);
        p.Set(LitUniform.HorizonColor, horizon);
        p.Set(LitUniform.RimColor, (horizon + Vector3.One) * (0.5f * 0.28f));
        p.Set(LitUniform.FogColor, view.Fog.Rgb());
        p.Set(LitUniform.FogAmount, view.FogAmount);
        p.Set(LitUniform.FogNear, view.FogNear);
        p.Set(LitUniform.FogFar, view.FogFar);
        p.Set(LitUniform.Time, view.Time);
    }

    /// <summary>
    /// Starts a run of <see cref="Draw"/> calls in the current camera (inside <c>BeginMode3D</c>):
    /// from here to <see cref="EndDraws"/> the painter drives the GL itself, binding a program or a
    /// texture only when it changes and setting only the uniforms that do.
    /// </summary>
    public void BeginDraws()
    {
        Rlgl.DrawRenderBatchActive();
        // Raylib's matrices are column-major: as System.Numerics matrices they come transposed.
        _view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        _projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _bound = null;
        _boundTexture = 0;
    }

    /// <summary>Ends the run of draws and leaves the GL as Raylib expects it.</summary>
    public void EndDraws()
    {
        Rlgl.DisableVertexArray();
        if (_boundTexture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        _bound?.Unbind();
        _bound = null;
        _boundTexture = 0;
    }

    /// <summary>
    /// How far from <paramref name="world"/>'s origin the mesh reaches in the world: the radius of a
    /// sphere about <c>world.Translation</c> that holds it (for culling against the view).
    /// </summary>
    public float Reach(Mesh mesh, in Matrix4x4 world)
    {
        var shape = ShapeOf(mesh);
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return shape.Reach * scale;
    }

    /// <summary>Draws <paramref name="r"/>'s mesh at <paramref name="world"/> (see <see cref="RenderSpace.WorldMatrix"/>), between <see cref="BeginDraws"/> and <see cref="EndDraws"/>.</summary>
    public void Draw(MeshRenderer r, in Matrix4x4 world)
    {
        var mesh = r.Mesh;
        var mat = r.DrawMaterial;
        ref readonly var w = ref world;
        var worldR = w * RenderSpace.Mirror;
        // A mesh squashed flat on an axis covers no pixel (and has no normal matrix).
        if (!Matrix4x4.Invert(worldR, out var inverse)) return;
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

        var p = pattern == SurfacePattern.Water ? _water : _lit;
        if (p != _bound)
        {
            _bound?.Unbind();
            p.Bind();
            _bound = p;
        }
        // The colour as Raylib's materials carry it, in bytes: the picture stays what it was.
        var c = mat.Color.ToRaylib();
        p.Set(LitUniform.ColDiffuse, new Vector4(c.R, c.G, c.B, c.A) / 255f);
        p.Set(LitUniform.UvMode, boxed ? 1 : 0);
        p.Set(LitUniform.ObjScale, objScale);
        p.Set(LitUniform.UvScale, uvScale);
        p.Set(LitUniform.UvOffset, mat.GetTextureOffset("_MainTex"));
        p.Set(LitUniform.SecondColor, mat.SecondColor.Rgba());
        p.Set(LitUniform.InkColor, mat.InkColor.Rgb());
        p.Set(LitUniform.Emission, mat.Emission.Rgb());
        var gloss = Math.Clamp(mat.Glossiness, 0, 1);
        // The highlight's exponent (10 matte to 90 glossy, over 16 as the program takes it) and its two strengths.
        p.Set(LitUniform.SpecPower, (10 + 80 * gloss) / 16);
        p.Set(LitUniform.SpecSoft, 0.6f * gloss);
        p.Set(LitUniform.SpecHard, 0.5f * gloss * gloss);
        p.Set(LitUniform.Unlit, mat.Unlit ? 1f : 0f);

        var texture = _masks[pattern].Id;
        if (texture != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
        // As Raylib's own mesh drawing has them: the model, its inverse transposed for normals, model-view-projection.
        p.SetMatrix(LitUniform.MatModel, Matrix4x4.Transpose(worldR));
        p.SetMatrix(LitUniform.MatNormal, inverse);
        p.SetMatrix(LitUniform.Mvp, Matrix4x4.Transpose(worldR * _view * _projection));
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        Triangles += gpu.TriangleCount;
    }

    /// <summary>Triangles drawn since the count was last set to zero (for the reports).</summary>
    public int Triangles { get; set; }

    /// <summary>
    /// The mesh at a detail that keeps its outline within about half a pixel of the true curve:
    /// far balls use a fraction of the triangles, which matters with hundreds of them.
    /// </summary>
    private RMesh MeshFor(Mesh mesh, in Matrix4x4 world)
    {
        var levels = ShapeOf(mesh).Levels;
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

    // The first sight of a shape uploads it at its own detail and measures its reach.
    private Shape ShapeOf(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var shape)) return shape;
        shape = new Shape();
        var data = MeshFactory.Build(mesh);
        var reach = 0f;
        foreach (var p in data.Positions) reach = MathF.Max(reach, p.Length());
        // A coarser level's corners lie on the same surface; a little more covers the finer curve between them.
        shape.Reach = reach * 1.02f;
        shape.Levels[1] = Upload(data);
        _meshes[mesh] = shape;
        return shape;
    }

    private static int DetailAt(int detail, int level)
    {
        var d = Math.Clamp(detail, 4, 96);
        return Math.Clamp(level == 0 ? d * 2 : d >> (level - 1), 4, 96);
    }

    // A prism's few flat sides are its shape, not an approximation to refine or coarsen.
    private static bool IsCurved(Mesh m) => m.Shape is not (MeshShape.Cube or MeshShape.Plane) && !MeshFactory.HasExactSides(m);

    public void Dispose()
    {
        foreach (var shape in _meshes.Values)
            foreach (var m in shape.Levels)
                if (m is { } mesh) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        foreach (var t in _masks.Values) Raylib.UnloadTexture(t);
        _masks.Clear();
        foreach (var p in _programs) p?.Dispose();
    }
}
