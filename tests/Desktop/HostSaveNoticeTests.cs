/*
 * Runs a GameHost inside the test process, deletes its data folder during play and checks the
 * banner and toast that follow. The banner is first seen to be null after a normal step, which
 * ties the later text to the deletion.
 */
using Tarvok.Desktop;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Desktop;

/// <summary>What the window tells the player when saving stops in the middle of a run. Needs a display.</summary>
public class HostSaveNoticeTests(ITestOutputHelper output)
{
    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void DataFolderRemovedDuringPlay_TheBannerSaysSoAtThatMoment_AndF12DoesNotMakeItAgain()
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display (DISPLAY is not set): the host test did not run; run under xvfb-run -a to include it");
            return;
        }
        using var dir = new TempFolder();
        var data = dir.File("data");
        using var host = new GameHost(new HostOptions { DataDir = data }, paced: false);
        Assert.True(host.Open(), "no window");
        host.Start(app => app.CreateEntity("Arena"));
        host.Step();
        Assert.Null(host.BannerText);

        Directory.Delete(data, recursive: true);
        // This write is what brings the loss to light: the banner is checked straight after it,
        // with no Step between.
        host.App.Prefs.SetInt("Score", 5);

        Assert.Equal($"Progress will not be saved: the folder {data} was removed.", host.BannerText);
        host.Step();
        Assert.NotNull(host.BannerText);

        host.PressScreenshotKey();
        host.Step();
        // Taking a screenshot must not recreate the folder, or the banner would no longer be true.
        Assert.False(Directory.Exists(data));
        Assert.Equal("No folder for screenshots", host.ToastText);
    }
}
