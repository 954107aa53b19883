using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop;
using Tarvok.Desktop.Rendering;
using Tarvok.Game.flow;
using Tarvok.Platform.Runtime;

namespace Tarvok.Bench;

/// <summary>
/// A real 16-ball Survival match played in the window by the desktop host, against a bare Raylib-cs
/// program drawing the same kind of picture in the same window and process (<see cref="BareArena"/>),
/// in alternating blocks so that other work on the machine hits both alike: paced to 60 frames a
/// second as the game runs, and unpaced (what a frame costs in wall and processor time). Once on the
/// machine as it is, once with half its cores kept busy by processes the report starts and stops.
/// Needs a display: `xvfb-run -a`; with TARVOK_PLAY_SHOTS=DIR it keeps a picture of each side there.
/// </summary>
public static class PlayBench
{
    private const int Block = 60;
    private const int Rounds = 6;
    private const int Settle = 240;

    [QuickReport("play")]
    public static void Quick()
    {
        if (!WindowReports.HasDisplay()) return;
        using var host = WindowReports.OpenMatch("play", seed: 3, paced: true);
        if (host is null) return;
        Log.SetOutput(TextWriter.Null);

        // Into the match (the start sequence), and both sides past their first frames.
        for (var i = 0; i < 200; i++) host.Step();
        Shoot("game");
        // The floor draws at the game's best quality, whatever the game has settled on meanwhile.
        var best = host.BestScale;
        using var floor = new BareArena(MatchCamera(host), bodyRings: 12, supersampling: best);
        for (var i = 0; i < 30; i++) floor.Frame();
        Shoot("floor");

        var idle = Measure(host, floor);
        var cores = Math.Max(1, Environment.ProcessorCount / 2);
        Sides busy;
        double busyLoad;
        using (new MachineLoad(cores))
        {
            busy = Measure(host, floor);
            busyLoad = LoadAverage();
        }
        Log.SetOutput(Console.Error);

        Console.WriteLine($"16-ball Survival match in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window: the game drew {Median(Draws):0} meshes, {Median(Triangles):N0} triangles a frame (medians); " +
                          $"the floor {floor.Meshes} meshes, {floor.Triangles:N0} triangles (16 balls of 7 parts, a floor, a bridge, textured water, a score panel), " +
                          $"at {best:0.##}x, {(floor.Direct ? "straight into the window" : "into a picture copied into the window")} as the game's");
        Print($"idle (load average {LoadAverage():0.0} at the end)", idle);
        Print($"busy ({cores} of {Environment.ProcessorCount} cores kept busy by the report, load average {busyLoad:0.0})", busy);
        Console.WriteLine($"  (medians of {Rounds} alternating blocks of {Block} frames, ranges over the blocks)");
    }

    // With TARVOK_PLAY_SHOTS=DIR, the last frame of each side is kept there, to see that they compare.
    private static void Shoot(string side)
    {
        if (Environment.GetEnvironmentVariable("TARVOK_PLAY_SHOTS") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.Combine(dir, side + ".png"));
        Raylib.UnloadImage(image);
    }

    private static void Print(string title, Sides s)
    {
        Console.WriteLine($"  {title}:");
        Console.WriteLine($"    paced to 60 fps: game {s.Paced.Game} ms a frame ({1000 / s.Paced.Game.Median:0.0} fps), floor {s.Paced.Floor} ms, " +
                          $"ratio x{s.Paced.Game.Median / s.Paced.Floor.Median:0.00} (goal: within x1.10); 95th percentile frame: game {s.Paced.GameP95:0.0} ms, floor {s.Paced.FloorP95:0.0} ms; " +
                          $"the game settled on {s.Settled}");
        Console.WriteLine($"    unpaced: wall game {s.Unpaced.Game} ms, floor {s.Unpaced.Floor} ms, ratio x{s.Unpaced.Game.Median / s.Unpaced.Floor.Median:0.00}; " +
                          $"processor game {s.Unpaced.GameCpu} ms, floor {s.Unpaced.FloorCpu} ms, ratio x{s.Unpaced.GameCpu.Median / s.Unpaced.FloorCpu.Median:0.00} (goal: within x1.5 for both)");
    }

    /// <summary>A median with the range it came from.</summary>
    private readonly record struct Spread(double Median, double Low, double High)
    {
        public static Spread Of(double[] values)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            return new Spread(sorted[sorted.Length / 2], sorted[0], sorted[^1]);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Median:0.00} ({Low:0.00}-{High:0.00})");
    }

    private readonly record struct Figures(Spread Game, Spread Floor, Spread GameCpu, Spread FloorCpu, double GameP95, double FloorP95);

    private readonly record struct Sides(Figures Paced, Figures Unpaced, string Settled);

    // Paced, after a few seconds in which the game's quality settles to the machine as it is now;
    // then unpaced, at the best quality (as the floor draws).
    private static Sides Measure(GameHost host, BareArena floor)
    {
        for (var i = 0; i < Settle; i++)
        {
            KeepPlaying(host);
            host.Step();
        }
        var paced = Compare(host, floor);
        var settled = host.QualityName;
        host.Paced = floor.Paced = false;
        host.ResetQuality();
        var unpaced = Compare(host, floor);
        host.Paced = floor.Paced = true;
        return new Sides(paced, unpaced, settled);
    }

    private static Figures Compare(GameHost host, BareArena floor)
    {
        var game = new double[Rounds];
        var bare = new double[Rounds];
        var gameCpu = new double[Rounds];
        var bareCpu = new double[Rounds];
        var gameFrames = new List<double>();
        var bareFrames = new List<double>();
        for (var r = 0; r < Rounds; r++)
        {
            (bare[r], bareCpu[r]) = Time(floor.Frame, bareFrames);
            KeepPlaying(host);
            (game[r], gameCpu[r]) = Time(() =>
            {
                host.Step();
                Draws.Add(host.LastDrawCount);
                Triangles.Add(host.LastTriangleCount);
            }, gameFrames);
        }
        return new Figures(Spread.Of(game), Spread.Of(bare), Spread.Of(gameCpu), Spread.Of(bareCpu), P95(gameFrames), P95(bareFrames));
    }

    // A match the player has lost or won is played again, so that every block times a match in play.
    private static void KeepPlaying(GameHost host)
    {
        if (MenuSystem.instance is not { } menu || !(menu.LosePanel?.ActiveSelf == true || menu.WinPanel?.ActiveSelf == true)) return;
        menu.BTN_Retry();
        for (var i = 0; i < 200; i++) host.Step();
    }

    // Milliseconds a frame, in wall time and in the processor time of every thread of the process.
    private static (double Wall, double Cpu) Time(Action frame, List<double> frames)
    {
        using var self = Process.GetCurrentProcess();
        frame(); // the first frame of a block waits out the other side's last one
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        var start = Stopwatch.GetTimestamp();
        var last = start;
        for (var i = 0; i < Block; i++)
        {
            frame();
            var now = Stopwatch.GetTimestamp();
            frames.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        self.Refresh();
        return ((last - start) * 1000.0 / Stopwatch.Frequency / Block, (self.TotalProcessorTime - cpu).TotalMilliseconds / Block);
    }

    private static readonly List<double> Draws = new(), Triangles = new();

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Takes the pooled frames of all blocks: with 360 of them, index 342 after sorting. The list
    /// must not be empty.
    /// </summary>
    private static double P95(List<double> frames)
    {
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        return sorted[(int)(sorted.Length * 0.95)];
    }

    /// <summary>The one-minute load average where the system tells it (Linux), else NaN.</summary>
    internal static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }

    // The match's camera in render space, as the world renderer sets it up.
    private static Camera3D MatchCamera(GameHost host)
    {
        var camera = host.App.Rendering.MainCamera ?? throw new InvalidOperationException("the match has no camera");
        var t = camera.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        return new Camera3D(RenderSpace.Point(t.Position), RenderSpace.Point(t.Position + forward), RenderSpace.Direction(up), camera.FieldOfView, CameraProjection.Perspective);
    }
}
