using System.Runtime.InteropServices;
using System.Text;

namespace Tarvok.Desktop.Audio;

/// <summary>
/// How much sound the sound server holds for us. Its default (about 20 ms) is less than the audio
/// thread can be kept waiting on a busy machine (software rendering takes every core), and each
/// time it is, the music drops out for a few milliseconds. A little more buffer costs a little
/// latency and never drops out.
/// </summary>
public static unsafe class AudioLatency
{
    /// <summary>What we ask for: sounds start this much later, well under what a player notices on a hit.</summary>
    public const int Milliseconds = 50;

    private const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>
    /// Asks PulseAudio (and servers that speak its protocol) for <see cref="Milliseconds"/> of
    /// buffer, unless the player has set their own. Call before the audio device opens; a no-op
    /// elsewhere than Linux. The C library's environment is the one the sound library reads, so it
    /// is set there, not only in .NET's copy.
    /// </summary>
    public static void Request()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is { Length: > 0 }) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv)) return;
        var name = Encoding.ASCII.GetBytes(Variable + "\0");
        var value = Encoding.ASCII.GetBytes(Milliseconds + "\0");
        fixed (byte* n = name)
        fixed (byte* v = value)
            ((delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)setenv)(n, v, 0);
    }
}
