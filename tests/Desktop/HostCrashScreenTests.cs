using Tarvok.Desktop;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Desktop;

/// <summary>After a crash the window says what happened and where the report is, until the player closes it.</summary>
public class HostCrashScreenTests(ITestOutputHelper output)
{
    private sealed class Breaks : Behaviour
    {
        protected internal override void OnFrame()
        {
            if (App.Clock.FrameCount == 3) throw new InvalidOperationException("the arena fell apart");
        }
    }

    [Fact]
    public void CrashScreen_StaysUntilTheWindowIsClosed_AndNeverInAReportRun()
    {
        if (!XDisplay.Available)
        {
            output.WriteLine("no X display (run under xvfb-run -a): the window was not tried");
            return;
        }
        using var dir = new TempFolder();
        // Connected first: the display then stays up when the first window closes.
        using var x = new XDisplay();
        using (var report = new GameHost(new HostOptions { DataDir = dir.File("data"), Frames = 100 }, paced: false))
        {
            Assert.True(report.Open(), "no window");
            report.Start(app => app.CreateEntity("Breaks").Add(new Breaks()));
            Assert.Throws<InvalidOperationException>(() => report.Run());
            Assert.False(report.ShowCrash("InvalidOperationException: the arena fell apart", null));
        }

        using var host = new GameHost(new HostOptions { DataDir = dir.File("data") });
        Assert.True(host.Open(), "no window");
        host.Start(app => app.CreateEntity("Breaks").Add(new Breaks()));
        Assert.Throws<InvalidOperationException>(() => host.Run());
        var window = x.WaitForWindowOf(Environment.ProcessId);
        // From another thread, as the window manager would: this one is the window's.
        var closer = new Thread(() =>
        {
            Thread.Sleep(1500);
            x.RequestClose(window);
        });
        closer.Start();
        var shown = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(host.ShowCrash("InvalidOperationException: the arena fell apart", dir.File("tarvok.log")));
        Assert.InRange(shown.Elapsed.TotalSeconds, 1.2, 30);
        closer.Join();
    }

    // Long texts are broken where a reader expects (spaces, path separators), and nothing runs off the window.
    [Theory]
    [InlineData("InvalidOperationException: the arena fell apart while the balls were still rolling", "~/.local/state/tarvok/tarvok.log")]
    [InlineData("X", "/home/someone/with/a/very/long/folder/name/that/goes/on/.local/state/tarvok/tarvok.log")]
    [InlineData("Averyveryveryveryveryveryveryveryveryverylongwordwithnospacesatall", null)]
    public void CrashLines_AreShort_AndNameTheReport(string what, string? path)
    {
        var lines = GameHost.CrashLines(what, path);
        Assert.Equal("Tarvok stopped on an error", lines[0]);
        Assert.All(lines, l => Assert.True(l.Length <= 44, $"too long: {l}"));
        var text = string.Concat(lines);
        Assert.Contains(path ?? "the terminal", text);
        Assert.Contains(what.Replace(" ", ""), text.Replace(" ", ""));
    }
}
