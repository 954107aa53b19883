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
    public void Save_ThenLoad_RestoresSteeringComfortAndWindow()
    {
        var saved = new HostSettings
        {
            Steering = 1.75f,
            ShakeAndFlashes = 0.25f,
            LargeText = true,
            Window = new WindowPlace { X = 120, Y = -40, Width = 720, Height = 1280 },
            FullScreen = true,
        };
        Assert.True(saved.Save(_dir));

        Assert.Equal(saved, HostSettings.Load(_dir));
        Assert.False(File.Exists(HostSettings.PathIn(_dir) + ".tmp"));
    }

    // The whole window must land on a connected monitor: a corner on screen is not enough.
    [Theory]
    [InlineData(100, 50, 540, 960, "100,50,540,960")]        // wholly on the first: as it was
    [InlineData(1200, 900, 540, 960, "1280,120,540,960")]    // 80x124 pixels on the first: slid onto the second, which it overlaps more
    [InlineData(1500, 100, 540, 960, "1500,100,540,960")]    // wholly on the second monitor
    [InlineData(1100, 100, 540, 960, "1280,100,540,960")]    // mostly on the second: slid onto it
    [InlineData(5000, 3000, 540, 960, "370,32,540,960")]     // its monitor unplugged: centred on the first
    [InlineData(-3000, 100, 540, 960, "370,32,540,960")]
    [InlineData(0, 0, 3000, 960, null)]                      // wider than any monitor: the default place
    [InlineData(0, 0, 540, 1100, null)]                      // taller than both
    [InlineData(0, 0, 100, 960, null)]                       // not a window anyone left on purpose
    public void WindowPlace_OnMonitors_KeepsTheWholeWindowOnOne(int x, int y, int w, int h, string? expected)
    {
        MonitorArea[] monitors = [new(0, 0, 1280, 1024), new(1280, 0, 1920, 1080)];

        var got = new WindowPlace { X = x, Y = y, Width = w, Height = h }.OnMonitors(monitors);

        Assert.Equal(expected, got is null ? null : $"{got.X},{got.Y},{got.Width},{got.Height}");
        Assert.Null(new WindowPlace { X = x, Y = y, Width = w, Height = h }.OnMonitors([]));
    }

    // The first window at the display's scale, shortened on a monitor too small for it.
    [Theory]
    [InlineData(1f, 1080, 540, 960)]
    [InlineData(2f, 2160, 1080, 1920)]
    [InlineData(1.5f, 1600, 810, 1440)]
    [InlineData(2f, 1080, 551, 980)]    // a 2x laptop of 1080 pixels: as tall as fits
    [InlineData(1f, 900, 450, 800)]
    [InlineData(0.5f, 1080, 540, 960)]  // never below 1x
    [InlineData(float.NaN, 1080, 540, 960)]
    [InlineData(2f, 0, 1080, 1920)]     // no monitor height known: the scale alone
    public void DefaultWindowSize_IsTheDisplayScaleTimes540x960_ThatFits(float scale, int monitorHeight, int w, int h) =>
        Assert.Equal((w, h), GameHost.DefaultWindowSize(scale, monitorHeight));

    [Fact]
    public void WindowPlace_MostlyOffItsOnlyMonitor_IsSlidBackOn() =>
        Assert.Equal(new WindowPlace { X = 740, Y = 64, Width = 540, Height = 960 },
            new WindowPlace { X = 1200, Y = 900, Width = 540, Height = 960 }.OnMonitors([new(0, 0, 1280, 1024)]));

    // The settings moved to the configuration folder: what the data folder held is read there once, then lives in the new place.
    [Theory]
    [InlineData(true, false, 2.5f)]  // only the old file: it moves
    [InlineData(true, true, 0.5f)]   // both: the new one wins, the old stays untouched
    [InlineData(false, true, 0.5f)]
    [InlineData(false, false, 1f)]
    public void Load_FromTheConfigFolder_TakesTheOldFileOverOnce(bool old, bool current, float steering)
    {
        var (config, data) = (Path.Combine(_dir, "config"), Path.Combine(_dir, "data"));
        if (old) Assert.True(new HostSettings { Steering = 2.5f, Window = new WindowPlace { X = 5, Y = 6, Width = 540, Height = 960 } }.Save(data));
        if (current) Assert.True(new HostSettings { Steering = 0.5f }.Save(config));

        Assert.Equal(steering, HostSettings.Load(config, data).Steering);
        Assert.Equal(old && current, File.Exists(HostSettings.PathIn(data)));
        Assert.Equal(old || current, File.Exists(HostSettings.PathIn(config)));
        // Read again, it is the same: nothing depends on the old place any more.
        Assert.Equal(steering, HostSettings.Load(config, data).Steering);
        if (old && !current) Assert.Equal(5, HostSettings.Load(config).Window!.X);
        // A chosen folder holds both: nothing moves.
        Assert.Equal(HostSettings.Load(data), HostSettings.Load(data, data));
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
    [InlineData("{\"steering\": 2, \"shakeAndFlashes\": 0.3, \"largeText\": true}", 2f, false, 0.3f, true)]
    [InlineData("{\"steering\": 2, \"shakeAndFlashes\": 7, \"largeText\": true}", 2f, false, 1f, true)]
    [InlineData("{\"steering\": 2, \"shakeAndFlashes\": -0.5}", 2f, false)]
    [InlineData("{\"largeText\": \"yes\"}", 1f, false)]
    public void Load_DamagedOrOdd_KeepsWhatIsSound(string text, float steering, bool hasWindow, float shake = 1f, bool largeText = false)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(HostSettings.PathIn(_dir), text);

        var s = HostSettings.Load(_dir);

        Assert.Equal(steering, s.Steering);
        Assert.Equal(hasWindow, s.Window is not null);
        Assert.Equal(shake, s.ShakeAndFlashes);
        Assert.Equal(largeText, s.LargeText);
        // The next save replaces the damage.
        Assert.True((s with { Steering = 0.5f }).Save(_dir));
        Assert.Equal(0.5f, HostSettings.Load(_dir).Steering);
    }
}
