/*
 * Checks when the analytics manager starts and what each dependency answer leads to. A test builds
 * an app with a preset answer, runs frames to carry game time past the five-second delay, then
 * lets real time pass so that the worker thread's answer can come back in a frame. Both clocks
 * matter: frames alone may outrun the worker, and sleeping alone delivers nothing.
 */
using Tarvok.Game.ads;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Ads;

public class AnalyticsStartTests
{
    private static (App app, Analytics_Manager manager) Run(DependencyStatus answer)
    {
        var app = TestRun.NewApp(options: new AppOptions
        {
            MobileAnalyticsSettings = new MobileAnalyticsSettings { DependencyAnswer = answer, CheckDuration = TimeSpan.Zero },
        });
        var manager = app.CreateEntity("Analytics_Manager").Add(new Analytics_Manager());
        return (app, manager);
    }

    // The check answers on a worker thread; its continuation comes back inside a later frame.
    private static void FramesUntilAnswered(App app, Analytics_Manager m)
    {
        // UnavailableOther doubles as "no answer yet", so a test that presets it would use up all
        // 200 rounds, at least a second of sleep.
        for (var i = 0; i < 200 && m.dependencyStatus == DependencyStatus.UnavailableOther; i++)
        {
            Thread.Sleep(5);
            app.Frame(TestRun.Frame);
        }
    }

    [Fact]
    public void Starts_FiveSecondsOfGameTimeAfterTheFirstFrame()
    {
        var (app, m) = Run(DependencyStatus.Available);
        using var _ = app;
        app.Frames(1);
        var t0 = app.Clock.Time;
        while (app.Clock.Time - t0 < 4.9f) app.Frame(TestRun.Frame);
        // Had the check started early, the sleep and two frames would let its answer arrive and
        // fail the next assertion.
        Thread.Sleep(20);
        app.Frames(2);
        Assert.False(m.analyticsInitialized);
        app.Run(0.2f);
        FramesUntilAnswered(app, m);
        Assert.True(m.analyticsInitialized);
        Assert.True(app.MobileAnalytics.CollectionEnabled);
        Assert.Equal(TimeSpan.FromMinutes(30), app.MobileAnalytics.SessionTimeout);
        Assert.True(app.MobileAnalytics.Crashes.ReportUncaughtExceptionsAsFatal);
    }

    [Fact]
    public void APauseDuringTheDelay_PostponesTheStart()
    {
        var (app, m) = Run(DependencyStatus.Available);
        using var _ = app;
        app.Run(2f);
        app.Clock.TimeScale = 0f;
        app.Run(10f);
        Thread.Sleep(20);
        app.Frames(2);
        Assert.Equal(DependencyStatus.UnavailableOther, m.dependencyStatus);
        app.Clock.TimeScale = 1f;
        // 2 s before the pause and 3.2 s after make 5.2 s of game time, just past the delay; the
        // paused 10 s add nothing.
        app.Run(3.2f);
        FramesUntilAnswered(app, m);
        Assert.True(m.analyticsInitialized);
    }

    [Fact]
    public void MissingDependencies_LeaveItOff_WithOneErrorNamingTheStatus()
    {
        var (app, m) = Run(DependencyStatus.UnavailableMissing);
        using var _ = app;
        app.Run(5.2f);
        FramesUntilAnswered(app, m);
        Assert.Equal(DependencyStatus.UnavailableMissing, m.dependencyStatus);
        Assert.False(m.analyticsInitialized);
        Assert.False(app.MobileAnalytics.CollectionEnabled);
        Assert.Single(Log.RecentErrors, l => l.Contains(nameof(DependencyStatus.UnavailableMissing)));
    }

    [Fact]
    public void ACheckThatThrows_IsSwallowed()
    {
        var (app, m) = Run(DependencyStatus.Available);
        using var _ = app;
        // Set before any frame has run, so it is in place when the check starts.
        app.MobileAnalytics.Settings.CheckThrows = new InvalidOperationException("no services");
        app.Run(5.5f);
        Assert.False(m.analyticsInitialized);
        Assert.Empty(Log.RecentErrors);
    }
}
