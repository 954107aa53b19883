/*
 * Checks replays through the built host, run as a child process. One test records a steady run,
 * picks up the replay file left in its data folder and plays it in a second process; the
 * screenshots both take at the same frame must match pixel for pixel. The other hands over a file
 * that is no replay and expects the reason on stderr. Both return early, with a note in the test
 * output, where there is no display.
 */
using System.Diagnostics;
using Raylib_cs;
using Tarvok.Desktop;
using Tarvok.Game.replay;
using Tarvok.Platform.Replay;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Desktop;

public class HostReplayTests(ITestOutputHelper output)
{
    private static string HostDll => typeof(Program).Assembly.Location;

    private static (int Code, string Stderr) RunHost(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Callers never see stdout, but it is still drained: a full pipe would block the host and
        // turn the run into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not finish");
        }
        return (p.ExitCode, stderr.Result);
    }

    private static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void Replay_OfASteadyRun_DrawsTheSamePictureAtFrameN()
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display: the replay picture test did not run; run under xvfb-run -a to include it");
            return;
        }
        using var dir = new TempFolder();
        var data = dir.File("data");
        var live = dir.File("live.png");
        var again = dir.File("again.png");
        // Frame 250: a second after the gate opened, the balls rolling and the timer counting.
        var (code, err) = RunHost("--steady", "--offline", "--mute", "--match", "Timer", "--time", "30", "--seed", "7", "--frames", "250", "--screenshot", live, "--data-dir", data);
        Assert.True(code == 0, err);
        // The data folder is new, so exactly one replay can only be the run just recorded. The
        // playback below gets a different data folder and cannot add to this one.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayShelf.FolderName), "*" + ReplayFile.Extension));

        (code, err) = RunHost("--steady", "--mute", "--replay", file, "--frames", "250", "--screenshot", again, "--data-dir", dir.File("other"));
        Assert.True(code == 0, err);

        Assert.Equal(0, DifferentPixels(live, again));
    }

    [Fact]
    public void Replay_ThatCannotPlay_SaysWhyOnStderrAndExits1()
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display: the bad replay window test did not run");
            return;
        }
        using var dir = new TempFolder();
        var bad = dir.File("bad" + ReplayFile.Extension);
        File.WriteAllText(bad, "certainly not a replay");
        var shot = dir.File("shot.png");

        var (code, err) = RunHost("--mute", "--replay", bad, "--frames", "5", "--screenshot", shot, "--data-dir", dir.File("data"));

        Assert.Equal(1, code);
        // Other lines on stderr are allowed here, but exactly one may start this way, and it must
        // end with the reason.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tarvok: cannot play the replay", StringComparison.Ordinal));
        Assert.EndsWith(ReplayFile.Messages.NotAReplay, line.TrimEnd());
        // The exit code is 1, yet the window must still have opened and drawn up to its
        // screenshot.
        Assert.True(File.Exists(shot), "the window showed nothing");
        Assert.False(Directory.Exists(Path.Combine(dir.File("data"), ReplayShelf.FolderName)), "a replay run kept a replay");
    }

    /// <summary>
    /// Returns how many pixels differ, with alpha included, since each pixel is compared as one
    /// 32-bit value.
    /// </summary>
    private static unsafe int DifferentPixels(string a, string b)
    {
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            // Sizes must agree first: the loop takes its count from the first image and reads the
            // second at the same index.
            Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
            // Four bytes a pixel is what lets the data be read as uint. The conversion can replace
            // the image's buffer, so the pointers are taken only after it.
            Raylib.ImageFormat(ref x, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref y, PixelFormat.UncompressedR8G8B8A8);
            var n = x.Width * x.Height;
            var p = (uint*)x.Data;
            var q = (uint*)y.Data;
            var differ = 0;
            for (var i = 0; i < n; i++) if (p[i] != q[i]) differ++;
            return differ;
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }
}
