/*
 * Checks which log lines are issued, remembered and printed as the switches change. `Log` is
 * static, so the constructor redirects its output to a string and Dispose puts back the console
 * and the earlier AlwaysPrint value, or one test would disturb the next.
 */
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Services;

/// <summary>The log switched off still issues every line; the developer's switch keeps printing them.</summary>
public class LogTests : IDisposable
{
    private readonly StringWriter _out = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test.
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

        Assert.Equal(new[] { "said", "went wrong" }, issued);
        Assert.Equal(new[] { "went wrong" }, Log.RecentErrors);
        // Line ends are made alike so that the expected text matches on Windows too.
        Assert.Equal(printed, _out.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void AlwaysPrint_OutlivesANewRun()
    {
        Log.AlwaysPrint = true;
        // Making an app starts the new run that the switch, set just above, has to survive.
        using var app = TestRun.NewApp();
        Assert.True(Log.AlwaysPrint);
        Assert.True(Log.Enabled);
        Assert.Empty(Log.RecentErrors);
    }
}
