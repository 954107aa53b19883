using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvok.Desktop;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Desktop;

/// <summary>
/// The game as a process in a real window, ended the ways a desktop ends a program: the title
/// bar's close button and the signals of a logout, a terminal's Ctrl+C or a closed terminal.
/// Each must close it as Quit does, keeping the window's place, size and full-screen state.
/// </summary>
public class HostWindowTests(ITestOutputHelper output)
{
    private sealed class Game : IDisposable
    {
        public readonly Process Process;
        private readonly Task<string> _stderr;

        public Game(string dataDir, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in (string[])["--data-dir", dataDir, "--offline", "--mute", .. args]) psi.ArgumentList.Add(a);
            psi.Environment[GameHost.FirstFrameVariable] = "1";
            Process = Process.Start(psi)!;
            _stderr = Process.StandardError.ReadToEndAsync();
            var first = Task.Run(() =>
            {
                for (string? l; (l = Process.StandardOutput.ReadLine()) is not null;)
                    if (l == GameHost.FirstFrameLine) return true;
                return false;
            });
            if (!first.Wait(90_000) || !first.Result) throw new InvalidOperationException("the game drew no frame: " + Stderr(0));
            // Into the paced loop, where most of a frame is spent polling.
            Thread.Sleep(700);
        }

        public string Stderr(int waitMs) => _stderr.Wait(waitMs) ? _stderr.Result : "";

        /// <summary>The exit code once the game has ended by itself within <paramref name="seconds"/>.</summary>
        public int Ended(int seconds = 20)
        {
            if (!Process.WaitForExit(seconds * 1000)) throw new TimeoutException($"the game was still running {seconds} s later");
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    private bool CanRun()
    {
        if (XDisplay.Available) return true;
        output.WriteLine("no X display (run under xvfb-run -a): the window was not tried");
        return false;
    }

    private static HostSettings Saved(TempFolder dir) => Saved(dir.Path);

    private static HostSettings Saved(string dataDir) => HostSettings.Load(dataDir);

    // One request from the title bar closes it every time, though the host polls many times a frame.
    [Fact]
    public void CloseButton_OneRequest_ClosesTheGame_AndKeepsTheWindow()
    {
        if (!CanRun()) return;
        using var x = new XDisplay();
        for (var launch = 0; launch < 3; launch++)
        {
            using var dir = new TempFolder();
            using var game = new Game(dir.Path, "--windowed");
            x.RequestClose(x.WaitForWindowOf(game.Process.Id));

            Assert.Equal(0, game.Ended());
            Assert.True(Saved(dir).Window is { Width: > 0, Height: > 0 }, "the window's place was not kept");
            Assert.DoesNotContain("error", game.Stderr(5000));
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // Each ends it through Quit's path, with 128 plus its number as a shell reports it.
    [Theory]
    [InlineData(15, false)] // SIGTERM: a logout, a shutdown, a process manager
    [InlineData(2, true)]   // SIGINT: Ctrl+C in the terminal it was started from
    [InlineData(1, false)]  // SIGHUP: that terminal closed
    public void Signal_ClosesTheGameAsQuitDoes_KeepingPlaceSizeAndFullScreen(int signal, bool fullScreen)
    {
        if (!CanRun()) return;
        using var dir = new TempFolder();
        using var game = new Game(dir.Path, fullScreen ? "--fullscreen" : "--windowed");
        Assert.Equal(0, kill(game.Process.Id, signal));

        Assert.Equal(128 + signal, game.Ended());
        var saved = Saved(dir);
        Assert.Equal(fullScreen, saved.FullScreen);
        Assert.True(saved.Window is { Width: > 0, Height: > 0 }, "the window's place was not kept");
        Assert.DoesNotContain("error", game.Stderr(5000));
    }

    // The desktop's scale as the window library reads it from X (Xft.dpi; 96 is 1x): the window
    // opens at that scale and the picture is drawn at its device pixels.
    [Theory]
    [InlineData(96, 540, 960)]
    [InlineData(192, 1080, 1920)]
    [InlineData(144, 810, 1440)]
    public async Task DesktopScale_OpensTheWindowAtIt_AndDrawsEveryDevicePixel(int dpi, int width, int height)
    {
        if (!CanRun()) return;
        using var server = OwnXServer.Start(2400, 2400);
        if (server is null)
        {
            output.WriteLine("no display from :120 to :129 could be started: the scale was not tried");
            return;
        }
        using (var x = new XDisplay(server.Display)) x.SetDpi(dpi);
        using var dir = new TempFolder();
        var shot = dir.File("shot.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[typeof(Program).Assembly.Location, "--data-dir", dir.File("data"), "--offline", "--mute", "--frames", "20", "--screenshot", shot])
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = server.Display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, await err);

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try { Assert.Equal((width, height), (image.Width, image.Height)); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        var saved = Saved(dir.File("data")).Window!;
        Assert.Equal((width, height), (saved.Width, saved.Height));
        // Grown from its first size, it is centred again: wholly on the screen.
        Assert.Equal(((2400 - width) / 2, (2400 - height) / 2), (saved.X, saved.Y));
    }
}
