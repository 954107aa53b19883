/*
 * Stores a leftover retry or restart instruction, launches through the splash and checks that the
 * main menu appears with no match or level list, and that both keys end at 0.
 */
using Tarvok.Game.flow;
using Tarvok.Game.scenes;

namespace Tarvok.Tests.Flow;

public class SplashTests
{
    // A mode is stored, so a kept instruction would act: a Timer match or the Timer list.
    [Theory]
    [InlineData("RetryLevel")]
    [InlineData("RestartGame")]
    public void AnInstructionLeftByAnEarlierRun_IsClearedByTheSplash_SoTheMainMenuFollows(string left)
    {
        using var run = new MenuRun(store: app =>
        {
            Keys.LevelMode.Write(app.Prefs, Keys.ModeTimer);
            app.Prefs.SetInt(left, 1);
        });
        run.App.Scenes.LoadNow(GameScenes.Splash);
        // Stops 0.1 s before the splash is due to end; the next 0.3 s carries the run 0.2 s past
        // it.
        run.App.Run(SplashScene.Duration - 0.1f);
        Assert.Equal(GameScenes.Splash, run.App.Scenes.Active!.Name);
        run.App.Run(0.3f);
        Assert.Equal(GameScenes.MainGame, run.App.Scenes.Active!.Name);
        // Taken after the hand-over, so that a second scene load during the next second would show
        // as a changed number.
        var generation = run.App.Scenes.Generation;
        run.App.Run(1f);

        Assert.True(run.MenuShown);
        Assert.False(run.Menu.pnlTimerLevels!.ActiveSelf);
        Assert.Null(run.Player);
        Assert.False(run.Menu.Tutorial!.ActiveSelf);
        Assert.Equal((0, 0), (Keys.RetryLevel.Read(run.App.Prefs), Keys.RestartGame.Read(run.App.Prefs)));
        // The splash hands over once.
        Assert.Equal(generation, run.App.Scenes.Generation);
    }
}
