/*
 * Works the main menu's sound button and the settings panel's sliders, comparing three things
 * after each step: the listener volume, the music volume and the stored keys. The button and the
 * sound slider both write the listener volume, while the music has a volume of its own that the
 * sound slider also moves. The last test covers how the settings panel opens and closes.
 */
using Tarvok.Game.flow;

namespace Tarvok.Tests.Flow;

/// <summary>The main menu's sound toggle and the settings panel of the real scene.</summary>
public class SoundSettingsTests
{
    /// <summary>
    /// The button goes by the stored state, not by what is heard. With 0 stored the game still
    /// starts audible, so the first press switches on and leaves the volume at 1, and only the
    /// second mutes. With 1 or nothing stored, the first press mutes.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 1f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(0, 1f, 0f)]
    public void TheToggle_IsDecidedByTheStoredState_AndFlipsTheListenerAndTheMarkers(int? stored, float first, float second)
    {
        using var run = new MenuRun(store: app =>
        {
            if (stored is { } s) Keys.SoundOn.Write(app.Prefs, s);
            // A stored volume well away from 1, so that reading it back at launch would fail the
            // check below.
            Keys.Sound.Write(app.Prefs, 0.2f);
        }).InMainGame();
        var menu = run.Menu;
        // Nothing stored is read back at launch: the game starts audible.
        Assert.Equal(1f, run.App.Audio.ListenerVolume);
        Assert.Equal((true, false), (menu.MusicSiderOn!.ActiveSelf, menu.MusicSiderOff!.ActiveSelf));

        foreach (var volume in new[] { first, second })
        {
            MenuRun.Click(menu.pnlMainMenu!, "SoundButton");
            var on = volume == 1f;
            Assert.Equal(volume, run.App.Audio.ListenerVolume);
            Assert.Equal((on, !on), (menu.MusicSiderOn.ActiveSelf, menu.MusicSiderOff.ActiveSelf));
            // Each press stores the new state, which the next press then starts from: nothing
            // stored becomes 0, then 1.
            Assert.Equal(on ? 1 : 0, Keys.SoundOn.Read(run.App.Prefs));
        }
    }

    [Fact]
    public void TheSoundSlider_SetsTheListenerAndCarriesTheMusic_TheMusicSliderOnlyTheMusic()
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        var settings = menu.SoundPanel!.Get<Settings>()!;
        var music = LevelLoader.instance!.BgMusic!;
        Assert.Same(music, settings.BGMusic);

        settings.sldSound!.Value = 0.3f;
        Assert.Equal(0.3f, run.App.Audio.ListenerVolume, 4);
        // Moving the sound slider moves the music slider too, and both values are stored.
        Assert.Equal(0.3f, settings.sldMusic!.Value, 4);
        Assert.Equal(0.3f, music.Volume, 4);
        Assert.Equal((0.3f, 0.3f), (Keys.Sound.Read(run.App.Prefs), Keys.Music.Read(run.App.Prefs)));

        settings.sldMusic.Value = 0.5f;
        Assert.Equal(0.5f, music.Volume, 4);
        Assert.Equal((0.3f, 0.5f), (Keys.Sound.Read(run.App.Prefs), Keys.Music.Read(run.App.Prefs)));
        // The link runs one way: after the music slider moves to 0.5, the listener and the sound
        // slider are still at 0.3.
        Assert.Equal(0.3f, run.App.Audio.ListenerVolume, 4);
        Assert.Equal(0.3f, settings.sldSound.Value, 4);

        // The toggle and the sound slider share the listener: the last one wins.
        MenuRun.Click(menu.pnlMainMenu!, "SoundButton");
        Assert.Equal(0f, run.App.Audio.ListenerVolume);
        settings.sldSound.Value = 0.6f;
        Assert.Equal(0.6f, run.App.Audio.ListenerVolume, 4);
    }

    [Theory]
    [InlineData("CloseButton")]
    [InlineData("DoneButton")]
    public void ThePanel_OpensOverAClosedQuitPanel_AndGoesHalfASecondAfterItsCloseAnimation(string close)
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        menu.OpenQuitPanel();
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        Assert.True(menu.SoundPanel!.ActiveSelf);
        Assert.False(menu.ExitPanel!.ActiveSelf);
        Assert.Equal(1, menu.SettingPanel!.TimesFired("start"));

        MenuRun.Click(menu.SoundPanel, close);
        Assert.Equal(1, menu.SettingPanel.TimesFired("stop"));
        // Brackets the half second: still up at 0.45 s, gone by 0.55 s.
        run.App.Run(0.45f);
        Assert.True(menu.SoundPanel.ActiveSelf);
        run.App.Run(0.1f);
        Assert.False(menu.SoundPanel.ActiveSelf);
    }
}
