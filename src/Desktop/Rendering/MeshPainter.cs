using System.Numerics;
using Raylib_cs;
using Tarvok.Platform.Rendering;
using PColor = Tarvok.Platform.Rendering.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using Mesh = Tarvok.Platform.Rendering.Mesh;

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
    private readonly Dictionary<Mesh, RMesh?[]> _meshes = new();
    private readonly Dictionary<SurfacePattern, Texture2D> _masks = new();
    private readonly Vector3[] _lightDirs = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[Shaders.MaxLights];
    // Programs by light count, built when a view first has that many; index 0 unused.
    private readonly ShaderProgram<LitUniform>?[] _litPrograms = new ShaderProgram<LitUniform>?[Shaders.MaxLights + 1];
    private readonly ShaderProgram<LitUniform>?[] _waterPrograms = new ShaderProgram<LitUniform>?[Shaders.MaxLights + 1];
    private ShaderProgram<LitUniform> _lit = null!;
    private ShaderProgram<LitUniform> _water = null!;
    private RMaterial _litMaterial;
    private RMaterial _waterMaterial;
    private float _pixelsPerUnitAtOne;
    private Vector3 _eye;

    /// <summary>The water's program for a sun and a fill light, as a match has them, which the quality probe times.</summary>
    public ShaderProgram<LitUniform> WaterProgram => ProgramFor(_waterPrograms, 2, water: true);

    /// <summary>The first light's direction and colour in render space (the sky's sun).</summary>
    public Vector3 SunDirection => _lightDirs[0];
    public Vector3 SunColor => _lightColors[0];

    public void Load()
    {
        _litMaterial = Raylib.LoadMaterialDefault();
        _waterMaterial = Raylib.LoadMaterialDefault();
        UsePrograms(2); // a sun and a fill light, as the scenes have them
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

    private static ShaderProgram<LitUniform> ProgramFor(ShaderProgram<LitUniform>?[] programs, int lights, bool water) =>
        programs[lights] ??= new ShaderProgram<LitUniform>(Shaders.LitVertex, Shaders.LitFragment(lights, water));

    private void UsePrograms(int lights)
    {
        _lit = ProgramFor(_litPrograms, lights, water: false);
        _water = ProgramFor(_waterPrograms, lights, water: true);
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
        UsePrograms(count);
    }

    /// <summary>Sets the view-wide uniforms; call after <see cref="SetLights"/>, before the first <see cref="Draw"/> of the view.</summary>
    public void BeginView(in LitView view)
    {
        _eye = view.Eye;
        _pixelsPerUnitAtOne = view.PixelsPerUnitAtOne;
        SetView(_lit, view);
        SetView(_water, view);
    }

    private void SetView(ShaderProgram<LitUniform> p, in LitView view)
    {
        var ambient = view.Ambient.Rgb();
        var horizon = view.Horizon.Rgb();
        p.Set(LitUniform.ViewPos, RenderSpace.Point(view.Eye));
        p.Set(LitUniform.LightDir, _lightDirs.AsSpan());
        p.Set(LitUniform.LightColor, _lightColors.AsSpan());
        p.Set(LitUniform.Ambient, ambient);
        p.Set(LitUniform.GroundAmbient, ambient * 0.55f + horizon * 0.08f);
        p.Set(LitUniform.HorizonColor, horizon);
        p.Set(LitUniform.FogColor, view.Fog.Rgb());
        p.Set(LitUniform.FogAmount, view.FogAmount);
        p.Set(LitUniform.FogNear, view.FogNear);
        p.Set(LitUniform.FogFar, view.FogFar);
        p.Set(LitUniform.Time, view.Time);
    }

    /// <summary>Draws <paramref name="r"/>'s mesh at <paramref name="world"/> (see <see cref="RenderSpace.WorldMatrix"/>).</summary>
    public void Draw(MeshRenderer r, in Matrix4x4 world)
    {
        var mesh = r.Mesh;
        var mat = r.DrawMaterial;
        ref readonly var w = ref world;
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

        var water = pattern == SurfacePattern.Water;
        var p = water ? _water : _lit;
        p.Set(LitUniform.UvMode, boxed ? 1 : 0);
        p.Set(LitUniform.ObjScale, objScale);
        p.Set(LitUniform.UvScale, uvScale);
        p.Set(LitUniform.UvOffset, mat.GetTextureOffset("_MainTex"));
        p.Set(LitUniform.SecondColor, mat.SecondColor.Rgba());
        p.Set(LitUniform.InkColor, mat.InkColor.Rgb());
        p.Set(LitUniform.Emission, mat.Emission.Rgb());
        p.Set(LitUniform.Gloss, Math.Clamp(mat.Glossiness, 0, 1));
        p.Set(LitUniform.Unlit, mat.Unlit ? 1f : 0f);

        var material = water ? _waterMaterial : _litMaterial;
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _masks[pattern];
        map->Color = mat.Color.ToRaylib();
        Raylib.DrawMesh(gpu, material, RenderSpace.ToRaylib(world));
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

    public void Dispose()
    {
        foreach (var levels in _meshes.Values)
            foreach (var m in levels)
                if (m is { } mesh) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        foreach (var t in _masks.Values) Raylib.UnloadTexture(t);
        _masks.Clear();
        foreach (var p in _litPrograms) p?.Dispose();
        foreach (var p in _waterPrograms) p?.Dispose();
    }
}
