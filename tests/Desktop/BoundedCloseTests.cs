/*
 * Checks that GameHost.EndWithin gives up on a close that outlasts its limit, returning false and
 * logging it, and returns true when the close ends in time.
 */
using System.Diagnostics;
using Tarvok.Desktop;
using Tarvok.Platform.Runtime;

namespace Tarvok.Tests.Desktop;

// A sound server killed during a run left the device's close waiting for ever, and the game with it.
public class BoundedCloseTests
{
    [Fact]
    public void ACloseThatNeverReturns_IsLeftBehindAfterTheLimit_AndSaysSoOnce()
    {
        Log.ResetForRun();
        using var never = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();

        var closed = GameHost.EndWithin(TimeSpan.FromMilliseconds(200), never.Wait, "the sound device");

        Assert.False(closed);
        // The lower bound shows the limit was really waited out; the wide upper one tolerates slow
        // machines.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.15, 5);
        Assert.Single(Log.Recent, l => l.Contains("the sound device did not close"));
        // Lets the abandoned wait end.
        never.Set();
    }

    [Fact]
    public void ACloseThatFinishesOrFails_IsWaitedFor()
    {
        var ran = false;
        Assert.True(GameHost.EndWithin(TimeSpan.FromSeconds(5), () => ran = true, "the sound device"));
        Assert.True(ran);
        // A close that throws still counts as ended.
        Assert.True(GameHost.EndWithin(TimeSpan.FromSeconds(5), () => throw new InvalidOperationException("gone"), "the sound device"));
    }
}
