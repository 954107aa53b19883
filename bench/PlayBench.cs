using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop;
using Tarvok.Platform.Runtime;

namespace Tarvok.Bench;

/// <summary>
/// A real 16-ball Survival match played in the window by the desktop host at its default quality,
/// against a bare Raylib-cs program drawing 16 lit balls in the same window and process, in
/// alternating blocks so that other work on the machine hits both alike. First paced to 60 frames a
/// second as the game runs, then unpaced (what a frame costs). Needs a display: `xvfb-run -a`.
/// </summary>
public static class PlayBench
{
    private const int Block = 60;
    private const int Rounds = 6;

    [QuickReport("play")]
    public static void Quick()
    {
        if (!WindowReports.HasDisplay()) return;
        using var host = WindowReports.OpenMatch("play", seed: 3, paced: true);
        if (host is null) return;
        Log.SetOutput(TextWriter.Null);
        using var bare = new BareBalls();

        // Into the match (the start sequence), and both sides past their first frames.
        for (var i = 0; i < 200; i++) host.Step();
        for (var i = 0; i < 30; i++) bare.Frame();

        var paced = Compare(host, bare);
        host.Paced = bare.Paced = false;
        var unpaced = Compare(host, bare);
        host.Paced = bare.Paced = true;
        Log.SetOutput(Console.Error);

        Console.WriteLine($"16-ball Survival match in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window at {host.Supersampling:0.##}x supersampling, " +
                          $"{host.LastDrawCount} meshes a frame; the bare program: 16 lit balls, no supersampling");
        Console.WriteLine($"  paced to 60 fps: game {paced.Game:0.00} ms a frame ({1000 / paced.Game:0.0} fps), bare {paced.Bare:0.00} ms ({1000 / paced.Bare:0.0} fps), " +
                          $"ratio x{paced.Game / paced.Bare:0.00} (goal: within x1.1); 95th percentile frame: game {paced.GameP95:0.0} ms, bare {paced.BareP95:0.0} ms");
        Console.WriteLine($"  unpaced: game {unpaced.Game:0.00} ms a frame, bare {unpaced.Bare:0.00} ms, ratio x{unpaced.Game / unpaced.Bare:0.00} " +
                          $"(medians of {Rounds} alternating blocks of {Block} frames)");
    }

    private readonly record struct Figures(double Game, double Bare, double GameP95, double BareP95);

    private static Figures Compare(GameHost host, BareBalls bare)
    {
        var game = new double[Rounds];
        var floor = new double[Rounds];
        var gameFrames = new List<double>();
        var bareFrames = new List<double>();
        for (var r = 0; r < Rounds; r++)
        {
            floor[r] = Time(bare.Frame, bareFrames);
            game[r] = Time(() => host.Step(), gameFrames);
        }
        return new Figures(Median(game), Median(floor), P95(gameFrames), P95(bareFrames));
    }

    private static double Time(Action frame, List<double> frames)
    {
        frame(); // the first frame of a block waits out the other side's last one
        var start = Stopwatch.GetTimestamp();
        var last = start;
        for (var i = 0; i < Block; i++)
        {
            frame();
            var now = Stopwatch.GetTimestamp();
            frames.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        return (last - start) * 1000.0 / Stopwatch.Frequency / Block;
    }

    private static double P95(List<double> frames)
    {
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        return sorted[(int)(sorted.Length * 0.95)];
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The floor: 16 balls with a plain per-pixel lit shader, drawn straight into the window.</summary>
    private sealed class BareBalls : IDisposable
    {
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            out vec3 fragPos;
            out vec3 fragNormal;
            void main()
            {
                fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        private const string Fragment = """
            #version 330
            in vec3 fragPos;
            in vec3 fragNormal;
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
                finalColor = vec4(colDiffuse.rgb * (0.3 + 0.7 * diffuse) + vec3(0.4 * specular), 1.0);
            }
            """;

        private readonly Shader _shader;
        private readonly Mesh _sphere;
        private Material _material;
        private readonly int _viewPos;
        private readonly Camera3D _camera = new(new Vector3(0, 11, 9), new Vector3(0, 0, -2.5f), Vector3.UnitY, 60, CameraProjection.Perspective);
        private float _time;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _nextFrame;

        public bool Paced { get; set; } = true;

        public BareBalls()
        {
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
            _sphere = Raylib.GenMeshSphere(0.5f, 24, 32);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
        }

        public unsafe void Frame()
        {
            _time += 1f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(74, 163, 255, 255));
            Raylib.BeginMode3D(_camera);
            Raylib.SetShaderValue(_shader, _viewPos, _camera.Position, ShaderUniformDataType.Vec3);
            for (var i = 0; i < 16; i++)
            {
                var a = i * MathF.Tau / 16 + _time * 0.5f;
                var at = new Vector3(MathF.Cos(a) * 4, 0.5f, MathF.Sin(a) * 4 - 2.5f);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(80 + i * 10, 200 - i * 8, 120, 255);
                Raylib.DrawMesh(_sphere, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at)));
            }
            Raylib.EndMode3D();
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

        public void Dispose()
        {
            Raylib.UnloadMesh(_sphere);
            Raylib.UnloadShader(_shader);
        }
    }
}
