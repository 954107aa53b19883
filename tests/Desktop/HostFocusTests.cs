/*
 * Drives a real game window through an X connection and steps the host by hand, so each focus or
 * minimise request is followed by frames in which the game can notice it. The states list gathers
 * the app-state notices across the whole test: it has to stay empty through the focus changes and
 * then hold exactly one background and one foreground notice, in that order.
 */
using Tarvok.Desktop;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Services;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvok.Tests.Desktop;

/// <summary>
/// Focus and minimising in a real window: focus taken by another window pauses the match;
/// minimising and restoring, not focus, are the trips to the background that the app-open ad
/// follows.
/// </summary>
public class HostFocusTests(ITestOutputHelper output)
{
    [Fact]
    public void FocusElsewhere_PausesTheMatch_AndOnlyMinimisingIsATripToTheBackground()
    {
        if (!XDisplay.Available)
        {
            output.WriteLine("no X display (run under xvfb-run -a): the window was not tried");
            return;
        }
        using var dir = new TempFolder();
        using var x = new XDisplay();
        using var host = new GameHost(new HostOptions
        {
            DataDir = dir.File("data"), Offline = true, Mute = true, Steady = true,
            Launch = new LaunchOptions { Match = "Survival", Balls = 3 },
        });
        // As the game opens: its run built while the window opens.
        Assert.True(host.Open(buildGame: true), "no window");
        host.Start();
        var app = host.App;
        var window = x.WaitForWindowOf(Environment.ProcessId);
        // Focus is given first so that taking it away later is a real change.
        x.Focus(window);
        var states = new List<AppState>();
        app.Ads.AppStateChanged += states.Add;
        StepUntil(host, () => CountDownTimer.instance?.CanPlay == true, "the play gate");
        var menu = MenuSystem.instance!;
        Assert.False(menu.pnlPause!.ActiveSelf);

        x.Focus(null);
        StepUntil(host, () => menu.pnlPause.ActiveSelf, "the pause panel");
        Assert.Equal(0f, app.Clock.TimeScale);
        x.Focus(window);
        // Twenty more frames give a wrongly automatic resume time to show itself before the panel
        // is checked again.
        for (var i = 0; i < 20; i++) host.Step();
        Assert.True(menu.pnlPause.ActiveSelf, "the match went on without the player");
        Assert.Empty(states);

        x.SetIconic(window, true);
        StepUntil(host, () => states.Count == 1, "the background notice");
        x.SetIconic(window, false);
        StepUntil(host, () => states.Count == 2, "the foreground notice");
        Assert.Equal([AppState.Background, AppState.Foreground], states);
    }

    /// <summary>
    /// Checks the condition before each step, so one already met costs no frame, and once more
    /// after the last. The limit counts frames, not seconds: at the steady 1/60 s each, 900 frames
    /// are 15 s of unpaused game time.
    /// </summary>
    private static void StepUntil(GameHost host, Func<bool> done, string what, int frames = 900)
    {
        for (var i = 0; i < frames && !done(); i++) host.Step();
        Assert.True(done(), what + " did not come");
    }
}
