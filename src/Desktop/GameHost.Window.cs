using Raylib_cs;
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Input;
using Tarvok.Platform.Core;

namespace Tarvok.Desktop;

// Window placement: the last run's place, full screen, a monitor too small, and the screen the game measures on.
public sealed partial class GameHost
{
    private (int x, int y, int w, int h)? _windowedPlace;

    // The last run's window, where it still lies on a monitor (one may have been unplugged since).
    private static bool RestorePlace(WindowPlace? place)
    {
        if (place is not { IsSane: true } p) return false;
        var monitors = Raylib.GetMonitorCount();
        for (var m = 0; m < monitors; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            var (mw, mh) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            // The title bar's corner must be on the monitor, and the window no taller than it.
            if (p.X >= at.X && p.Y >= at.Y && p.X < at.X + mw - 40 && p.Y < at.Y + mh - 40 && p.Height <= mh)
            {
                Raylib.SetWindowSize(p.Width, p.Height);
                Raylib.SetWindowPosition(p.X, p.Y);
                return true;
            }
        }
        return false;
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

    // A 960-pixel window does not fit every screen: leave room for a title bar and a task bar.
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mh <= 0 || DefaultHeight <= mh - 60) return;
        var h = Math.Max(320, mh - 100);
        Raylib.SetWindowSize(h * DefaultWidth / DefaultHeight, h);
    }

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
