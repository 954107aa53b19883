namespace Tarvok.Desktop;

/// <summary>Tells, before anything touches the windowing library, whether a window can be opened at all.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "Tarvok needs a display: set DISPLAY or run under xvfb-run -a";

    /// <summary>Null when a display may exist; otherwise the one line to print.</summary>
    public static string? MissingDisplay(Func<string, string?> env)
    {
        // Windows and macOS always have a desktop session when a user starts the game.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return NoDisplayMessage;
    }
}
