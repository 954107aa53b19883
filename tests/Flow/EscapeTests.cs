/*
 * Brings the real menu into a named state, then presses cancel or the default button through the
 * UI system and checks what changed. The states are reached by calling the menu's methods and
 * letting game time run, because the end panels take keys only after a short guard has passed. Esc
 * and Enter have a theory of their own over the Where states; a third one mashes both during the
 * guard and checks that nothing happens. A way back to the level list replaces the menu object, so
 * run.Menu is read again after such a press.
 */
using Tarvok.Game.flow;

namespace Tarvok.Tests.Flow;

/// <summary>Esc on the real scene presses the cancel button a player sees on top, and nothing beneath a panel.</summary>
public class EscapeTests
{
    /// <summary>
    /// The places a press can start from. The Esc theory covers every one of them, the Enter theory
    /// four.
    /// </summary>
    public enum Where { MainMenu, LevelList, Settings, Shop, QuitPanel, Match, Paused, LoseFirstSecond, LoseControls, Won, ControlsOverSettings, ControlsOverPause }

    [Theory]
    [InlineData(Where.MainMenu)]
    [InlineData(Where.LevelList)]
    [InlineData(Where.Settings)]
    [InlineData(Where.Shop)]
    [InlineData(Where.QuitPanel)]
    [InlineData(Where.Match)]
    [InlineData(Where.Paused)]
    [InlineData(Where.LoseFirstSecond)]
    [InlineData(Where.LoseControls)]
    [InlineData(Where.Won)]
    [InlineData(Where.ControlsOverSettings)]
    [InlineData(Where.ControlsOverPause)]
    public void Esc_PressesTheVisibleWayBack(Where where)
    {
        using var run = new MenuRun().InMainGame();
        var m = run.Menu;
        // Starts the first Survival level and plays 3.2 seconds of it, so that the pause, fall or
        // win that follows meets a match under way.
        void Match() { run.PlaySurvival(0); run.App.Run(3.2f); }
        switch (where)
        {
            case Where.LevelList: run.OpenLevelScreen(1); break;
            case Where.Settings: m.OpenSetting(); break;
            case Where.Shop: m.EnterShopMenu(); break;
            case Where.QuitPanel: m.OpenQuitPanel(); break;
            case Where.Match: Match(); break;
            case Where.Paused: Match(); m.BTN_Pause(); break;
            // No time runs between the fall and the press, so the guard is still up and the press
            // must be refused.
            case Where.LoseFirstSecond: Match(); run.Fall(); break;
            // Past the moment in which an end panel's controls take no key.
            case Where.LoseControls: Match(); run.Fall(); run.App.Run(4.1f); break;
            // The win panel has one guard, and 1.05 seconds outlast it. The lose controls come up
            // three seconds after the fall and then start their own, hence the 4.1 above.
            case Where.Won: Match(); m.OpenWinPanel(); run.App.Run(1.05f); break;
            case Where.ControlsOverSettings: m.OpenSetting(); m.OpenControls(); break;
            case Where.ControlsOverPause: Match(); m.BTN_Pause(); m.OpenControls(); break;
        }
        run.App.Frames(1);

        var pressed = run.App.Ui.PressCancel();
        // PressCancel reports whether it found a button to press. Even the main menu has an answer
        // to Esc, the quit panel, so the fresh lose panel is the one refusal.
        Assert.Equal(where != Where.LoseFirstSecond, pressed);
        run.App.Frames(3);
        switch (where)
        {
            case Where.MainMenu: Assert.True(m.ExitPanel!.ActiveSelf); break;
            case Where.LevelList: Assert.True(run.MenuShown); Assert.False(m.pnlSurvivalLevels!.ActiveSelf); break;
            // This panel and the quit panel are given more game time to close before they are
            // checked; the shop and the level list must be gone within the three frames above.
            case Where.Settings: run.App.Run(0.5f); Assert.False(m.SoundPanel!.ActiveSelf); break;
            case Where.Shop: Assert.False(m.ShopMenu!.ActiveSelf); Assert.True(run.MenuShown); break;
            case Where.QuitPanel: run.App.Run(0.8f); Assert.False(m.ExitPanel!.ActiveSelf); break;
            case Where.Match: Assert.True(m.pnlPause!.ActiveSelf); Assert.Equal(0f, run.App.Clock.TimeScale); break;
            case Where.Paused: Assert.False(m.pnlPause!.ActiveSelf); Assert.Equal(1f, run.App.Clock.TimeScale); break;
            // A refused press must not reach the match beneath either: no pause panel opens and
            // time keeps running.
            case Where.LoseFirstSecond:
                Assert.True(m.LosePanel!.ActiveSelf);
                Assert.False(m.pnlPause!.ActiveSelf);
                Assert.Equal(1f, run.App.Clock.TimeScale);
                break;
            // The controls card goes; the panel it was opened from stays, time still stopped under the pause.
            case Where.ControlsOverSettings: Assert.False(m.ControlsPanel!.ActiveSelf); Assert.True(m.SoundPanel!.ActiveSelf); break;
            case Where.ControlsOverPause:
                Assert.False(m.ControlsPanel!.ActiveSelf);
                Assert.True(m.pnlPause!.ActiveSelf);
                Assert.Equal(0f, run.App.Clock.TimeScale);
                break;
            // A step back: to the list the level was picked from.
            case Where.LoseControls:
            case Where.Won:
                // Another menu object shows that the main scene was started again. From here m is
                // the old one, so the list is looked up through run.Menu.
                Assert.NotSame(m, run.Menu);
                Assert.True(run.Menu.pnlSurvivalLevels!.ActiveSelf);
                Assert.False(run.MenuShown);
                break;
        }
    }

    // Enter (or the pad's A) presses the main button of what is on top.
    [Theory]
    [InlineData(Where.Paused, "RESUME")]
    [InlineData(Where.Won, "NEXT LEVEL")]
    [InlineData(Where.LoseControls, "TRY AGAIN")]
    [InlineData(Where.QuitPanel, "QUIT")]
    public void Enter_PressesThePanelsMainButton(Where where, string label)
    {
        using var run = new MenuRun().InMainGame();
        var m = run.Menu;
        void Match() { run.PlaySurvival(0); run.App.Run(3.2f); }
        switch (where)
        {
            case Where.Paused: Match(); m.BTN_Pause(); break;
            case Where.Won: Match(); m.OpenWinPanel(); break;
            case Where.LoseControls: Match(); run.Fall(); run.App.Run(3.1f); break;
            default: m.OpenQuitPanel(); break;
        }
        // Runs past the guard in all four cases. For the lose controls it adds up to 3.1 + 1.1 =
        // 4.2 seconds after the fall, about 1.2 after they appear.
        run.App.Run(1.1f);
        // DefaultButton names the button Enter would press without pressing it, so its label can
        // be compared first.
        var main = run.App.Ui.DefaultButton();
        Assert.NotNull(main);
        Assert.Equal(label, main!.Entity.FindChild("Label")!.Get<Tarvok.Platform.Ui.UiText>()!.Text);
        // The other three cases end with the label; Resume is also pressed, and must go on in the
        // same scene with time running again.
        if (where != Where.Paused) return;
        Assert.True(run.App.Ui.PressDefault());
        Assert.False(m.pnlPause!.ActiveSelf);
        Assert.Same(m, run.Menu);
        Assert.Equal(1f, run.App.Clock.TimeScale);
    }

    /// <summary>
    /// The win panel and the three stages of the lose panel, in the order in which they come up
    /// after a fall.
    /// </summary>
    public enum EndPanel { Won, LoseOffer, LoseNoThanks, LoseControls }

    // Esc and Enter mashed as a match ends land on nothing for a moment, then work as usual.
    [Theory]
    [InlineData(EndPanel.Won)]
    [InlineData(EndPanel.LoseOffer)]
    [InlineData(EndPanel.LoseNoThanks)]
    [InlineData(EndPanel.LoseControls)]
    public void EndPanel_KeysInItsFirstMoment_AreDropped(EndPanel panel)
    {
        using var run = new MenuRun().InMainGame();
        var m = run.Menu;
        run.PlaySurvival(0);
        run.App.Run(3.2f);
        // The waits end just after a stage appears, at one and at three seconds, so the mashing
        // starts while that stage's guard is fresh.
        switch (panel)
        {
            case EndPanel.Won: m.OpenWinPanel(); break;
            case EndPanel.LoseOffer: run.Fall(); break;
            // Each part of the lose panel guards itself as it comes up.
            case EndPanel.LoseNoThanks: run.Fall(); run.App.Run(1.05f); break;
            case EndPanel.LoseControls: run.Fall(); run.App.Run(3.05f); break;
        }
        // Remembers which parts are on show, to prove afterwards that no dropped key moved the
        // panel on.
        var shown = (m.WinPanel!.ActiveSelf, m.NoThanksObject!.ActiveSelf, m.RestartButton!.ActiveSelf);
        for (var i = 0; i < 10; i++)
        {
            Assert.False(run.App.Ui.PressCancel());
            // Enter: the revive offer, under the no-thanks button, has been up for a second already.
            if (panel != EndPanel.LoseNoThanks) Assert.False(run.App.Ui.PressDefault());
            run.App.Frames(2);
        }
        Assert.Same(m, run.Menu);
        Assert.Equal(shown, (m.WinPanel!.ActiveSelf, m.NoThanksObject!.ActiveSelf, m.RestartButton!.ActiveSelf));
        // A single sum covers both stored requests: 0 means that neither a retry nor a restart was
        // asked for.
        Assert.Equal(0, Keys.RetryLevel.Read(run.App.Prefs) + Keys.RestartGame.Read(run.App.Prefs));

        run.App.Run(0.8f);
        // The bare offer has nothing for Esc: the no-thanks button comes a second after the fall
        // and then starts a guard of its own. The other stages have outlived theirs by now.
        Assert.Equal(panel != EndPanel.LoseOffer, run.App.Ui.PressCancel());
    }
}
