/*
 * Drives the static Log and compares what it raises through Issued, keeps in Recent and
 * RecentErrors, and prints to a StringWriter. Log's state is shared across the process, so the
 * constructor resets and redirects it before each test, and Dispose puts back the console and the
 * saved AlwaysPrint. The tests cover printing while disabled, escaping, cutting and concurrent
 * writers.
 */
using Tarvok.Platform.Runtime;

namespace Tarvok.Tests.Runtime;

/// <summary>The log switched off still issues every line; the developer's switch keeps printing them.</summary>
public class LogTests : IDisposable
{
    private readonly StringWriter _out = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the switch before a
    /// test changes it.
    /// </summary>
    private readonly bool _alwaysPrint = Log.AlwaysPrint;

    public LogTests()
    {
        Log.ResetForRun();
        Log.SetOutput(_out);
    }

    public void Dispose()
    {
        Log.SetOutput(Console.Error);
        Log.AlwaysPrint = _alwaysPrint;
        Log.ResetForRun();
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "said\nerror: went wrong\n")]
    public void SwitchedOff_LinesAreIssuedAndKept_PrintedOnlyWithAlwaysPrint(bool alwaysPrint, string printed)
    {
        Log.AlwaysPrint = alwaysPrint;
        var issued = new List<string>();
        Log.Issued += issued.Add;
        Log.Enabled = false;

        Log.Info("said");
        Log.Error("went wrong");

        // Subscribers get the bare text; the "error: " prefix appears only in the printed output.
        Assert.Equal(new[] { "said", "went wrong" }, issued);
        Assert.Equal(new[] { "went wrong" }, Log.RecentErrors);
        Assert.Equal(printed, _out.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void AlwaysPrint_OutlivesANewRun()
    {
        Log.AlwaysPrint = true;
        using var app = TestRun.NewApp();
        Assert.True(Log.AlwaysPrint);
        Assert.True(Log.Enabled);
        Assert.Empty(Log.RecentErrors);
    }

    [Theory]
    [InlineData("Level Mode Survival", "Level Mode Survival")]
    [InlineData("Level Mode \u001b[2J\u001b]0;owned\u0007", "Level Mode \\x1B[2J\\x1B]0;owned\\x07")]
    [InlineData("Level Mode x\n[tarvok] forged line\r", "Level Mode x\\n[tarvok] forged line\\r")]
    [InlineData("PlayerPref Value \u202Eevil\u0085\u009b", "PlayerPref Value \\u202Eevil\\x85\\x9B")]
    [InlineData("Ünïcödé ✓ 球 \U0001F600\ttab", "Ünïcödé ✓ 球 \U0001F600\\ttab")]
    public void EveryLine_ItsControlCharactersEscaped_ReachesTheOutputAsOneLine(string issued, string written)
    {
        Log.Info(issued);
        Log.Error(issued);
        Log.Platform(issued);

        // A line break left unescaped would split into extra entries and fail the comparison.
        Assert.Equal([written, "error: " + written, "[tarvok] " + written], _out.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.All(Log.Recent, l => Assert.Equal(written, l));
    }

    [Fact]
    public void ALongValue_IsCutWithACountOfWhatWasLeftOut()
    {
        var value = new string('x', 1_000_000);
        Log.Info("Level Mode " + value);

        var line = _out.ToString().TrimEnd();
        var kept = Log.MaxLineLength;
        // "Level Mode " is 11 characters and counts towards the limit, so kept - 11 of the x's
        // remain; the count note comes on top of the limit.
        Assert.Equal("Level Mode " + value[..(kept - 11)] + $"... ({1_000_011 - kept} more characters)", line);
        Assert.Equal(line, Assert.Single(Log.Recent));
        // Half a character pair (cut from a longer text) is escaped too, never written raw.
        Assert.Equal("half \\uD800 pair", Log.Clean("half \uD800 pair"));
    }

    [Fact]
    public void LinesFromManyThreadsAtOnce_AreAllKeptWhole()
    {
        Log.Enabled = false;
        const int threads = 8, each = 20_000;
        // Holds the workers until all 8 have arrived, so their writes overlap.
        using var go = new Barrier(threads);
        // An exception escaping a thread would end the process, so failures are gathered here and
        // asserted after the joins.
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            try
            {
                for (var i = 0; i < each; i++) Log.Error($"worker {t} line {i}");
            }
            catch (Exception e) { failures.Add(e); }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(failures);

        // The newest lines, as many as are kept, each one issued once and none torn or lost.
        foreach (var kept in new[] { Log.Recent, Log.RecentErrors })
        {
            // 8 × 20,000 makes 160,000 errors, far more than the 256 each list keeps, so both must
            // be full.
            Assert.Equal(256, kept.Count);
            Assert.All(kept, l => Assert.StartsWith("worker ", l));
            // Worker and line number make each text unique, so a repeat would mean one line was
            // stored twice.
            Assert.Equal(kept.Count, kept.Distinct().Count());
        }
    }
}
