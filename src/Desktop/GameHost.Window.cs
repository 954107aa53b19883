using Raylib_cs;
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Input;
using Tarvok.Platform.Core;

namespace Tarvok.Desktop;

// Window placement: the last run's place, full screen, a monitor too small, and the screen the game measures on.
public sealed partial class GameHost
{
    private (int x, int y, int w, int h)? _windowedPlace;

    // The last run's window, wholly on a connected monitor (one may have been unplugged since).
    private static bool RestorePlace(WindowPlace? place)
    {
        var monitors = new MonitorArea[Raylib.GetMonitorCount()];
        for (var m = 0; m < monitors.Length; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            monitors[m] = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        if (place?.OnMonitors(monitors) is not { } p) return false;
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        return true;
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void ToggleFullScreen()
    {
        if (!IsFullScreen) NoteWindowedPlace();
        Raylib.ToggleBorderlessWindowed();
    }

    private void NoteWindowedPlace()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        _windowedPlace = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // The first window at the display's scale, so that text and edges are drawn at device pixels.
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = DefaultWindowSize(Raylib.GetWindowScaleDPI().Y, Raylib.GetMonitorHeight(monitor));
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        // The window was centred at its first size: centre it again at this one.
        var at = Raylib.GetMonitorPosition(monitor);
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>
    /// The first window's size in device pixels: 540x960 times the display's scale (2 on a
    /// HiDPI desktop), smaller where the monitor is too short for it, leaving room for a title bar
    /// and a task bar.
    /// </summary>
    internal static (int Width, int Height) DefaultWindowSize(float scale, int monitorHeight)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 1f, 4f) : 1f;
        var h = (int)MathF.Round(DefaultHeight * scale);
        if (monitorHeight > 0 && h > monitorHeight - 60) h = Math.Max(WindowPlace.MinHeight, monitorHeight - 100);
        return ((int)MathF.Round(h * (float)DefaultWidth / DefaultHeight), h);
    }

    // A minimised window is an app sent to the background (the app-open ad follows its return);
    // focus moving elsewhere only pauses a match, which the game decides.
    private void ReportWindowState(App app)
    {
        app.Ads.ReportForeground(!Raylib.IsWindowMinimized());
        var focused = Raylib.IsWindowFocused();
        if (focused == _focusReported) return;
        _focusReported = focused;
        PostFocus(app, focused);
    }

    private static void PostFocus(App app, bool focused) => app.MainThread.Post(() => app.Services.ReportFocus(focused));

    private bool _focusReported = true;

    // The game measures banners on the screen it is told of: the game view, at the window's density.
    private static ScreenMetrics MeasureScreen(App app, in ViewLayout view)
    {
        var screen = ScreenMetrics.Of(view, Raylib.GetWindowScaleDPI().Y);
        TellScreen(app, screen);
        return screen;
    }

    private static void TellScreen(App app, in ScreenMetrics screen)
    {
        app.Services.ScreenHeight = (int)screen.HeightPixels;
        app.Services.Dpi = screen.Dpi;
    }
}
