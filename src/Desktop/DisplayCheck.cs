using System.Runtime.InteropServices;

namespace Tarvok.Desktop;

/// <summary>Tells, before anything touches the windowing library, whether a window can be opened at all.</summary>
/// <remarks>
/// The windowing library goes on after it fails to open the display and then calls GL functions it
/// never found, which ends the process with SIGSEGV. So on X the display is opened here first, and
/// a GL context made on it, each through the system's own libraries.
/// </remarks>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "Tarvok needs a display: set DISPLAY or run under xvfb-run -a";
    public const string NoXMessage = "Tarvok needs an X display, and this Wayland session offers none: DISPLAY is not set (start XWayland, or run under xvfb-run -a)";

    /// <summary>How long a display may take to answer (one behind a dead network link never does).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Null when a window can be opened; otherwise the one line to print. With
    /// <paramref name="keepOpen"/> the probe's connection stays open until <see cref="Release"/>:
    /// the GL driver it loaded stays loaded with it, so the window that follows does not load it
    /// again (about 40 ms of start-up on software GL).
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> env, bool keepOpen = false)
    {
        // Windows and macOS always have a desktop session when a user starts the game.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        // The window library speaks X only: a Wayland session needs its X server (XWayland) to play.
        if (string.IsNullOrEmpty(display)) return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? NoDisplayMessage : NoXMessage;
        var probe = Task.Run(() => ProbeX(display, keepOpen));
        if (!probe.Wait(Patience)) return $"Tarvok cannot open the display '{display}': it did not answer (check DISPLAY, or run under xvfb-run -a)";
        return probe.Result;
    }

    private static nint _kept;
    private static nint _closeKept;

    /// <summary>Closes the connection a probe kept open (once the window has its own).</summary>
    public static unsafe void Release()
    {
        var dpy = Interlocked.Exchange(ref _kept, 0);
        if (dpy != 0) ((delegate* unmanaged<nint, int>)_closeKept)(dpy);
    }

    // Opens the display and makes (and drops) a GL context on it, as the window will. The libraries
    // stay loaded; the GL driver only while a display it was loaded for is open (see keepOpen).
    private static unsafe string? ProbeX(string display, bool keepOpen)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "Tarvok cannot open a window: the X11 library (libX11.so.6) is not installed";
        try
        {
            // The window library runs X from several threads, which must be asked for before any other X call.
            ((delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads"))();
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var free = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFree");
            var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint dpy;
            fixed (byte* n = name) dpy = open(n);
            if (dpy == 0) return $"Tarvok cannot open the display '{display}' (check DISPLAY, or run under xvfb-run -a)";
            // X's own handler ends the process on an error; during the probe an error is an answer.
            var previous = setHandler(&IgnoreXError);
            string? problem = "unfinished";
            try
            {
                problem = ProbeGl(dpy, display, free, sync);
                return problem;
            }
            finally
            {
                setHandler((delegate* unmanaged<nint, nint, int>)previous);
                if (keepOpen && problem is null)
                {
                    _closeKept = (nint)close;
                    _kept = dpy;
                }
                else close(dpy);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return "Tarvok cannot open a window: the X11 library lacks the functions it needs";
        }
    }

    private static unsafe string? ProbeGl(nint dpy, string display, delegate* unmanaged<nint, int> free, delegate* unmanaged<nint, int, int> sync)
    {
        var noGl = $"Tarvok found no OpenGL on the display '{display}' (install the Mesa GL drivers, libgl1-mesa-dri)";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "Tarvok cannot open a window: the GL library (libGL.so.1) is not installed";
        try
        {
            var query = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            var choose = (delegate* unmanaged<nint, int, int*, nint>)NativeLibrary.GetExport(gl, "glXChooseVisual");
            var create = (delegate* unmanaged<nint, nint, nint, int, nint>)NativeLibrary.GetExport(gl, "glXCreateContext");
            var destroy = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
            int errorBase, eventBase;
            if (query(dpy, &errorBase, &eventBase) == 0) return noGl;
            // XDefaultScreen is a macro in C; the screen number is in the display's name, 0 when absent.
            const int GlxRgba = 4, GlxDoubleBuffer = 5, GlxDepthSize = 12;
            var attributes = stackalloc int[] { GlxRgba, GlxDoubleBuffer, GlxDepthSize, 16, 0 };
            var visual = choose(dpy, ScreenOf(display), attributes);
            if (visual == 0) return noGl;
            try
            {
                var errors = Volatile.Read(ref _xErrors);
                var context = create(dpy, visual, 0, 1);
                // Without its driver the GL falls back on the server, which refuses the context
                // only in a reply: wait for it while the probe's handler still takes errors.
                sync(dpy, 0);
                var refused = Volatile.Read(ref _xErrors) != errors;
                if (context != 0) destroy(dpy, context);
                sync(dpy, 0);
                return context == 0 || refused ? noGl : null;
            }
            finally
            {
                free(visual);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return noGl;
        }
    }

    // ":0.1" is screen 1 of display 0; ":0" and "host:0" are screen 0.
    internal static int ScreenOf(string display)
    {
        var colon = display.LastIndexOf(':');
        var dot = colon < 0 ? -1 : display.IndexOf('.', colon);
        return dot > 0 && int.TryParse(display.AsSpan(dot + 1), out var screen) && screen >= 0 ? screen : 0;
    }

    private static int _xErrors;

    [UnmanagedCallersOnly]
    private static int IgnoreXError(nint display, nint error)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }
}
