using System.Runtime.InteropServices;

namespace Tarvok.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit: the loop ends after the frame it is in and
/// the host closes as Quit does, keeping the window's place, size and full-screen state. A second
/// signal while it closes ends the process at once, as without this (a close that hangs).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static volatile int _received;
    private readonly List<PosixSignalRegistration> _registrations = new();

    /// <summary>The number of the first signal received (15 for SIGTERM), or 0.</summary>
    public static int Received => _received;

    /// <summary>Whether a signal asked the game to quit.</summary>
    public static bool Requested => _received != 0;

    /// <summary>The exit status after <paramref name="signal"/>: 128 plus its number, as a shell reports a process it ended.</summary>
    public static int ExitCode(int signal) => 128 + signal;

    public QuitSignals()
    {
        _received = 0;
        foreach (var (signal, number) in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The second one falls through to the default: the process ends now.
                    if (Interlocked.CompareExchange(ref _received, number, 0) == 0) context.Cancel = true;
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Not every system knows every signal (SIGHUP on some Windows consoles).
            }
        }
    }

    // The numbers are the same on Linux and macOS.
    private static readonly (PosixSignal Signal, int Number)[] Handled =
        [(PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15)];

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
