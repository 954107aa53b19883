using Tarvok.Desktop;
using Tarvok.Platform.Storage;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Desktop;

/// <summary>The host's loop around a running game, and its notes over it. Needs a display (run under xvfb-run -a).</summary>
public class HostLoopTests(ITestOutputHelper output)
{
    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private sealed class QuitAfter : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            if (--Frames == 0) App.Services.Quit();
        }
    }

    // With a frame budget or without one (then the screenshot is one more picture of the end).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_FromTheGame_EndsTheLoopAfterThatFrame(bool budget)
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display (DISPLAY is not set): the loop test did not run; run under xvfb-run -a to include it");
            return;
        }
        using var dir = new TempFolder();
        var shot = dir.File("end.png");
        using var host = new GameHost(new HostOptions { Frames = budget ? 600 : null, Screenshot = budget ? null : shot, DataDir = dir.File("data") }, paced: false);
        Assert.True(host.Open(), "no window");
        host.Start(app => app.CreateEntity("Quitter").Add(new QuitAfter { Frames = 5 }));

        Assert.Equal(0, host.Run());
        Assert.Equal(5, host.App.Clock.FrameCount);
        Assert.Equal(!budget, File.Exists(shot));
    }

    private sealed class SetSteering : Behaviour
    {
        public string SettingsPath = "";
        public bool SavedBeforeExit;
        private int _frame;
        protected internal override void OnFrame()
        {
            _frame++;
            if (_frame == 2) App.Input.PointerSensitivity = 2.5f;
            // Real time passes for the host's rest before it writes the steering.
            Thread.Sleep(15);
            if (_frame < 80) return;
            SavedBeforeExit = File.Exists(SettingsPath) && HostSettings.Load(Path.GetDirectoryName(SettingsPath)!).Steering == 2.5f;
            App.Services.Quit();
        }
    }

    [Fact]
    public void ASteeringChange_IsWrittenOnceItHasRested_WhileTheGameRuns()
    {
        if (!HasDisplay) return;
        using var dir = new TempFolder();
        var data = dir.File("data");
        using var host = new GameHost(new HostOptions { DataDir = data }, paced: false);
        Assert.True(host.Open(), "no window");
        var probe = new SetSteering { SettingsPath = HostSettings.PathIn(DataFolders.ResolveConfig(data)!) };
        host.Start(app => app.CreateEntity("Steer").Add(probe));
        Assert.Equal(0, host.Run());
        Assert.True(probe.SavedBeforeExit, "the steering was not written while the game ran");
    }

    // The run is built on a worker while the renderers load: a scene that fails still fails Start
    // with its own error, not one wrapped by the worker.
    [Fact]
    public void RunBuiltBesideTheRenderers_FailsWithTheScenesOwnError()
    {
        if (!HasDisplay) return;
        using var dir = new TempFolder();
        using var host = new GameHost(new HostOptions { Frames = 3, DataDir = dir.File("data") }, paced: false);
        Assert.True(host.Open(), "no window");
        var error = Assert.Throws<InvalidOperationException>(() => host.Start(_ => throw new InvalidOperationException("scene broke")));
        Assert.Equal("scene broke", error.Message);
    }

    private sealed class SlowFrames : Behaviour
    {
        protected internal override void OnFrame() => Thread.Sleep(40);
    }

    // Frames of 40 ms would move a normal run on by 2.4 times as much; a steady one keeps 1/60 s each.
    [Fact]
    public void Steady_SlowFrames_EachMoveTheGameOnBySixtiethOfASecond()
    {
        if (!HasDisplay) return;
        using var dir = new TempFolder();
        using var host = new GameHost(new HostOptions { Frames = 30, Steady = true, DataDir = dir.File("data") }, paced: false);
        Assert.True(host.Open(), "no window");
        host.Start(app => app.CreateEntity("Slow").Add(new SlowFrames()));

        Assert.Equal(0, host.Run());
        Assert.Equal(30 / 60f, host.App.Clock.Time, 3);
    }

    // What the window tells the player when saving stops in the middle of a run; the exit does
    // not make the removed folder again.
    [Fact]
    public void DataFolderRemovedDuringPlay_TheBannerSaysSoAtThatMoment_AndNeitherF12NorTheExitMakesItAgain()
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display (DISPLAY is not set): the host test did not run; run under xvfb-run -a to include it");
            return;
        }
        using var dir = new TempFolder();
        var data = dir.File("data");
        var host = new GameHost(new HostOptions { DataDir = data }, paced: false);
        try
        {
            Assert.True(host.Open(), "no window");
            host.Start(app => app.CreateEntity("Arena"));
            host.Step();
            Assert.Null(host.BannerText);

            Directory.Delete(data, recursive: true);
            host.App.Prefs.SetInt("Score", 5);

            Assert.Equal($"Progress will not be saved: the folder {data} was removed.", host.BannerText);
            host.Step();
            Assert.NotNull(host.BannerText);

            host.PressScreenshotKey();
            host.Step();
            Assert.False(Directory.Exists(data));
            Assert.Equal("No folder for screenshots", host.ToastText);
        }
        finally
        {
            host.Dispose();
        }
        Assert.False(Directory.Exists(data));
    }

    // A damaged save moved aside is said in the window, with where the old file went; a line the
    // game asks to show (a refused link) comes up as the toast.
    [Fact]
    public void DamagedSave_IsSaidInTheWindow_AndTheGamesNotesComeUpAsTheToast()
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display (DISPLAY is not set): the host test did not run; run under xvfb-run -a to include it");
            return;
        }
        using var dir = new TempFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Tarvok.Platform.Storage.PrefsStore.FileName), "not a database");
        using var host = new GameHost(new HostOptions { DataDir = data }, paced: false);
        Assert.True(host.Open(), "no window");
        host.Start(app => app.CreateEntity("Arena"));
        host.Step();

        var moved = host.App.Prefs.MovedAsidePath;
        Assert.NotNull(moved);
        Assert.Contains("could not be read", host.BannerText);
        Assert.EndsWith(moved, host.BannerText);

        host.App.Services.OpenUrl("javascript:alert(1)");
        host.Step();
        Assert.Equal("That link cannot be opened", host.ToastText);
    }
}
