using System.Diagnostics;
using Tarvok.Desktop;

namespace Tarvok.Tests.Desktop;

public class VersionTests
{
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
    public async Task Host_Version_PrintsTheBuildsVersionAndExits0()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--version");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", await stderr);
        var line = Assert.Single((await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Tarvok {BuildInfo.Version}", line);
        Assert.Matches(@"^Tarvok \d+\.\d+\.\d+", line);
    }
}
