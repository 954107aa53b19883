using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tarvok.Bench;

/// <summary>
/// The play report's floor: what a match draws, in kind, by a bare Raylib-cs program in the same
/// window: 16 balls of seven parts each (body, two eyes, two pupils, two shines) at the detail a
/// match draws them, a round floor with a bridge, a textured water plane to the horizon and a
/// small score panel, with plain per-pixel lighting, into the window the way the game's picture
/// goes there. Only what a match adds beyond that is the game's own cost.
/// </summary>
internal sealed class BareArena : IDisposable
{
    private const int Balls = 16;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec2 uvDrift;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale + uvDrift;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec3 N = normalize(fragNormal);
            vec3 L = normalize(vec3(0.4, 1.0, 0.3));
            vec3 V = normalize(viewPos - fragPos);
            float diffuse = max(dot(N, L), 0.0);
            float specular = pow(max(dot(N, normalize(L + V)), 0.0), 32.0);
            vec3 base = colDiffuse.rgb * (0.6 + 0.4 * texture(texture0, fragTexCoord).r);
            finalColor = vec4(base * (0.3 + 0.7 * diffuse) + vec3(0.4 * specular), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _viewPos, _uvScale, _uvDrift;
    private readonly Mesh _body, _part, _water, _floor, _bridge;
    private readonly Texture2D _ripples, _grain, _white;
    private Material _material;
    private readonly Camera3D _camera;
    private readonly Vector3 _centre;
    private RenderTexture2D _picture;
    private float _time;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextFrame;

    public bool Paced { get; set; } = true;

    /// <summary>At a scale of 1 the world goes straight into the window, as the game's does; else through a picture that is copied.</summary>
    public bool Direct { get; }

    /// <summary>Meshes and triangles of one frame.</summary>
    public int Meshes => Balls * 7 + 4;
    public int Triangles => Balls * (_body.TriangleCount + 6 * _part.TriangleCount) + _water.TriangleCount + 2 * _floor.TriangleCount + _bridge.TriangleCount;

    /// <param name="camera">The match's camera in render space, so both sides draw the same view.</param>
    /// <param name="bodyRings">Rings of a ball's body: the detail a match draws its balls at.</param>
    /// <param name="supersampling">The picture's scale over the window, as the game's.</param>
    public BareArena(Camera3D camera, int bodyRings, float supersampling)
    {
        _camera = camera;
        // The floor where the camera looks.
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        _centre = forward.Y < -0.05f ? camera.Position + forward * (camera.Position.Y / -forward.Y) : camera.Target;
        _centre.Y = 0;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _uvScale = Raylib.GetShaderLocation(_shader, "uvScale");
        _uvDrift = Raylib.GetShaderLocation(_shader, "uvDrift");
        _body = Raylib.GenMeshSphere(0.5f, bodyRings, bodyRings * 2);
        _part = Raylib.GenMeshSphere(0.5f, 6, 12);
        _water = Raylib.GenMeshPlane(260, 260, 1, 1);
        _floor = Raylib.GenMeshCylinder(5.5f, 1, 48);
        PatternCaps(_floor, 11);
        _bridge = Raylib.GenMeshCube(2.5f, 1, 6);
        _ripples = Noise(256, cellular: true);
        _grain = Noise(128, cellular: false);
        _white = Noise(4, cellular: false);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Direct = supersampling == 1f;
        _picture = Raylib.LoadRenderTexture((int)(w * supersampling), (int)(h * supersampling));
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
    }

    // Raylib's cylinder leaves its round faces without texture coordinates, so they would show one
    // texel: a match's floors show their pattern, so the floor's must sample one across its face too.
    private static void PatternCaps(Mesh mesh, float size)
    {
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < mesh.VertexCount; i++)
            if (MathF.Abs(n[i].Y) > 0.9f) uv[i] = new Vector2(v[i].X, v[i].Z) / size + new Vector2(0.5f);
        Raylib.UpdateMeshBuffer(mesh, 1, (ReadOnlySpan<Vector2>)uv, 0);
    }

    private static Texture2D Noise(int size, bool cellular)
    {
        var image = cellular ? Raylib.GenImageCellular(size, size, 24) : Raylib.GenImagePerlinNoise(size, size, 0, 0, 4);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public void Frame()
    {
        _time += 1f / 60f;
        if (Direct)
        {
            Raylib.BeginDrawing();
            DrawWorld();
        }
        else
        {
            Raylib.BeginTextureMode(_picture);
            DrawWorld();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Rlgl.DisableColorBlend();
            var source = new Rectangle(0, 0, _picture.Texture.Width, -_picture.Texture.Height);
            Raylib.DrawTexturePro(_picture.Texture, source, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        // The score panel and the pause button a match shows.
        Raylib.DrawRectangleRounded(new Rectangle(16, 20, 140, 64), 0.3f, 8, new Color(40, 60, 90, 200));
        Raylib.DrawText("SCORE", 58, 26, 16, Color.White);
        Raylib.DrawText("0", 78, 44, 32, Color.Gold);
        Raylib.DrawCircle(Raylib.GetScreenWidth() - 60, 52, 32, new Color(40, 60, 90, 200));
        Raylib.EndDrawing();
        if (!Paced) return;
        // As the host waits: to the next 1/60 s, polling meanwhile.
        _nextFrame = Math.Max(_nextFrame + 1.0 / 60, _clock.Elapsed.TotalSeconds);
        while (_nextFrame - _clock.Elapsed.TotalSeconds is var left && left > 0)
        {
            Raylib.WaitTime(Math.Min(left, 0.002));
            Raylib.PollInputEvents();
        }
    }

    private void DrawWorld()
    {
        Raylib.ClearBackground(new Color(74, 163, 255, 255));
        Raylib.BeginMode3D(_camera);
        Raylib.SetShaderValue(_shader, _viewPos, _camera.Position, ShaderUniformDataType.Vec3);
        // Near to far, as a renderer that sorts would: balls, the floor, then the water around it.
        for (var i = 0; i < Balls; i++)
        {
            var a = i * MathF.Tau / Balls + _time * 0.5f;
            var at = _centre + new Vector3(MathF.Cos(a) * 3.5f, 0.5f, MathF.Sin(a) * 3.5f);
            var turn = Matrix4x4.CreateRotationY(-a);
            Draw(_body, _grain, new Color(80 + i * 10, 200 - i * 8, 120, 255), Matrix4x4.CreateTranslation(at), 1);
            for (var side = -1; side <= 1; side += 2)
            {
                Part(new Vector3(side * 0.17f, 0.12f, 0.42f), 0.2f, Color.White);
                Part(new Vector3(side * 0.17f, 0.12f, 0.5f), 0.1f, Color.Black);
                Part(new Vector3(side * 0.2f, 0.25f, 0.38f), 0.06f, Color.White);
            }

            void Part(Vector3 offset, float size, Color colour) =>
                Draw(_part, _white, colour, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * turn * Matrix4x4.CreateTranslation(at), 1);
        }
        Draw(_floor, _grain, new Color(240, 200, 120, 255), Matrix4x4.CreateTranslation(_centre + new Vector3(0, -1, 0)), 6);
        Draw(_floor, _grain, new Color(240, 190, 150, 255), Matrix4x4.CreateTranslation(_centre + new Vector3(0, -1, -16)), 6);
        Draw(_bridge, _grain, new Color(200, 150, 100, 255), Matrix4x4.CreateTranslation(_centre + new Vector3(0, -0.5f, -8)), 4);
        Raylib.SetShaderValue(_shader, _uvDrift, new Vector2(_time * 0.013f, _time * 0.006f), ShaderUniformDataType.Vec2);
        Draw(_water, _ripples, new Color(47, 184, 230, 255), Matrix4x4.CreateTranslation(_centre + new Vector3(0, -2.25f, 0)), 40);
        Raylib.SetShaderValue(_shader, _uvDrift, Vector2.Zero, ShaderUniformDataType.Vec2);
        Raylib.EndMode3D();
    }

    private unsafe void Draw(Mesh mesh, Texture2D texture, Color colour, Matrix4x4 world, float uvScale)
    {
        Raylib.SetShaderValue(_shader, _uvScale, new Vector2(uvScale), ShaderUniformDataType.Vec2);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_picture);
        foreach (var m in new[] { _body, _part, _water, _floor, _bridge }) Raylib.UnloadMesh(m);
        foreach (var t in new[] { _ripples, _grain, _white }) Raylib.UnloadTexture(t);
        Raylib.UnloadShader(_shader);
    }
}
