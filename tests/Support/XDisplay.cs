using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tarvok.Tests.Support;

/// <summary>
/// A tiny X client for the window tests: it finds the game's window by its process and does to it
/// what a window manager or the desktop does (a close request from the title bar's button, focus
/// moved elsewhere and back, minimise and restore, the desktop's scale). Xvfb has no window
/// manager, so these are sent the way one sends them. Linux with a DISPLAY only.
/// </summary>
public sealed unsafe class XDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";
    private readonly nint _display;

    public static bool Available =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && NativeLibrary.TryLoad(X11, out _);

    /// <param name="name">The display (":121"); DISPLAY's by default.</param>
    public XDisplay(string? name = null)
    {
        // The game's window library makes Xlib thread-safe in this process too; whichever of
        // the two comes first must do it before any display is opened, or the two deadlock.
        XInitThreads();
        var bytes = name is null ? null : Encoding.UTF8.GetBytes(name + "\0");
        // A server started without -noreset (xvfb-run's) resets when its last client leaves, and
        // refuses connections for a moment while it does.
        for (var tries = 0; tries < 40 && _display == 0; tries++)
        {
            if (tries > 0) Thread.Sleep(50);
            fixed (byte* p = bytes) _display = XOpenDisplay(p);
        }
        if (_display == 0) throw new InvalidOperationException("cannot open the X display " + (name ?? Environment.GetEnvironmentVariable("DISPLAY")));
        // Xlib's own handler ends the process on any error (a window that has just gone).
        XSetErrorHandler(&IgnoreError);
        Root = XDefaultRootWindow(_display);
    }

    public nuint Root { get; }

    /// <summary>The top-level window of process <paramref name="pid"/> (by its _NET_WM_PID), waiting for it to appear.</summary>
    public nuint WaitForWindowOf(int pid, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var pidAtom = Atom("_NET_WM_PID");
        while (DateTime.UtcNow < until)
        {
            foreach (var w in Children(Root))
                if (ReadCardinal(w, pidAtom) == (ulong)pid) return w;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no window of process {pid} appeared within {seconds} s");
    }

    /// <summary>What the title bar's close button does: WM_DELETE_WINDOW through WM_PROTOCOLS.</summary>
    public void RequestClose(nuint window) =>
        SendClientMessage(window, Atom("WM_PROTOCOLS"), (nint)Atom("WM_DELETE_WINDOW"));

    /// <summary>Keyboard focus to nobody (another window took it), or back to <paramref name="window"/>.</summary>
    public void Focus(nuint? window)
    {
        XSetInputFocus(_display, window ?? 0, window is null ? 0 : 2 /* RevertToParent */, 0);
        XSync(_display, false);
    }

    /// <summary>Minimised (IconicState) or restored (NormalState), as a window manager marks it in WM_STATE.</summary>
    public void SetIconic(nuint window, bool iconic)
    {
        var state = Atom("WM_STATE");
        var data = stackalloc nint[2];
        data[0] = iconic ? 3 : 1;
        data[1] = 0;
        XChangeProperty(_display, window, state, state, 32, 0 /* PropModeReplace */, (byte*)data, 2);
        XSync(_display, false);
    }

    /// <summary>
    /// The desktop's scale as toolkits read it (Xft.dpi in the root window's resources; 96 is 1x),
    /// for windows opened from now on. Returns what to hand back to <see cref="RestoreResources"/>.
    /// </summary>
    public string? SetDpi(int dpi)
    {
        var before = ReadString(Root, 23 /* RESOURCE_MANAGER */);
        WriteResources("Xft.dpi:\t" + dpi + "\n");
        return before;
    }

    public void RestoreResources(string? before)
    {
        if (before is null) XDeleteProperty(_display, Root, 23);
        else WriteResources(before);
        XSync(_display, false);
    }

    private void WriteResources(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes) XChangeProperty(_display, Root, 23, 31 /* STRING */, 8, 0, p, bytes.Length);
        XSync(_display, false);
    }

    public void Dispose() => XCloseDisplay(_display);

    private nuint Atom(string name) => XInternAtom(_display, name, false);

    private List<nuint> Children(nuint window)
    {
        var list = new List<nuint>();
        if (XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return list;
        for (var i = 0; i < count; i++) list.Add(children[i]);
        if (children != null) XFree(children);
        return list;
    }

    private ulong? ReadCardinal(nuint window, nuint property)
    {
        if (XGetWindowProperty(_display, window, property, 0, 1, false, 6 /* CARDINAL */, out _, out var format, out var items, out _, out var data) != 0) return null;
        try { return format == 32 && items > 0 ? (ulong)*(nint*)data : null; }
        finally { if (data != null) XFree(data); }
    }

    private string? ReadString(nuint window, nuint property)
    {
        if (XGetWindowProperty(_display, window, property, 0, 1 << 20, false, 31, out _, out var format, out var items, out _, out var data) != 0) return null;
        try { return format == 8 && data != null ? Encoding.UTF8.GetString(data, (int)items) : null; }
        finally { if (data != null) XFree(data); }
    }

    private void SendClientMessage(nuint window, nuint type, nint first)
    {
        var e = default(XClientMessageEvent);
        e.Type = 33; // ClientMessage
        e.Window = window;
        e.MessageType = type;
        e.Format = 32;
        e.Data0 = first;
        XSendEvent(_display, window, false, 0, &e);
        XSync(_display, false);
    }

    // The ClientMessage member of the XEvent union, padded to the union's 24 longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
        private fixed long _pad[12];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int format, out nuint items, out nuint after, out byte* data);
    [DllImport(X11)] private static extern int XChangeProperty(nint display, nuint w, nuint property, nuint type, int format, int mode, byte* data, int count);
    [DllImport(X11)] private static extern int XDeleteProperty(nint display, nuint w, nuint property);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nuint w, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, void* e);
    [DllImport(X11)] private static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);
    [DllImport(X11)] private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}

/// <summary>
/// An X server of the test's own (Xvfb), for what needs a screen other than the one the suite
/// runs on: a big one, or one whose desktop scale the test sets (kept when the last client
/// leaves: no reset). Null when none can be started.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    private readonly System.Diagnostics.Process _server;
    public string Display { get; }

    private OwnXServer(System.Diagnostics.Process server, string display) => (_server, Display) = (server, display);

    /// <summary>The first free display from :120 to :129, with one screen of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static OwnXServer? Start(int width, int height)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return null;
        for (var n = 120; n < 130; n++)
        {
            // A display in use makes this one exit at once; a stale lock it clears itself.
            var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in (string[])[$":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"]) psi.ArgumentList.Add(a);
            var p = System.Diagnostics.Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            // Ready once the lock names this server (not another one's) and its socket is there.
            var (socket, lockFile) = ($"/tmp/.X11-unix/X{n}", $"/tmp/.X{n}-lock");
            bool Ready() => File.Exists(socket) && ReadLock(lockFile) == p.Id;
            for (var i = 0; i < 100 && !p.HasExited && !Ready(); i++) Thread.Sleep(50);
            if (!p.HasExited && Ready()) return new OwnXServer(p, $":{n}");
            if (!p.HasExited) kill(p.Id, 15);
            p.Dispose();
        }
        return null;
    }

    private static int ReadLock(string path)
    {
        try { return int.TryParse(File.ReadAllText(path).Trim(), out var pid) ? pid : 0; }
        catch (IOException) { return 0; }
    }

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    // SIGTERM, so that the server takes its lock file and socket away; SIGKILL only if it hangs.
    public void Dispose()
    {
        if (!_server.HasExited) kill(_server.Id, 15);
        if (!_server.WaitForExit(5000)) _server.Kill();
        _server.Dispose();
    }
}
