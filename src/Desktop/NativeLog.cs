using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvok.Platform.Runtime;

namespace Tarvok.Desktop;

/// <summary>
/// Routes Raylib's own log into the platform log (warnings and errors only) and keeps the sound
/// library's complaints off the terminal when a machine has no sound card.
/// </summary>
internal static unsafe class NativeLog
{
    /// <summary>Raylib lines seen since start (for the window check).</summary>
    public static string? LastError { get; private set; }

    /// <summary>Told each line while the window opens (see <see cref="DisplayCheck.WindowComplaint"/>).</summary>
    public static Action<string>? WindowOpening { get; set; }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        string line;
        try { line = Logging.GetLogMessage((nint)text, (nint)args); }
        catch { line = new string(text); }
        if (level >= (int)TraceLogLevel.Error) LastError = line;
        WindowOpening?.Invoke(line);
        // A machine without sound is normal (CI, remote desktops); it is reported once, plainly, by the host.
        if (line.StartsWith("AUDIO:", StringComparison.Ordinal)) return;
        Log.Platform("raylib: " + line);
    }

    /// <summary>Silences ALSA's error printer, which otherwise writes a dozen lines when no card exists.</summary>
    public static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}
