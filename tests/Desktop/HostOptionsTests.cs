/*
 * Pins the contract of HostOptions.Parse: a good command line gives options and a null error, a
 * bad one gives null options and a one-line error naming the culprit. Environment variables reach
 * the parser through a lookup function passed as an argument, so the tests can imitate them
 * without changing the process. The data folder test alone touches the disk, because it needs a
 * real symbolic link; the rest work on strings, and the ball limit is read from the game scene.
 */
using System.Globalization;
using Tarvok.Desktop;

namespace Tarvok.Tests.Desktop;

public class HostOptionsTests
{
    [Fact]
    public void Parse_EveryOption_FillsOptionsAndLaunch()
    {
        // Covers both ways of giving a value, as the next argument and after an equals sign. The
        // -7 shows that a leading dash does not stop a number from being taken as a value.
        var o = HostOptions.Parse(
            ["--data-dir", "/tmp/d", "--frames", "30", "--screenshot", "shot.png", "--seed", "-7", "--offline", "--steady",
             "--match", "survival", "--balls", "6", "--level", "3", "--arena", "5", "--time=90.5"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(30, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Offline);
        Assert.True(o.Steady);
        Assert.Equal("Survival", o.Launch.Match); // canonical spelling for the game
        Assert.Equal(6, o.Launch.Balls);
        Assert.Equal(3, o.Launch.Level);
        Assert.Equal(5, o.Launch.Arena);
        Assert.Equal(90.5f, o.Launch.Time);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("--windowed", true, false, false)]
    [InlineData("--fullscreen --mute", false, true, true)]
    [InlineData("--mute", false, false, true)]
    public void Parse_WindowAndSound_SetTheirFlags(string line, bool windowed, bool fullScreen, bool mute)
    {
        var o = HostOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        // Comparing all three flags together also proves that an option leaves the others off.
        Assert.Equal((windowed, fullScreen, mute), (o!.Windowed, o.FullScreen, o.Mute));
    }

    [Fact]
    public void Parse_Nothing_RunsUntilClosed()
    {
        var o = HostOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.Null(o!.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Launch.Match);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Parse_Help_AsksForHelp(string arg) => Assert.True(HostOptions.Parse([arg], out _)!.Help);

    [Theory]
    [InlineData("--version")]
    [InlineData("-V")]
    public void Parse_Version_AsksForTheVersion(string arg) => Assert.True(HostOptions.Parse([arg], out _)!.Version);

    /// <summary>
    /// The second column is text the error must contain, usually the option's name. The seed
    /// 99999999999 is beyond 2147483647, the largest 32-bit integer. The row with 17 balls holds
    /// only while MostBalls is below 17, so raising that limit means changing the row. In "--frames
    /// --offline" the second option must not be swallowed as the first one's value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--screenshot shot.jpg", "--screenshot")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--match Arcade", "--match")]
    [InlineData("--balls 0", "--balls")]
    [InlineData("--balls 17", "--balls")]
    [InlineData("--level -1", "--level")]
    [InlineData("--level 12", "0 to 11")] // the range is said, not clamped silently
    [InlineData("--arena 12", "0 to 11")]
    [InlineData("--arena x", "--arena")]
    [InlineData("--time 0", "--time")]
    [InlineData("--time NaN", "--time")]
    [InlineData("--time 1e9", "--time")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--offline=yes", "--offline")]
    [InlineData("--version=2", "--version")]
    [InlineData("--log=1", "--log")]
    [InlineData("--mute=1", "--mute")]
    [InlineData("--windowed --fullscreen", "--fullscreen")]
    [InlineData("--fps 30", "--fps")]
    [InlineData("stray", "stray")]
    [InlineData("--frames --offline", "--frames")]
    public void Parse_BadInput_GivesOneLineNamingTheOption(string line, string named)
    {
        // Splitting on spaces means no row here can test a value that itself contains a space.
        var o = HostOptions.Parse(line.Split(' '), out var error);

        Assert.Null(o);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(named, error);
    }

    // As root the game would write its files among the system's: device and system folders are refused.
    [Theory]
    [InlineData("/dev", "/dev is a device or system folder")]
    [InlineData("/dev/shm/x", "/dev/shm/x is a device or system folder")]
    [InlineData("/proc/self", "/proc/self is a device or system folder")]
    [InlineData("/etc/", "/etc/ is a device or system folder")]
    [InlineData("/usr/lib/tarvok", "/usr/lib/tarvok is a device or system folder")]
    [InlineData("/var", "/var is a device or system folder")]
    [InlineData("/", "/ is the root of a disk")]
    [InlineData("/dev/null", "/dev/null is a file, not a folder")]
    [InlineData("link-to-dev", "/dev is a device or system folder")]
    [InlineData("/var/lib/tarvok", null)]
    [InlineData("saves", null)]
    public void DataDir_DeviceOrSystemFolder_IsRefused_FromTheCommandLineAndTheVariable(string folder, string? refusal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A fresh name for each run keeps rows and parallel test runs from meeting in the same
        // folder.
        var scratch = Path.Combine(Path.GetTempPath(), "tarvok-datadir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // The row using this link expects the refusal to name /dev, not the link's own path,
            // so the check has to follow links before judging a folder.
            Directory.CreateSymbolicLink(Path.Combine(scratch, "link-to-dev"), "/dev");
            // Absolute rows are used as they stand, while "saves" and "link-to-dev" are placed
            // inside the scratch folder. The parser therefore sees a rooted path in every row.
            var path = Path.IsPathRooted(folder) ? folder : Path.Combine(scratch, folder);
            var fromLine = HostOptions.Parse(["--data-dir", path], out var error);
            // The same path goes in a second time with an empty command line, through a lookup
            // that answers only for TARVOK_DATA_DIR. Both routes must reach the same verdict.
            var fromEnv = HostOptions.Parse([], out var envError, name => name == "TARVOK_DATA_DIR" ? path : null);

            // A null refusal marks a folder that must be accepted. /var/lib/tarvok passes although
            // /var itself is refused, whereas /dev/shm/x is refused along with /dev.
            if (refusal is null)
            {
                Assert.Equal(path, fromLine!.DataDir);
                Assert.NotNull(fromEnv);
                return;
            }
            Assert.Null(fromLine);
            Assert.Null(fromEnv);
            Assert.Contains(refusal, error);
            Assert.Contains(refusal, envError);
        }
        finally
        {
            // Deleting recursively removes the link itself and does not descend into /dev.
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void Usage_ListsEveryOption()
    {
        foreach (var name in new[] { "--data-dir", "--frames", "--screenshot", "--seed", "--offline", "--log", "TARVOK_LOG=1", "--match", "--balls", "--level", "--arena", "--time", "--windowed", "--fullscreen", "--mute", "--version", "--help" })
            Assert.Contains(name, HostOptions.Usage);
    }

    [Fact]
    public void Balls_AsManyAsTheArenasHold_AndTheHelpAndTheRefusalSaySo()
    {
        // Taking the limit from the scene keeps this test right when the limit changes. The limit
        // itself must parse and one more must fail, and both the refusal and the help text must
        // quote the same number.
        var most = Tarvok.Game.scenes.MainGameScene.MostBalls;
        Assert.Equal(most, HostOptions.Parse(["--balls", most.ToString(CultureInfo.InvariantCulture)], out _)!.Launch.Balls);
        Assert.Null(HostOptions.Parse(["--balls", (most + 1).ToString(CultureInfo.InvariantCulture)], out var error));
        Assert.Contains($"the arenas hold {most} balls", error);
        Assert.Contains($"1 to {most}: the arenas hold {most}", HostOptions.Usage);
    }

    // The option or the variable keeps the log printing; an unset, empty or "0" variable does not.
    [Theory]
    [InlineData("", null, false)]
    [InlineData("", "", false)]
    [InlineData("", "0", false)]
    [InlineData("", "no", false)]
    [InlineData("", "1", true)]
    [InlineData("", " TRUE ", true)]
    [InlineData("--log", null, true)]
    [InlineData("--log", "0", true)]
    [InlineData("--offline --log --frames 3", null, true)]
    public void Parse_LogOptionOrVariable_KeepsTheLogPrinting(string line, string? variable, bool expected)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty row needs its
        // own case to stand for a bare command line.
        var args = line.Length == 0 ? [] : line.Split(' ');
        var o = HostOptions.Parse(args, out var error, name => name == HostOptions.LogVariable ? variable : null);

        Assert.Null(error);
        // The " TRUE " row requires the variable to be read without regard to case or surrounding
        // spaces, and "--log" with "0" shows that the variable cannot switch the option off.
        Assert.Equal(expected, o!.PrintLog);
    }
}
