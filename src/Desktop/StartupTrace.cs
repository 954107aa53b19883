using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Tarvok.Desktop;

/// <summary>
/// Where the time to the first frame goes: marks taken on the way (runtime up, display check,
/// window, renderers, run built, first frame), written to the log as one line once the first frame
/// is drawn. A mark costs two clock reads; nothing is formatted before the report.
/// </summary>
internal static class StartupTrace
{
    private const int Capacity = 24;
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static readonly double[] JitMs = new double[Capacity];
    private static readonly bool[] OnWorker = new bool[Capacity];
    private static int _count;
    private static int _mainThread;
    private static bool _reported;

    /// <summary>Notes that <paramref name="what"/> is done now. The first mark names the main thread.</summary>
    public static void Mark(string what)
    {
        var stamp = Stopwatch.GetTimestamp();
        var i = Interlocked.Increment(ref _count) - 1;
        if (i >= Capacity) return;
        if (i == 0) _mainThread = Environment.CurrentManagedThreadId;
        Stamps[i] = stamp;
        Names[i] = what;
        JitMs[i] = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        OnWorker[i] = Environment.CurrentManagedThreadId != _mainThread;
    }

    /// <summary>
    /// The marks as one line in order of time, each in milliseconds since the process started (as
    /// the system counts it, to about 10 ms), with the time the thread had spent compiling code so
    /// far; null once taken.
    /// </summary>
    public static string? Take()
    {
        if (_reported || _count == 0) return null;
        _reported = true;
        var n = Math.Min(_count, Capacity);
        var order = Enumerable.Range(0, n).OrderBy(i => Stamps[i]).ToArray();
        var origin = ProcessStartStamp();
        var line = new StringBuilder("start-up, ms since the process started (jit: ms the thread spent compiling): ");
        for (var k = 0; k < order.Length; k++)
        {
            var i = order[k];
            if (k > 0) line.Append(", ");
            line.Append(Names[i]);
            if (OnWorker[i]) line.Append(" (worker)");
            line.Append(' ').Append(Ms(Stopwatch.GetElapsedTime(origin, Stamps[i]).TotalMilliseconds))
                .Append(" jit ").Append(Ms(JitMs[i]));
        }
        return line.ToString();
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture);

    // The process's start on the stopwatch's clock; the first mark where the system does not say.
    private static long ProcessStartStamp()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Stamps[0];
        }
    }
}
