using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Rendering;
using Tarvok.Desktop.Ui;
using Tarvok.Game.replay;
using Tarvok.Platform.Core;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;

namespace Tarvok.Desktop.Replay;

/// <summary>
/// Makes an animated GIF of a replay's last moments (the 10 s up to just after the match's end,
/// or the whole match when it is shorter), at a size that shares well. It plays the replay in a
/// run of its own, a little each frame of the window within a small time budget, draws the frames
/// it keeps off-screen with renderers of its own, and encodes them on a worker thread: the game
/// on screen goes on at its pace meanwhile.
/// </summary>
public sealed class ClipMaker : IDisposable
{
    public const int Width = 216, Height = 384;
    public const float Seconds = 10f;
    /// <summary>Seconds of the match shown after its end (the fall, the splash, the panel coming up).</summary>
    public const float AfterEnd = 2f;
    public const int FramesPerSecond = 12;
    /// <summary>Work per frame of the window, in milliseconds.</summary>
    private const double BudgetMs = 3;

    private readonly ReplayRun _run;
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly RenderTarget _target = new();
    private readonly string _path;
    private readonly float _from, _to;
    private readonly List<byte[]> _frames = new();
    private App.RunState? _state;
    private float _nextShot;
    private Task<string?>? _encoding;

    private ClipMaker(ReplayRun run, WorldRenderer world, UiRenderer ui, string path, App.RunState state)
    {
        _run = run;
        _world = world;
        _ui = ui;
        _path = path;
        _state = state;
        var h = run.File.Header;
        var end = h.EndFrame >= 0 ? SecondsAt(run.File, h.EndFrame) + AfterEnd : h.Seconds;
        _to = MathF.Min(h.Seconds, end);
        _from = MathF.Max(0, _to - Seconds);
        _nextShot = _from;
        _target.Resize(Width, Height);
    }

    /// <summary>Where the clip goes.</summary>
    public string Path => _path;

    /// <summary>Frames kept so far, and of the whole clip.</summary>
    public (int Done, int Total) Progress => (_frames.Count, (int)MathF.Ceiling((_to - _from) * FramesPerSecond));

    /// <summary>Starts a clip of <paramref name="file"/>; the run of the caller stays current.</summary>
    public static ClipMaker? Start(ReplayFile file, string folder, WorldRenderer world, UiRenderer ui, Action<App> configure, out string? error)
    {
        var shown = App.KeepRunState();
        try
        {
            var run = ReplayRun.Open(file, out error, configure);
            if (run is null) return null;
            var name = "tarvok-" + file.Header.RecordedAtUtc.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".gif";
            return new ClipMaker(run, world, ui, System.IO.Path.Combine(folder, name), App.KeepRunState());
        }
        finally { shown.Restore(); }
    }

    /// <summary>
    /// A little more of the clip (call once a frame of the window, outside its drawing). Returns
    /// the clip's path once it is written, the message why not when it failed, null meanwhile.
    /// </summary>
    public (bool Done, string? Path, string? Error) Step()
    {
        if (_encoding is { } enc)
        {
            if (!enc.IsCompleted) return (false, null, null);
            return enc.Result is { } err ? (true, null, err) : (true, _path, null);
        }
        var shown = App.KeepRunState();
        _state!.Restore();
        try
        {
            var watch = Stopwatch.StartNew();
            var over = false;
            while (watch.Elapsed.TotalMilliseconds < BudgetMs)
            {
                // The clip ends with the last frame inside its span.
                if (_run.NextDelta is not { } next || _run.SecondsPlayed + next > _to)
                {
                    over = true;
                    break;
                }
                var shoot = _run.SecondsPlayed + next >= _nextShot;
                _run.Step();
                if (!shoot) continue;
                Shoot();
                _nextShot += 1f / FramesPerSecond;
                // One picture a frame of the window is plenty of work.
                break;
            }
            if (over)
            {
                var frames = _frames.ToArray();
                _frames.Clear();
                var path = _path;
                _encoding = Task.Run(() => Encode(frames, path));
            }
        }
        finally
        {
            _state = App.KeepRunState();
            shown.Restore();
        }
        return (false, null, null);
    }

    private void Shoot()
    {
        var app = _run.App;
        var view = ViewLayout.Fit(Width, Height);
        var rect = new Raylib_cs.Rectangle(0, 0, Width, Height);
        _world.Render(app, rect, (float)app.Clock.RealTime);
        _target.Begin();
        Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 24, 255));
        _world.DrawPicture(rect);
        _ui.Draw(app, view);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try { _frames.Add(Pixels(image)); }
        finally { Raylib.UnloadImage(image); }
    }

    // The picture's rows top first (render targets keep them bottom up).
    private static unsafe byte[] Pixels(Raylib_cs.Image image)
    {
        var stride = Width * 4;
        var bytes = new byte[stride * Height];
        var src = new ReadOnlySpan<byte>(image.Data, stride * Height);
        for (var y = 0; y < Height; y++) src.Slice((Height - 1 - y) * stride, stride).CopyTo(bytes.AsSpan(y * stride));
        return bytes;
    }

    private static string? Encode(byte[][] frames, string path)
    {
        if (frames.Length == 0) return "The clip has no pictures.";
        try
        {
            using var gif = new Image<Rgba32>(Width, Height);
            gif.Metadata.GetGifMetadata().RepeatCount = 0;
            var delay = (int)MathF.Round(100f / FramesPerSecond);
            foreach (var f in frames)
            {
                using var frame = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(f, Width, Height);
                frame.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = delay;
                gif.Frames.AddFrame(frame.Frames.RootFrame);
            }
            gif.Frames.RemoveFrame(0);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var temp = path + ".part";
            gif.SaveAsGif(temp, new GifEncoder { ColorTableMode = GifColorTableMode.Global });
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            Log.Platform("could not write the clip: " + e.Message);
            return "The clip could not be written.";
        }
    }

    private static float SecondsAt(ReplayFile file, int frame)
    {
        var frames = file.Tape.Decode();
        if (frames is null) return 0;
        var t = 0f;
        for (var i = 0; i <= frame && i < frames.Length; i++) t += frames[i].Delta;
        return t;
    }

    public void Dispose()
    {
        var shown = App.KeepRunState();
        _state?.Restore();
        _run.Dispose();
        shown.Restore();
        _target.Dispose();
    }
}
