using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvok.Platform.Runtime;

namespace Tarvok.Desktop.Input;

/// <summary>
/// Sees every mouse-button press as it comes, ahead of Raylib, which keeps only where a button
/// ended up at each poll: a click whose press and release reach the same poll would otherwise
/// vanish (from a quick tap, nearly always when the events come together). Raylib links its
/// windowing library in and exports none of it, so on Linux the hook finds the library's
/// button-callback setter in the symbol table of the very file the process mapped, and uses it
/// only when two of Raylib's exports sit where that table says and the code in memory is the
/// code in the file. Then it chains Raylib's own callback behind it. Anything else (other
/// systems, a stripped or different build) leaves it off, and the host's extra polls are all
/// there is.
/// </summary>
internal static unsafe class ButtonEventHook
{
    private const int Buttons = 8;
    private const string Setter = "glfwSetMouseButtonCallback";
    private static readonly bool[] s_pressed = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylib;
    private static nint s_window;

    public static bool Installed => s_window != 0;

    /// <summary>Whether <paramref name="button"/> went down since the last call; clears it.</summary>
    public static bool TakePressed(MouseButton button)
    {
        var i = (int)button;
        if (i < 0 || i >= Buttons || !s_pressed[i]) return false;
        s_pressed[i] = false;
        return true;
    }

    /// <summary>
    /// Finds the callback setter (reading the library's file takes a few milliseconds, so the host
    /// does it on a worker thread while the window opens); <see cref="Install(Found)"/> then hooks it.
    /// </summary>
    public static Found Find()
    {
        if (!OperatingSystem.IsLinux()) return new(0, "not Linux");
        try
        {
            var set = Locate(File.ReadAllBytes, out var why);
            return new(set, why);
        }
        catch (Exception e)
        {
            return new(0, e.Message);
        }
    }

    /// <summary>Where the setter is, or 0 and why not.</summary>
    public readonly record struct Found(nint Setter, string Why);

    /// <summary>Call once the window is open; says in one log line whether short clicks are safe.</summary>
    public static void Install(Found found)
    {
        if (!OperatingSystem.IsLinux()) return; // the window handle means something else elsewhere
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || Installed) return; // one window a run
        var why = found.Why;
        try
        {
            var set = found.Setter;
            if (set != 0)
            {
                var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set;
                s_raylib = setter(window, &OnButton);
                s_window = window;
            }
        }
        catch (Exception e)
        {
            why = e.Message;
        }
        Log.Detail(Installed ? "mouse: every button press is seen, however short" : $"mouse: presses shorter than a frame may be missed ({why})");
    }

    /// <summary>
    /// The address of the loaded windowing library's button-callback setter, or 0 with the reason.
    /// <paramref name="read"/> reads the mapped library's file (tests hand in damaged copies).
    /// </summary>
    internal static nint Locate(Func<string, byte[]> read, out string why)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64) return Fail("not an x64 process", out why);
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return Fail("Raylib not loaded", out why);
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var init) || !NativeLibrary.TryGetExport(lib, "CloseWindow", out var close))
            return Fail("Raylib exports missing", out why);
        var maps = File.ReadAllLines("/proc/self/maps");
        if (MappedFile(maps, init) is not { } path) return Fail("Raylib's file not found", out why);
        var file = read(path);
        var symbols = ElfSymbols.Functions(file, "InitWindow", "CloseWindow", Setter);
        if (symbols.Count != 3) return Fail("symbols not found", out why);
        var origin = init - (nint)symbols["InitWindow"].Address;
        if (close - (nint)symbols["CloseWindow"].Address != origin) return Fail("exports do not match the file", out why);
        var set = origin + (nint)symbols[Setter].Address;
        if (MappedFile(maps, set) != path) return Fail("setter outside Raylib's code", out why);
        foreach (var (name, at) in new[] { ("InitWindow", init), ("CloseWindow", close), (Setter, set) })
        {
            var f = symbols[name];
            var n = (int)Math.Min(f.Size, 64);
            if (!new ReadOnlySpan<byte>((void*)at, n).SequenceEqual(file.AsSpan((int)f.FileOffset, n)))
                return Fail("code in memory differs from the file", out why);
        }
        why = "";
        return set;
    }

    private static nint Fail(string reason, out string why)
    {
        why = reason;
        return 0;
    }

    /// <summary>The file of the executable mapping that holds <paramref name="address"/>, from /proc/self/maps lines.</summary>
    internal static string? MappedFile(IEnumerable<string> maps, nint address)
    {
        var a = (ulong)address;
        foreach (var line in maps)
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[1].Length < 3 || parts[1][2] != 'x') continue;
            var dash = parts[0].IndexOf('-');
            if (dash <= 0
                || !ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                continue;
            if (a >= start && a < end && parts[5].StartsWith('/')) return parts[5].Trim();
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && button >= 0 && button < Buttons) s_pressed[button] = true;
        if (s_raylib != null) s_raylib(window, button, action, mods);
    }
}
