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

    private static HostSettings Saved(TempFolder dir) => HostSettings.Load(dir.Path);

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
}
