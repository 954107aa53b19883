using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Ui;
using Tarvok.Game.replay;
using Tarvok.Platform.Core;
using Tarvok.Platform.Replay;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Replay;

/// <summary>
/// A replay on screen: its own run, played at the pace it was recorded (or twice as fast), with a
/// bar of play/pause, 2x, restart, save clip and close. Space plays and pauses, Esc closes. The
/// run takes no input of the player's: its frames bring their own.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    /// <summary>Most recorded frames played in one frame of the window (at 2x on a slow machine).</summary>
    private const int MaxFramesPerStep = 8;

    internal static readonly OverlayRect Bar = new(40, 1690, 1000, 190);
    // Under the game's score box, clear of the timer and pause button: low on the screen the
    // start's steering hint and the notes need the room above the bar.
    internal static readonly OverlayRect Badge = new(40, 192, 250, 72);
    private enum Hit { None, Play, Speed, Restart, Clip, Close }
    private static readonly (Hit Hit, OverlayRect Rect)[] Buttons =
    [
        (Hit.Play, new(70, 1772, 130, 100)),
        (Hit.Speed, new(220, 1772, 150, 100)),
        (Hit.Restart, new(390, 1772, 130, 100)),
        (Hit.Clip, new(540, 1772, 300, 100)),
        (Hit.Close, new(860, 1772, 150, 100)),
    ];

    private readonly Action<App>? _configure;
    private readonly Action? _leadInDraw;
    private readonly TextLayout[] _text = [new(), new(), new(), new()];
    private ReplayRun _run;
    private double _owed;
    private Hit _pressed;
    private bool _wasHeld, _wasCancel, _wasJump;

    private ReplayViewer(ReplayRun run, Action<App>? configure, Action? leadInDraw)
    {
        _run = run;
        _configure = configure;
        _leadInDraw = leadInDraw;
    }

    /// <summary>Opens <paramref name="file"/> in a run of its own; null, with the message to show, when it cannot be played.</summary>
    public static ReplayViewer? Open(ReplayFile file, Action<App>? configure, Action? leadInDraw, out string? error)
    {
        var run = ReplayRun.Open(file, out error, configure, leadInDraw);
        return run is null ? null : new ReplayViewer(run, configure, leadInDraw);
    }

    public App App => _run.App;
    public ReplayFile File => _run.File;
    public bool Paused { get; private set; }
    /// <summary>1 or 2.</summary>
    public int Speed { get; private set; } = 1;
    /// <summary>The player asked to leave the replay.</summary>
    public bool CloseRequested { get; private set; }
    /// <summary>The player asked for a clip; the host takes the request.</summary>
    public bool ClipRequested { get; set; }
    /// <summary>A note to show for a moment (the host shows it).</summary>
    public string? Note { get; set; }
    public bool Ended => _run.Ended;
    public int Frame => _run.Frame;

    /// <summary>The bar's presses and the keys; true when the viewer took the pointer (it takes all of it).</summary>
    public void Update(in ViewLayout view, in RawInput raw)
    {
        var canvas = view.WindowToCanvas(raw.WindowPoint);
        var pressed = raw.Held && !_wasHeld;
        var released = !raw.Held && _wasHeld;
        _wasHeld = raw.Held;
        var hit = HitAt(canvas);
        if (pressed) _pressed = hit;
        if (released)
        {
            if (_pressed == hit) Act(hit);
            _pressed = Hit.None;
        }
        var cancel = (raw.Keys & LogicalKeys.Cancel) != 0;
        if (cancel && !_wasCancel) CloseRequested = true;
        _wasCancel = cancel;
        var jump = (raw.Keys & LogicalKeys.Jump) != 0;
        if (jump && !_wasJump) Act(Hit.Play);
        _wasJump = jump;
    }

    private static Hit HitAt(Vector2 p)
    {
        foreach (var (hit, rect) in Buttons) if (rect.Contains(p)) return hit;
        return Hit.None;
    }

    private void Act(Hit hit)
    {
        switch (hit)
        {
            case Hit.Play:
                if (Ended) Restart();
                else Paused = !Paused;
                break;
            case Hit.Speed: Speed = Speed == 1 ? 2 : 1; break;
            case Hit.Restart: Restart(); break;
            case Hit.Clip: ClipRequested = true; break;
            case Hit.Close: CloseRequested = true; break;
        }
    }

    /// <summary>From the start again, in a fresh run.</summary>
    public void Restart()
    {
        var again = ReplayRun.Open(_run.File, out _, _configure, _leadInDraw);
        if (again is null) return;
        _run.Dispose();
        _run = again;
        _owed = 0;
        Paused = false;
    }

    /// <summary>
    /// Plays the recorded frames that <paramref name="realDelta"/> (at the chosen speed) has made
    /// due, the last with the drawing inside it; with <paramref name="oneFrame"/>, exactly one a
    /// call (steady runs). Draws the standing picture when no frame is due.
    /// </summary>
    public void Advance(float realDelta, bool oneFrame, Action draw)
    {
        if (oneFrame)
        {
            // Steady: Speed frames a call, the last with the drawing inside it, as the recording run drew it.
            for (var i = 0; i < Speed && !Paused && !Ended; i++)
                if (_run.Step(i == Speed - 1 || _run.Remaining == 1 ? draw : null) && (i == Speed - 1 || Ended)) return;
            draw();
            return;
        }
        if (!Paused && !Ended) _owed += realDelta * Speed;
        for (var played = 0; !Paused && played < MaxFramesPerStep && _run.NextDelta is { } next && _owed >= next * 0.999; played++)
        {
            _owed = Math.Max(0, _owed - next);
            _run.Step();
        }
        if (_owed > 0.25) _owed = 0.25; // a stall does not turn into a burst
        draw();
    }

    /// <summary>The bar over the picture: the buttons, the time played and the whole, and a badge that says this is a replay.</summary>
    public void Draw(UiRenderer ui, in ViewLayout view)
    {
        var k = view.Scale;
        var badge = OverlayKit.Px(view, Badge);
        ui.Shape(badge, badge.Height / 2, new RColor(200, 40, 60, 230), 0, default, 0);
        ui.Label(_text[0], "REPLAY", badge, OverlayKit.TextPx(42, k, 9), true, RColor.White, shadow: false);

        var bar = OverlayKit.Px(view, Bar);
        ui.Shape(bar, 40 * k, new RColor(14, 18, 34, 215), 0, default, 0);
        var line = new Rectangle(bar.X + 40 * k, bar.Y + 30 * k, bar.Width - 80 * k, 10 * k);
        ui.Shape(line, line.Height / 2, new RColor(80, 90, 120, 255), 0, default, 0);
        var total = Math.Max(1, File.Header.FrameCount);
        var share = Math.Clamp((_run.Frame + 1) / (float)total, 0f, 1f);
        ui.Shape(new Rectangle(line.X, line.Y, line.Width * share, line.Height), line.Height / 2, new RColor(255, 196, 60, 255), 0, default, 0);

        foreach (var (hit, rect) in Buttons)
        {
            var r = OverlayKit.Px(view, rect);
            var down = _pressed == hit;
            var fill = hit == Hit.Clip ? (down ? new RColor(38, 96, 192, 255) : OverlayKit.Blue) : (down ? new RColor(60, 66, 96, 255) : new RColor(40, 46, 72, 255));
            ui.Shape(r, r.Height / 2, fill, 0, default, 0);
            switch (hit)
            {
                case Hit.Play: ui.Icon(Paused || Ended ? "play" : "pause", OverlayKit.Inset(r, 0.2f), RColor.White); break;
                case Hit.Speed: ui.Label(_text[1], Speed == 2 ? "2x" : "1x", r, OverlayKit.TextPx(48, k, 10), true, Speed == 2 ? new RColor(255, 196, 60, 255) : RColor.White, shadow: false); break;
                case Hit.Restart: ui.Icon("retry", OverlayKit.Inset(r, 0.2f), RColor.White); break;
                case Hit.Clip: ui.Label(_text[2], "SAVE CLIP", r, OverlayKit.TextPx(42, k, 9), true, RColor.White, shadow: false); break;
                case Hit.Close: ui.Icon("close", OverlayKit.Inset(r, 0.24f), RColor.White); break;
            }
        }
        var time = Clock(_run.SecondsPlayed) + " / " + Clock(File.Header.Seconds) + (Ended ? "   the end" : "");
        ui.Label(_text[3], time, new Rectangle(bar.X, bar.Y + 44 * k, bar.Width, 28 * k), OverlayKit.TextPx(26, k, 8), false, OverlayKit.Soft, shadow: false);
    }

    private static string Clock(float seconds)
    {
        var s = (int)MathF.Max(0, seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void Dispose() => _run.Dispose();
}
