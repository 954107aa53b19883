/*
 * Feeds logical keys through an InputMapper into a running Survival match, checking that Cancel
 * stops the clock under the pause panel and Submit undoes both.
 */
using Tarvok.Desktop.Input;

namespace Tarvok.Tests.Flow;

/// <summary>The gamepad's Start (Cancel, as Esc) pauses a match; its A (Submit, as Enter) presses the pause panel's main button.</summary>
public class PadKeysTests
{
    private static readonly ViewLayout View = ViewLayout.Fit(540, 960);

    [Fact]
    public void StartPauses_ThenAResumes()
    {
        using var run = new MenuRun().InMainGame();
        run.PlaySurvival(0);
        // Outlasts the start sequence, whose gate opens at about 3.1 s, so the pause falls in open
        // play.
        run.App.Run(3.2f);
        var mapper = new InputMapper();
        void Tap(LogicalKeys key)
        {
            // One frame held, one frame released, so the next tap starts with no key down.
            foreach (var keys in new[] { key, LogicalKeys.None })
            {
                mapper.Feed(run.App, View, new RawInput(false, new Vector2(-1, -1), keys), captured: false);
                run.App.Frame(TestRun.Frame);
            }
            run.App.Run(0.6f);
        }

        Tap(LogicalKeys.Cancel);
        Assert.True(run.Menu.pnlPause!.ActiveSelf);
        Assert.Equal(0f, run.App.Clock.TimeScale);

        Tap(LogicalKeys.Submit);
        Assert.False(run.Menu.pnlPause!.ActiveSelf);
        Assert.Equal(1f, run.App.Clock.TimeScale);
    }
}
