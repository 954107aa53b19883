/*
 * Checks how an informational version splits into a version and a short commit, first by calling
 * BuildInfo.Split directly and then by running the program in a child process with --version.
 */
using Tarvok.Desktop;

namespace Tarvok.Tests.Desktop;

public class VersionTests
{
    /// <summary>
    /// The commit is cut to its first 12 characters and a shorter one is kept whole. Nothing after
    /// the '+' gives null, as does no '+' at all.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+2e0a0016ffda56b9216a66e6014b4c0c569c78aa", "1.0.0", "2e0a0016ffda")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1", "abc")]
    [InlineData("1.0.0", "1.0.0", null)]
    [InlineData("1.0.0+", "1.0.0", null)]
    [InlineData("", "unknown", null)]
    [InlineData(null, "unknown", null)]
    public void Split_InformationalVersion_GivesVersionAndShortCommit(string? informational, string version, string? commit) =>
        Assert.Equal((version, commit), BuildInfo.Split(informational));

    // Works without a display: a player or a package manager asks before any window exists.
    [Fact]
    public void Host_Version_PrintsTheBuildsVersionAndExits0()
    {
        var (code, stdout, stderr) = Command.Run("dotnet", [typeof(Program).Assembly.Location, "--version"],
            psi => psi.Environment.Remove("DISPLAY"), seconds: 60);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Tarvok {BuildInfo.Version}", line);
        Assert.Matches(@"^Tarvok \d+\.\d+\.\d+", line);
    }
}
