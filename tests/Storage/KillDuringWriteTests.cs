/*
 * Checks that a store survives its process being killed while writing. Each trial starts a child
 * process that keeps writing to one folder and prints a number for each finished round. The test
 * kills it after a short random wait, drains its output, then opens the store and compares it with
 * the last number printed. All trials share the folder, so each one goes on from what the last
 * kill left.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvok.Platform.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Storage;

/// <summary>A process killed outright in the middle of its writes loses at most the write in flight.</summary>
public class KillDuringWriteTests(ITestOutputHelper output)
{
    private const int Trials = 30;
    /// <summary>
    /// Ends the loop early on a slow machine; the final assertion still asks for at least 10
    /// trials.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);

    [Fact]
    public async Task SigKill_AtRandomMoments_LeavesTheLastAcknowledgedValueOrTheOneInFlight()
    {
        if (OperatingSystem.IsWindows()) return; // Kill is TerminateProcess there, not a signal
        using var folder = new TempFolder();
        var random = new Random(11);
        var clock = Stopwatch.StartNew();
        var trials = 0;
        var acknowledged = 0;
        for (; trials < Trials && clock.Elapsed < Budget; trials++)
        {
            using var child = ChildProcess.Start("write", folder.Path);
            var acks = new List<int>();
            var firstAck = new TaskCompletionSource();
            // ReadLine gives null once the child is dead and its pipe is empty, which ends this
            // task.
            var reader = Task.Run(() =>
            {
                for (string? l; (l = child.StandardOutput.ReadLine()) is not null;)
                {
                    lock (acks) acks.Add(int.Parse(l, CultureInfo.InvariantCulture));
                    firstAck.TrySetResult();
                }
            });
            // The kill has to wait for a first number, or there would be nothing to compare with
            // and acks[^1] would throw.
            if (await Task.WhenAny(firstAck.Task, Task.Delay(30_000)) != firstAck.Task)
                Assert.Fail("the writer never wrote: " + child.StandardError.ReadToEnd());
            await Task.Delay(random.Next(0, 60));
            child.Kill(); // SIGKILL: no handler, no flush, no close
            Assert.True(child.WaitForExit(10_000));
            // Lines printed before the kill may still be in the pipe. Without this wait, last
            // could be too low and the check would fail wrongly.
            await reader.WaitAsync(TimeSpan.FromSeconds(10));
            var last = acks[^1];
            acknowledged = last;

            using var store = PrefsStore.Open(folder.Path);
            Assert.True(store.IsPersistent, store.Problem);
            Assert.Null(store.MovedAsidePath);
            var counter = store.GetInt("Counter");
            var text = store.GetString("Text");
            // The child may die after a write but before printing it. With 7 printed, 7 and 8 are
            // both right; 6 would be a lost write.
            Assert.True(counter == last || counter == last + 1, $"trial {trials}: Counter {counter} after {last} was acknowledged");
            Assert.True(text == "v" + last || text == "v" + (last + 1), $"trial {trials}: Text {text} after {last} was acknowledged");
            // Counter is written before Text in a round, so 8 with "v7" is a kill between the two,
            // while 7 with "v8" would mean writes landed out of order.
            Assert.True(int.Parse(text[1..], CultureInfo.InvariantCulture) <= counter, $"trial {trials}: Text {text} is ahead of Counter {counter}");
        }
        output.WriteLine($"{trials} kills in {clock.Elapsed.TotalSeconds:0.0} s; {acknowledged} rounds written in all");
        Assert.True(trials >= 10, $"only {trials} trials fitted in {Budget.TotalSeconds} s");
    }
}
