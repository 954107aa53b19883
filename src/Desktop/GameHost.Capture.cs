using System.Globalization;
using Raylib_cs;
using Tarvok.Platform.Runtime;

namespace Tarvok.Desktop;

// Capture: F12 into the data folder (never made again), --screenshot of the last frame.
public sealed partial class GameHost
{
    private bool _captureThisFrame;
    private string? _capturePath;
    private bool _captureOk;
    private bool _announce;
    private int _pendingShots;

    // Every F12 gets its picture, one a frame.
    private void TakeScreenshotTaps(int taps)
    {
        _pendingShots = Math.Min(_pendingShots + taps, 30);
        if (_pendingShots == 0 || _captureThisFrame) return;
        _pendingShots--;
        PressScreenshotKey();
    }

    /// <summary>F12: a screenshot with the next picture, or the note why not.</summary>
    internal void PressScreenshotKey()
    {
        if (KeyScreenshotPath() is { } shot) RequestCapture(shot, announce: true);
        else _toast.Show("No folder for screenshots", Now, ToastSeconds);
    }

    // Into the data folder's screenshots; a data folder that was removed is not made again.
    private string? KeyScreenshotPath()
    {
        if (_app?.DataDirectory is not { } data || !Directory.Exists(data)) return null;
        var dir = Path.Combine(data, "screenshots");
        var name = "tarvok-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(dir, name);
    }

    /// <summary>A path as a person reads it: the home folder as "~".</summary>
    public static string ShortPath(string full)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && full.StartsWith(home.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + full[home.TrimEnd(Path.DirectorySeparatorChar).Length..];
        return full;
    }

    private void RequestCapture(string path, bool announce)
    {
        _captureThisFrame = true;
        _capturePath = path;
        _announce = announce;
        _captureOk = false;
    }

    private int FinishCapture(int exit)
    {
        _captureThisFrame = false;
        if (_captureOk)
        {
            if (_announce)
            {
                Log.Detail($"screenshot saved to {_capturePath}");
                _shotNote.Show("Screenshot saved to " + ShortPath(Path.GetFullPath(_capturePath!)), Now, ShotNoteSeconds);
            }
            return exit;
        }
        if (_announce)
        {
            _toast.Show("Could not save the screenshot", Now, ToastSeconds);
            return exit;
        }
        return 1;
    }

    private static unsafe bool Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // The window's own pixels: Raylib's screen grab multiplies the window by the display's
            // scale, which this host already draws at (see FitToMonitor).
            var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var image = new Image
            {
                Data = Rlgl.ReadScreenPixels(w, h),
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Log.Platform($"could not write the screenshot {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Platform($"could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
