/*
 * Saves and loads HostSettings through a real folder and checks what survives: a full round trip,
 * a missing file, and text that is damaged or partly out of range. xUnit builds a new instance for
 * each test case, so each case works in its own randomly named folder, which Dispose removes
 * afterwards.
 */
using Tarvok.Desktop;

namespace Tarvok.Tests.Desktop;

public class HostSettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The round trip therefore also checks that Save creates a missing
    /// folder, and the no-file test loads from a folder that does not exist.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarvok-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Save_ThenLoad_RestoresSteeringAndWindow()
    {
        var saved = new HostSettings
        {
            Steering = 1.75f,
            Window = new WindowPlace { X = 120, Y = -40, Width = 720, Height = 1280 },
            FullScreen = true,
        };
        Assert.True(saved.Save(_dir));

        Assert.Equal(saved, HostSettings.Load(_dir));
        Assert.False(File.Exists(HostSettings.PathIn(_dir) + ".tmp"));
    }

    [Fact]
    public void Load_NoFile_GivesDefaults() => Assert.Equal(new HostSettings(), HostSettings.Load(_dir));

    // A damaged file gives the defaults; a value out of range falls back alone.
    [Theory]
    [InlineData("", 1f, false)]
    [InlineData("{\"steering\": 2, \"window\": {\"x\": 1", 1f, false)]
    [InlineData("\u0000\u0001garbage", 1f, false)]
    [InlineData("[1, 2]", 1f, false)]
    [InlineData("null", 1f, false)]
    [InlineData("{\"steering\": \"fast\"}", 1f, false)]
    [InlineData("{\"steering\": 100, \"window\": {\"x\": 5, \"y\": 6, \"width\": 600, \"height\": 900}}", 1f, true)]
    [InlineData("{\"steering\": 2, \"window\": {\"x\": 5, \"y\": 6, \"width\": 3, \"height\": 900}}", 2f, false)]
    [InlineData("{\"steering\": 2, \"window\": {\"x\": 5, \"y\": 6, \"width\": 600, \"height\": 900}, \"extra\": 1}", 2f, true)]
    public void Load_DamagedOrOdd_KeepsWhatIsSound(string text, float steering, bool hasWindow)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(HostSettings.PathIn(_dir), text);

        var s = HostSettings.Load(_dir);

        Assert.Equal(steering, s.Steering);
        // The window is kept or dropped whole: a width of 3 also loses the valid position 5, 6,
        // while steering stays at 2.
        Assert.Equal(hasWindow, s.Window is not null);
        // The next save replaces the damage.
        Assert.True((s with { Steering = 0.5f }).Save(_dir));
        Assert.Equal(0.5f, HostSettings.Load(_dir).Steering);
    }
}
