using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop;
using Tarvok.Game.content;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using Color = Tarvok.Platform.Rendering.Color;

namespace Tarvok.Bench;

/// <summary>
/// The twelve arena levels as the map screen previews them, in a grid on one canvas (every level
/// inactive, as all but the chosen one are in the game): how long the pictures take to appear,
/// what a frame costs once they are in, and a screenshot to look at. Needs a display: run under
/// `xvfb-run -a -s "-screen 0 1400x2000x24"` for a full-size picture.
/// </summary>
public static class PreviewCheck
{
    private const int Columns = 3;

    [QuickReport("previews")]
    public static void Quick()
    {
        if (!WindowReports.HasDisplay()) return;
        var shot = Path.Combine(Path.GetTempPath(), "tarvok-previews.png");
        var options = HostOptions.Parse(["--data-dir", WindowReports.FreshFolder("previews"), "--frames", "1", "--screenshot", shot], out _)!;
        using var host = new GameHost(options, paced: false);
        if (!host.Open()) return;
        Raylib.SetWindowSize(810, 1440);
        host.Start(Build);

        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (host.Previews.Rendered < ArenaLevels.Count && frames < 200)
        {
            host.Step();
            frames++;
        }
        var fill = sw.Elapsed.TotalMilliseconds;
        for (var i = 0; i < 60; i++) host.Step();
        const int measured = 300;
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < measured; i++) host.Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var (rendered, held) = host.Previews;
        Console.WriteLine($"{ArenaLevels.Count} previews in {frames} frames ({fill:0} ms); then {sw.Elapsed.TotalMilliseconds / measured:0.00} ms per frame, " +
                          $"{bytes / (double)measured:0.0} bytes allocated per frame; {rendered} pictures rendered, {held} held");
        Console.WriteLine(host.Run() == 0 ? $"screenshot: {shot}" : "the screenshot could not be written");
    }

    private static void Build(App app)
    {
        var cam = app.CreateEntity("Camera");
        cam.Add<Camera>().Background = Color.Hex("#1b2a4a");
        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var rows = (ArenaLevels.Count + Columns - 1) / Columns;
        var cell = new Vector2(UiCanvas.ReferenceSize.X / Columns, UiCanvas.ReferenceSize.Y / rows);
        for (var i = 0; i < ArenaLevels.Count; i++)
        {
            var level = ArenaLevels.Build(app, i);
            var centre = new Vector2((i % Columns + 0.5f) * cell.X, (i / Columns + 0.5f) * cell.Y);
            var page = canvas.AddChild("Page" + i);
            var rect = page.Add<UiRect>();
            rect.Anchor = Vector2.Zero;
            rect.Position = centre - new Vector2(0, 30);
            rect.Size = new Vector2(cell.X - 40, cell.Y - 110);
            page.Add<UiPreview>().Subject = level.Root;
            var title = canvas.AddChild("Title" + i);
            var tr = title.Add<UiRect>();
            tr.Anchor = Vector2.Zero;
            tr.Position = centre + new Vector2(0, cell.Y / 2 - 50);
            tr.Size = new Vector2(cell.X - 20, 60);
            var t = title.Add<UiText>();
            t.Text = i + "  " + level.Title;
            t.FontSize = 40;
            t.Bold = true;
        }
    }
}
