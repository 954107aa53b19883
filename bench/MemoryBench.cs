/*
 * Keeps one window host alive through all the matches, so memory left behind by earlier ones shows
 * up as growth. Quick steps the host, takes a Sample at chosen match numbers and prints them
 * against the first. Measure forces collections before reading, so that uncollected garbage isn't
 * taken for growth.
 */
using System.Diagnostics;
using Tarvok.Desktop;
using Tarvok.Game.flow;
using Tarvok.Platform.Runtime;

namespace Tarvok.Bench;

/// <summary>
/// Resident memory of the window over 100 matches: 16-ball Survival matches drawn by the desktop
/// host, each played for a few seconds of game time (the start sequence, hits and falls) and then
/// retried as a player would, at triple speed. Needs a display: `xvfb-run -a`.
/// </summary>
public static class MemoryBench
{
    private const int Matches = 100;
    private const float SecondsPerMatch = 9f;
    private const float Speed = 3f;

    [QuickReport("memory")]
    public static void Quick()
    {
        if (!WindowReports.HasDisplay()) return;
        using var host = WindowReports.OpenMatch("memory", seed: 5, paced: false);
        if (host is null) return;
        Log.SetOutput(TextWriter.Null);
        var app = host.App;

        var marks = new SortedDictionary<int, Sample>();
        var sw = Stopwatch.StartNew();
        for (var match = 1; match <= Matches; match++)
        {
            var start = app.Clock.Time;
            while (app.Clock.Time - start < SecondsPerMatch)
            {
                // Set again before every step, so a scale changed by the previous step or a reload
                // doesn't last.
                app.Clock.TimeScale = Speed;
                host.Step();
            }
            // Matches 1 and the last must stay in this list, because the summary looks both up by
            // key. Sampling comes before the retry, with the played match still loaded.
            if (match is 1 or 10 or 25 or 50 or 75 or Matches) marks[match] = Measure();
            MenuSystem.instance?.BTN_Retry();
            host.Step(); // the reload happens at the end of this frame
        }
        Log.SetOutput(Console.Error);

        var first = marks[1].Resident;
        Console.WriteLine($"resident memory of the window after N matches (16 balls, {SecondsPerMatch:0} s each); the managed heap after a full collection " +
                          "(live, and committed), and the C heap (in use, and free but kept):");
        foreach (var (n, m) in marks)
            Console.WriteLine($"  {n,3}: {m.Resident:0} MB resident ({(m.Resident / first - 1) * 100:+0.0;-0.0}% on the first), managed {m.Managed:0.0} and {m.Committed:0.0} MB, " +
                              (m.CInUse is { } used ? $"C heap {used:0.0} and {m.CFree:0.0} MB" : "C heap not known here"));
        // The highest of the sampled values only; a peak between marks isn't seen. A rise from 200
        // to 210 MB prints as 5.0%.
        var most = marks.Values.Max(m => m.Resident);
        Console.WriteLine($"  growth from the first match to the {Matches}th: {(marks[Matches].Resident / first - 1) * 100:0.0}%, at most {(most / first - 1) * 100:0.0}% on the way " +
                          $"(goal: under 5%); {sw.Elapsed.TotalSeconds:0} s in all, load average {PlayBench.LoadAverage():0.0}");
    }

    private readonly record struct Sample(double Resident, double Managed, double Committed, double? CInUse, double? CFree);

    private static Sample Measure()
    {
        // The second collection frees objects that the finalizers have just let go of.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        var heap = NativeHeap.Usage();
        // Arguments are evaluated left to right, so resident memory is read before GetTotalMemory
        // collects again. The C heap figures stay null where no usage is available.
        return new Sample(self.WorkingSet64 / MB, GC.GetTotalMemory(forceFullCollection: true) / MB, GC.GetGCMemoryInfo().TotalCommittedBytes / MB,
            heap?.InUse / MB, heap?.Free / MB);
    }

    /// <summary>
    /// A double, so that dividing byte counts keeps the fraction.
    /// </summary>
    private const double MB = 1048576.0;
}
