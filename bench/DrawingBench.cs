/*
 * Measures what the desktop host spends on a frame in a large, busy scene without game rules.
 * Quick opens an unpaced GameHost, hands it BuildArena to fill the scene, steps it to warm up,
 * then times a fixed run of steps and prints the averages. BuildArena gives every ball a Wander,
 * which moves it by a formula and not by physics, so transforms change each frame while the
 * entities stay the same. The window has to be open before the scene is started.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvok.Desktop;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Bench;

/// <summary>
/// The desktop host drawing 200 balls on an arena over water, with a few widgets: time per frame
/// (the game's frame plus drawing, unpaced) and managed bytes allocated per frame once running.
/// Needs a display: run under `xvfb-run -a`.
/// </summary>
public static class DrawingBench
{
    private const int Balls = 200;

    [QuickReport("drawing")]
    public static void Quick()
    {
        if (!WindowReports.HasDisplay()) return;
        var options = HostOptions.Parse(["--data-dir", WindowReports.FreshFolder("drawing")], out _)!;
        using var host = new GameHost(options, paced: false);
        if (!host.Open()) return;
        host.Start(BuildArena);

        // These steps stay out of the figures, so that first-use costs such as JIT compilation
        // weigh less on the averages.
        for (var i = 0; i < 120; i++) host.Step();
        const int frames = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcs = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) host.Step();
        sw.Stop();
        // Read before the report line is built, so that line's strings are not charged to the
        // frames. The counter covers this thread only.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{Balls} balls, {host.LastDrawCount} meshes a frame: {sw.Elapsed.TotalMilliseconds / frames:0.00} ms per frame " +
                          $"({frames / sw.Elapsed.TotalSeconds:0} frames a second), {bytes / (double)frames:0.0} bytes allocated per frame, " +
                          $"{GC.CollectionCount(0) - gcs} collections ({frames} frames, {host.Supersampling:0.#}x supersampling)");
    }

    /// <summary>Balls that roll about on a floor: every one moves every frame, as in a match.</summary>
    private sealed class Wander : Behaviour
    {
        public float Phase;
        private Vector3 _home;

        /// <summary>
        /// The ball swings around the position it was created with. Phase is of no use here:
        /// BuildArena assigns it only after Add has returned.
        /// </summary>
        protected internal override void OnCreated() => _home = Transform.Position;

        protected internal override void OnFrame()
        {
            // The position is computed from home and time, not added up, so it cannot drift and
            // stays within 1.5 of home on each axis.
            var t = Clock.Time + Phase;
            Transform.Position = _home + new Vector3(MathF.Sin(t) * 1.5f, 0, MathF.Cos(t * 0.8f) * 1.5f);
            Transform.Rotate(Vector3.UnitX, Clock.Delta * 180);
        }
    }

    private static void BuildArena(App app)
    {
        app.Rendering.Sky = new Material("Sky") { Pattern = SurfacePattern.SkyGradient, Color = Color.Hex("#4aa3ff"), SecondColor = Color.Hex("#d6f0ff") };
        var cam = app.CreateEntity("Main Camera", new Vector3(0, 26, -30));
        cam.Transform.LookAt(Vector3.Zero);
        cam.Add<Camera>().FieldOfView = 55;
        var sun = app.CreateEntity("Sun");
        sun.Transform.LookAt(new Vector3(0.4f, -1, 0.5f));
        sun.Add<Light>();

        var floor = app.CreateEntity("Floor", new Vector3(0, -0.5f, 0));
        floor.Tag = "ground";
        var fr = floor.Add<MeshRenderer>();
        fr.Mesh = new Mesh(MeshShape.Cylinder, new Vector3(44, 1, 44), 32);
        fr.SharedMaterial = new Material("Floor") { Color = Color.Hex("#f2d28b"), SecondColor = Color.Hex("#e0b86a"), Pattern = SurfacePattern.Planks, PatternScale = 8 };
        var water = app.CreateEntity("Water", new Vector3(0, -2, 0));
        var wr = water.Add<MeshRenderer>();
        wr.Mesh = new Mesh(MeshShape.Plane, new Vector3(400, 1, 400));
        wr.SharedMaterial = new Material("Water") { Color = Color.Hex("#29b6f6"), SecondColor = Color.Hex("#0277bd"), Pattern = SurfacePattern.Water, PatternScale = 60, Glossiness = 0.8f };

        SurfacePattern[] looks = [SurfacePattern.Face, SurfacePattern.Stripes, SurfacePattern.Dots, SurfacePattern.Checker];
        for (var i = 0; i < Balls; i++)
        {
            // Integer division puts 20 balls on each ring: ball 45 has i / 20 = 2, so its ring is
            // 3 + 2 * 1.9 = 6.8. Adding ring to the angle below turns each ring against the next.
            var ring = 3 + i / 20 * 1.9f;
            var a = i % 20 * MathF.Tau / 20 + ring;
            var ball = app.CreateEntity("Ball" + i, new Vector3(MathF.Cos(a) * ring, 0.5f, MathF.Sin(a) * ring));
            ball.Add<Wander>().Phase = i * 0.37f;
            var r = ball.Add<MeshRenderer>();
            // Each ball has its own material instance, as the game's balls do.
            r.SharedMaterial = new Material("Ball") { Pattern = looks[i % looks.Length], PatternScale = 3, SecondColor = Color.White };
            if (looks[i % looks.Length] == SurfacePattern.Face) r.SharedMaterial.InkColor = new Color(0.1f, 0.07f, 0.09f);
            // The channels repeat after 7, 5 and 3 balls, so a colour returns after 105, and
            // together with the four patterns a look returns only after 420, more than Balls.
            r.Material.Color = new Color(0.3f + i % 7 * 0.1f, 0.4f + i % 5 * 0.12f, 0.9f - i % 3 * 0.25f);
        }

        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var label = canvas.AddChild("Kills");
        var rect = label.Add<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.06f);
        rect.Size = new Vector2(700, 120);
        label.Add<UiImage>().Color = new Color(0, 0, 0, 0.35f);
        var text = label.AddChild("Text");
        text.Add<UiRect>().Stretch = true;
        var t = text.Add<UiText>();
        t.Text = "KILLS 0";
        t.FontSize = 72;
        t.Bold = true;
    }
}
