/*
 * Starts the built desktop host through `dotnet` as a child process and judges it from outside, by
 * its exit code, its stderr and the files it leaves. The tests that run it go through RunHost,
 * which returns once the process has ended; the precompilation test reads the host's assembly from
 * disk instead. Tests that need Linux or a display return early with a note in the test output
 * where it is missing, so a pass there can mean that nothing was checked. Those that open a window
 * point the host at a TempFolder, away from the player's own files.
 */
using System.Diagnostics;
using System.Reflection;
using System.Reflection.PortableExecutable;
using Raylib_cs;
using Tarvok.Desktop;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Desktop;

/// <summary>The built host started as a process, the way a player or CI starts it.</summary>
public class HostProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Taken from the assembly the tests have loaded, so the child process runs the same build that
    /// they are compiled against.
    /// </summary>
    private static string HostDll => typeof(Program).Assembly.Location;

    /// <summary>
    /// The setup callback runs last before the start, when the child's inherited environment can
    /// still be changed. A run that takes too long throws instead of returning a code, so a hang
    /// cannot pass for an ordinary failure exit.
    /// </summary>
    private static (int code, string stdout, string stderr) RunHost(IEnumerable<string> args, Action<ProcessStartInfo>? setup = null, int timeoutSeconds = 120)
    {
        // Both the redirection and the edits to the environment need UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        setup?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads blocks on its
        // next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host did not finish within {timeoutSeconds} s");
        }
        // The exit can be seen before the last output has been read; Result waits for each stream
        // to reach its end.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// On Linux this asks only whether DISPLAY is set, not whether a server answers there. Other
    /// systems count as having a display.
    /// </summary>
    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void Host_BadOption_PrintsOneLineAndExits2()
    {
        var (code, _, stderr) = RunHost(["--frames", "abc"]);

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so a stack trace or a
        // second message fails the count but a line ending does not.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--frames", lines[0]);
    }

    // A player's first frame must not wait for the JIT: Release builds of the host are precompiled.
    [Fact]
    public void Host_ReleaseBuild_IsPrecompiled()
    {
        var config = typeof(Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration;
        if (config != "Release")
        {
            output.WriteLine($"a {config} build: only Release builds are precompiled");
            return;
        }
        using var pe = new PEReader(File.OpenRead(HostDll));
        // Precompiled code is announced by the managed native header in the CLR header; an
        // assembly of IL alone has a directory of size 0 there.
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "the Release build of the host carries no precompiled code");
    }

    [Fact]
    public void Host_WithoutDisplay_SaysSoInOneLineAndFails()
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("not Linux: a desktop session always has a display here, nothing to check");
            return;
        }
        var (code, _, stderr) = RunHost(["--frames", "1"], psi =>
        {
            // The child inherits the tester's environment, so both variables have to go for it to
            // find no display at all.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });

        Assert.NotEqual(0, code);
        // The whole of stderr is compared, so one extra line from a library fails this too.
        Assert.Equal(DisplayCheck.NoDisplayMessage, stderr.Trim());

        // A Wayland session without its X server: the window library needs X, and once crashed for want of it.
        (code, _, stderr) = RunHost(["--frames", "1"], psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment["WAYLAND_DISPLAY"] = "wayland-0";
        });
        Assert.Equal(3, code);
        Assert.Equal(DisplayCheck.NoXMessage, stderr.Trim());
    }

    // A DISPLAY that is set but leads nowhere once crashed the window library with SIGSEGV.
    [Theory]
    [InlineData("stale")]
    [InlineData("garbage")]
    [InlineData("host-that-does-not-exist.invalid:0")]
    public void Host_DisplaySetButUnusable_SaysSoInOneLineAndExits3(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("not Linux: a desktop session always has a display here, nothing to check");
            return;
        }
        // Display :n on Linux has its socket at /tmp/.X11-unix/Xn. The first number without one
        // gives a well-formed name with no server behind it, such as :40000.
        var free = Enumerable.Range(40000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        // The last case uses the test's own argument as the display; names under .invalid are
        // reserved and never resolve.
        var display = kind switch { "stale" => $":{free}", "garbage" => "not a display", _ => kind };
        using var dir = new TempFolder();

        var (code, _, stderr) = RunHost(["--frames", "1", "--data-dir", dir.Path], psi => psi.Environment["DISPLAY"] = display);

        Assert.True(code == 3, $"exit code {code}\n{stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"'{display}'", line);
    }

    // Without its driver Mesa's GL falls back on the server, which refuses the context only in a
    // later reply: that once ended the process through X's own error handler (status 1).
    [Fact]
    public void Host_GlDriverMissing_SaysSoInOneLineAndExits3()
    {
        if (!OperatingSystem.IsLinux() || !HasDisplay)
        {
            output.WriteLine("no X display here: nothing to check");
            return;
        }
        using var dir = new TempFolder();
        // Mesa is sent to look for its drivers in the temporary folder, which holds none; the
        // host's data goes to a path of its own inside it.
        var (code, _, stderr) = RunHost(["--frames", "1", "--data-dir", dir.File("data")], psi => psi.Environment["LIBGL_DRIVERS_PATH"] = dir.Path);

        // Success means the variable had no effect on this GL, so there is no failure to judge.
        // Any other code must be exactly 3.
        if (code == 0)
        {
            output.WriteLine("this display's GL does not load Mesa's drivers: nothing to check");
            return;
        }
        Assert.True(code == 3, $"exit code {code}\n{stderr}");
        // Mesa says what it missed in its own lines; ours is the last.
        var last = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Contains("found no OpenGL", last);
    }

    // The log says where the time to the first frame went, phase by phase, in the order they ran.
    [Fact]
    public void Host_Log_TracesTheStartUp()
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display (DISPLAY is not set): the start-up was not traced");
            return;
        }
        using var dir = new TempFolder();

        var (code, _, stderr) = RunHost(["--frames", "2", "--log", "--offline", "--data-dir", dir.File("data")]);

        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        var trace = Assert.Single(stderr.Split('\n'), l => l.Contains("start-up, ms since the process started"));
        output.WriteLine(trace);
        string[] phases = ["runtime up ", "display checked ", "window ", "world renderer ", "run joined ", "first frame "];
        var at = phases.Select(p => trace.IndexOf(p, StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing phase. This has to be ruled out before the order is
        // compared, because a -1 in first place would still count as sorted.
        Assert.All(at, i => Assert.True(i > 0, trace));
        // Positions such as 40, 62, 90 equal their sorted copy; 62, 40, 90 do not, which means a
        // phase was logged out of turn.
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void Host_ThirtyFrames_WritesAColourfulScreenshot()
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display (DISPLAY is not set): the window smoke test did not run; run under xvfb-run -a to include it");
            return;
        }
        using var dir = new TempFolder();
        var shot = dir.File("shot.png");

        var (code, stdout, stderr) = RunHost(["--frames", "30", "--screenshot", shot, "--data-dir", dir.File("data"), "--seed", "1"]);

        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var colours = DistinctColours(shot, out var width, out var height);
        output.WriteLine($"{width} x {height}, {colours} distinct colours");
        Assert.True(width >= 100 && height > width, $"expected a portrait picture, got {width} x {height}");
        // A window that was only cleared gives a single colour, far below the 200 asked for here.
        Assert.True(colours >= 200, $"the screenshot looks blank: only {colours} distinct colours");
    }

    // A run as a player starts it, with nothing chosen: each file in its platform place, the old
    // window settings taken over once, and a console that stays quiet unless --log asks.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Host_FilesInTheirPlaces_AndAQuietConsoleWithoutLog(bool log)
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display: the run was not tried");
            return;
        }
        using var dir = new TempFolder();
        string Under(string sub) => Path.Combine(dir.Path, sub, "tarvok");
        // The old settings are planted in the data folder with a steering that differs from the
        // default of 1, so finding 2.5 in the configuration folder later proves that they were
        // carried over.
        Assert.True(new HostSettings { Steering = 2.5f }.Save(Under("data")));

        var (code, stdout, stderr) = RunHost(log ? ["--frames", "30", "--mute", "--log"] : ["--frames", "30", "--mute"], psi =>
        {
            // Values set on the tester's machine must not reach the child: the XDG folders below
            // and the --log option alone are to decide this run.
            psi.Environment.Remove("TARVOK_DATA_DIR");
            psi.Environment.Remove("TARVOK_LOG");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir.Path, "data");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir.Path, "config");
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir.Path, "state");
        });

        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(Path.Combine(Under("data"), "prefs.db")));
        Assert.Equal(2.5f, HostSettings.Load(Under("config")).Steering);
        Assert.False(File.Exists(HostSettings.PathIn(Under("data"))), "the old window settings were left behind");
        var logFile = File.ReadAllText(Path.Combine(Under("state"), "tarvok.log"));
        foreach (var developers in new[] { "mouse: ", "drawing at ", "muted for this run" })
        {
            Assert.Contains(developers, logFile);
            // The log file holds these lines in both cases; stderr must have them with --log and
            // lack them without it.
            Assert.Equal(log, stderr.Contains(developers));
        }
        if (!log) Assert.Equal("", stderr.Trim());
    }

    /// <summary>
    /// Counts colours by red, green and blue; alpha is left out, so pixels that differ only in
    /// opacity count as one.
    /// </summary>
    private static unsafe int DistinctColours(string png, out int width, out int height)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            width = image.Width;
            height = image.Height;
            // This is a second, unmanaged buffer of width times height colours, separate from the
            // image and released by its own call.
            var pixels = Raylib.LoadImageColors(image);
            var set = new HashSet<int>();
            for (var i = 0; i < width * height; i++)
            {
                var c = pixels[i];
                // Each colour packs into one int, so the set compares plain numbers: red 255,
                // green 128, blue 0 becomes 0xFF8000.
                set.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(pixels);
            return set.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
