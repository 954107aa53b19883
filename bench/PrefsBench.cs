/*
 * Times reads and durable writes of the settings store and prints each figure beside a plainer
 * baseline. Quick opens a store in a throwaway folder, lets ReportReads compare it with an
 * in-memory dictionary, then passes one write at a time to TimeWrites. The same TimeWrites
 * measures bare SQLite through TimeRawWrites, so its figures share one method and differ only in
 * what each write does. The folder is deleted at the end, whatever happened.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Tarvok.Platform.Storage;

namespace Tarvok.Bench;

/// <summary>What a saved-settings read and a durable write cost.</summary>
public static class PrefsBench
{
    /// <summary>
    /// Time divides by this count, so a loop handed to it must make exactly this many reads.
    /// </summary>
    private const int Reads = 10_000_000;
    private const int Writes = 2_000;
    private static long _sink; // keeps the read loops from being optimised away

    [QuickReport("prefs")]
    public static void Quick()
    {
        // Beside the real data folder, so the writes hit the disk the game uses (a temp folder may be in memory).
        var parent = Path.GetDirectoryName(DataFolders.Resolve(null)) ?? Path.GetTempPath();
        var folder = Path.Combine(parent, $"tarvok-bench-{Environment.ProcessId}");
        try
        {
            // The inner block closes the store before the raw databases are timed and the folder
            // is deleted.
            using (var store = PrefsStore.Open(folder))
            {
                // Without a persistent store there is no durable write to time; the return still
                // passes through the clean-up below.
                if (!store.IsPersistent)
                {
                    Console.WriteLine(store.Problem);
                    return;
                }
                Console.WriteLine($"folder: {folder}");
                ReportReads(store);
                var (median, p99, max) = TimeWrites(i => store.SetInt("Score", i));
                Console.WriteLine($"durable write (WAL, synchronous=FULL): median {median:0.000} ms, p99 {p99:0.000} ms, max {max:0.000} ms ({Writes} writes)");
            }
            // WAL with NORMAL does not sync at each commit; DELETE with FULL syncs a rollback
            // journal as well as the database.
            foreach (var (journal, sync) in new[] { ("WAL", "NORMAL"), ("DELETE", "FULL") })
            {
                var (median, p99, _) = TimeRawWrites(Path.Combine(folder, $"raw-{journal}-{sync}.db"), journal, sync);
                Console.WriteLine($"  for comparison, journal {journal} with synchronous={sync}: median {median:0.000} ms, p99 {p99:0.000} ms");
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void ReportReads(PrefsStore store)
    {
        store.SetInt("Level", 3);
        var plain = new Dictionary<string, object> { ["Level"] = 3 };
        // Alternate the two and keep the best of each, so tiering and warm-up favour neither.
        double storeNs = double.MaxValue, plainNs = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            storeNs = Math.Min(storeNs, Time(() => ReadStore(store, Reads)));
            plainNs = Math.Min(plainNs, Time(() => ReadPlain(plain, Reads)));
        }
        // A separate pass, called directly, keeps the timing lambdas out of the count of allocated
        // bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _sink = ReadStore(store, Reads);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"read: {storeNs:0.0} ns (Dictionary<string, object> look-up: {plainNs:0.0} ns), {bytes} bytes allocated over {Reads:N0} reads");
    }

    private static double Time(Func<long> loop)
    {
        var t0 = Stopwatch.GetTimestamp();
        _sink = loop();
        // For example, 0.2 s is 200,000,000 ns, which over 10,000,000 reads gives 20 ns each.
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Reads;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long ReadStore(PrefsStore store, int n)
    {
        long sum = 0;
        for (var i = 0; i < n; i++) sum += store.GetInt("Level");
        return sum;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long ReadPlain(Dictionary<string, object> plain, int n)
    {
        long sum = 0;
        for (var i = 0; i < n; i++) sum += plain.TryGetValue("Level", out var v) ? (int)v : 0;
        return sum;
    }

    private static (double Median, double P99, double Max) TimeWrites(Action<int> write)
    {
        // Fifty untimed writes warm up the path; their negative values never equal a timed one, so
        // each write changes the stored value.
        for (var i = 0; i < 50; i++) write(-1 - i);
        var ms = new double[Writes];
        for (var i = 0; i < Writes; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            write(i);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        // After sorting 2,000 samples, index 1000 is the upper middle one and index 1980 leaves 19
        // slower samples above it.
        return (ms[Writes / 2], ms[(int)(Writes * 0.99)], ms[^1]);
    }

    private static (double Median, double P99, double Max) TimeRawWrites(string path, string journal, string sync)
    {
        // Without pooling, disposing the connection really closes the file, which Windows needs
        // before the folder can be deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var setup = c.CreateCommand())
        {
            setup.CommandText = $"PRAGMA journal_mode = {journal}; PRAGMA synchronous = {sync}; " +
                "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID";
            setup.ExecuteNonQuery();
        }
        using var cmd = c.CreateCommand();
        // The first write inserts the row and the later ones update it, so the table stays at one
        // row throughout.
        cmd.CommandText = "INSERT INTO prefs VALUES ('Score', 'int', $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        var v = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        cmd.Prepare();
        // No transaction is open, so each execution commits by itself and the timing includes that
        // commit.
        return TimeWrites(i => { v.Value = i; cmd.ExecuteNonQuery(); });
    }
}
