using System.Runtime.InteropServices;

namespace Tarvok.Desktop;

/// <summary>Tells, before anything touches the windowing library, whether a window can be opened at all.</summary>
/// <remarks>
/// The windowing library goes on after it fails to open the display or to make its GL context, and
/// then uses the window it never got, which ends the process with SIGSEGV. So on X the display is
/// opened and asked for GLX here first, through the system's own libraries; a GL without its driver
/// shows only once the window asks for its context, and <see cref="WindowComplaint"/> ends the run
/// there. Making a context here as well would load the GL driver before the window does (about
/// 30 ms of start-up on software GL).
/// </remarks>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "Tarvok needs a display: set DISPLAY or run under xvfb-run -a";
    public const string NoXMessage = "Tarvok needs an X display, and this Wayland session offers none: DISPLAY is not set (start XWayland, or run under xvfb-run -a)";

    /// <summary>How long a display may take to answer (one behind a dead network link never does).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>Null when a window can be opened; otherwise the one line to print.</summary>
    public static string? MissingDisplay(Func<string, string?> env) => Begin(env)();

    /// <summary>
    /// Starts the check on a worker, so the caller can do other work while the display answers;
    /// the function returned waits for the answer (see <see cref="MissingDisplay"/>).
    /// </summary>
    public static Func<string?> Begin(Func<string, string?> env)
    {
        // Windows and macOS always have a desktop session when a user starts the game.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return () => null;
        var display = env("DISPLAY");
        // The window library speaks X only: a Wayland session needs its X server (XWayland) to play.
        if (string.IsNullOrEmpty(display))
        {
            var line = string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? NoDisplayMessage : NoXMessage;
            return () => line;
        }
        _display = display;
        var probe = Task.Run(() => ProbeX(display));
        return () => probe.Wait(Patience)
            ? probe.Result
            : $"Tarvok cannot open the display '{display}': it did not answer (check DISPLAY, or run under xvfb-run -a)";
    }

    private static string? _display;

    // Opens the display and asks it for GLX, as the window will; the libraries stay loaded.
    private static unsafe string? ProbeX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "Tarvok cannot open a window: the X11 library (libX11.so.6) is not installed";
        try
        {
            // The window library runs X from several threads, which must be asked for before any other X call.
            ((delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads"))();
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint dpy;
            fixed (byte* n = name) dpy = open(n);
            if (dpy == 0) return $"Tarvok cannot open the display '{display}' (check DISPLAY, or run under xvfb-run -a)";
            try
            {
                return ProbeGlx(dpy, display);
            }
            finally
            {
                close(dpy);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return "Tarvok cannot open a window: the X11 library lacks the functions it needs";
        }
    }

    private static string NoGl(string? display) =>
        $"Tarvok found no OpenGL on the display '{display}' (install the Mesa GL drivers, libgl1-mesa-dri)";

    // Only the server's extension list: choosing a visual or making a context would load the GL driver.
    private static unsafe string? ProbeGlx(nint dpy, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "Tarvok cannot open a window: the GL library (libGL.so.1) is not installed";
        try
        {
            var query = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            int errorBase, eventBase;
            return query(dpy, &errorBase, &eventBase) == 0 ? NoGl(display) : null;
        }
        catch (EntryPointNotFoundException)
        {
            return NoGl(display);
        }
    }

    /// <summary>
    /// Told each line the windowing library logs while it opens the window. Its GL complaints mean
    /// it got no context (a GL without its driver, or too old a GL) and would crash next: the run
    /// ends here with status 3 and one line, once <paramref name="settle"/> has let the workers
    /// finish what they write.
    /// </summary>
    public static void WindowComplaint(string line, Action settle)
    {
        if (!line.StartsWith("GLFW: Error:", StringComparison.Ordinal) || !line.Contains(" GLX: ", StringComparison.Ordinal)) return;
        settle();
        Console.Error.WriteLine(NoGl(_display ?? Environment.GetEnvironmentVariable("DISPLAY")));
        Environment.Exit(3);
    }
}
