/*
 * Checks that the speaker toggle, the two sliders, the listener volume, the music source and the
 * stored keys agree with each other in the real main scene. The launch tests hand preferences to
 * MenuRun through its store callback and look at what the loaded scene makes of them. The other
 * tests start from defaults and work the controls through clicks and slider values. Toggle and
 * level are stored apart, which is why muting can silence the listener without losing the level.
 */
using Tarvok.Game.flow;

namespace Tarvok.Tests.Flow;

/// <summary>The main menu's sound toggle and the settings panel of the real scene.</summary>
public class SoundSettingsTests
{
    // What the last run stored is what the player finds: the speaker, the sliders and the volumes.
    [Theory]
    [InlineData(null, 0.2f, null, 0.2f, 0.6f)]
    [InlineData(1, 0.2f, 0.35f, 0.2f, 0.35f)]
    [InlineData(0, 0.25f, 0.1f, 0f, 0.1f)]
    [InlineData(0, null, null, 0f, 0.6f)]
    public void Launch_ShowsTheStoredSound_AndTheToggleFlipsBetweenSilenceAndTheStoredLevel(int? soundOn, float? sound, float? music, float heard, float musicVolume)
    {
        // A null leaves its key unwritten, so the row shows the default: toggle on, sound 1 and
        // music 0.6.
        using var run = new MenuRun(store: app =>
        {
            if (soundOn is { } s) Keys.SoundOn.Write(app.Prefs, s);
            if (sound is { } v) Keys.Sound.Write(app.Prefs, v);
            if (music is { } m) Keys.Music.Write(app.Prefs, m);
        }).InMainGame();
        var menu = run.Menu;
        var settings = menu.SoundPanel!.Get<Settings>()!;
        // The slider shows the stored level even when muted: in the row with the toggle at 0 and
        // sound at 0.25, the listener is at 0 and the slider at 0.25.
        var level = sound ?? 1f;
        Assert.Equal(heard, run.App.Audio.ListenerVolume, 4);
        Assert.Equal(level, settings.sldSound!.Value, 4);
        Assert.Equal(musicVolume, settings.sldMusic!.Value, 4);
        Assert.Equal(musicVolume, LevelLoader.instance!.BgMusic!.Volume, 4);
        // Deriving the state from the heard volume works because no row stores a level of 0 with
        // the toggle on.
        var on = heard > 0;
        Assert.Equal((on, !on), (menu.MusicSiderOn!.ActiveSelf, menu.MusicSiderOff!.ActiveSelf));

        // Every press shows a change and is stored.
        for (var press = 0; press < 2; press++)
        {
            // Two presses cover both directions and end in the starting state. In the last row the
            // first press goes from 0 to 1, since no level was stored.
            MenuRun.Click(menu.pnlMainMenu!, "SoundButton");
            on = !on;
            Assert.Equal(on ? level : 0f, run.App.Audio.ListenerVolume, 4);
            Assert.Equal((on, !on), (menu.MusicSiderOn.ActiveSelf, menu.MusicSiderOff.ActiveSelf));
            Assert.Equal(on ? 1 : 0, Keys.SoundOn.Read(run.App.Prefs));
        }
    }

    // A hand-edited or damaged level is read as its default, never as a volume past full or below silence.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(5f)]
    [InlineData(-1f)]
    public void Launch_AStoredLevelOutOfRange_IsReadAsFullVolume(float stored)
    {
        using var run = new MenuRun(store: app =>
        {
            Keys.Sound.Write(app.Prefs, stored);
            Keys.Music.Write(app.Prefs, stored);
        }).InMainGame();
        var settings = run.Menu.SoundPanel!.Get<Settings>()!;
        // All three values give 1, so -1 is not clamped to silence. The music slider also goes to
        // 1 here, unlike a music key that was never written, which gives 0.6.
        Assert.Equal(1f, run.App.Audio.ListenerVolume);
        Assert.Equal((1f, 1f), (settings.sldSound!.Value, settings.sldMusic!.Value));
    }

    [Fact]
    public void TheSoundSlider_SetsTheListenerAndCarriesTheMusic_TheMusicSliderOnlyTheMusic()
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        var settings = menu.SoundPanel!.Get<Settings>()!;
        var music = LevelLoader.instance!.BgMusic!;
        // The slider works on the very source that plays the music, so the volume checks below see
        // its effect directly.
        Assert.Same(music, settings.BGMusic);

        settings.sldSound!.Value = 0.3f;
        Assert.Equal(0.3f, run.App.Audio.ListenerVolume, 4);
        Assert.Equal(0.3f, settings.sldMusic!.Value, 4);
        Assert.Equal(0.3f, music.Volume, 4);
        Assert.Equal((0.3f, 0.3f), (Keys.Sound.Read(run.App.Prefs), Keys.Music.Read(run.App.Prefs)));

        // Music has to be moved after sound, because moving the sound slider overwrites the music
        // level. The listener and the sound slider must stay at 0.3.
        settings.sldMusic.Value = 0.5f;
        Assert.Equal(0.5f, music.Volume, 4);
        Assert.Equal((0.3f, 0.5f), (Keys.Sound.Read(run.App.Prefs), Keys.Music.Read(run.App.Prefs)));
        Assert.Equal(0.3f, run.App.Audio.ListenerVolume, 4);
        Assert.Equal(0.3f, settings.sldSound.Value, 4);

        // Muted, the slider sets the level the toggle brings back, and the speaker's marker stays true.
        MenuRun.Click(menu.pnlMainMenu!, "SoundButton");
        Assert.Equal(0f, run.App.Audio.ListenerVolume);
        // While muted, only the stored level changes. The listener stays at 0 until the next press
        // reads the new 0.6.
        settings.sldSound.Value = 0.6f;
        Assert.Equal(0f, run.App.Audio.ListenerVolume);
        Assert.Equal(0.6f, Keys.Sound.Read(run.App.Prefs), 4);
        MenuRun.Click(menu.pnlMainMenu!, "SoundButton");
        Assert.Equal(0.6f, run.App.Audio.ListenerVolume, 4);
    }

    [Theory]
    [InlineData("CloseButton")]
    [InlineData("DoneButton")]
    public void ThePanel_OpensOverAClosedQuitPanel_AndGoesHalfASecondAfterItsCloseAnimation(string close)
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        // The quit panel is opened first so that the settings click has something to close.
        menu.OpenQuitPanel();
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        Assert.True(menu.SoundPanel!.ActiveSelf);
        Assert.False(menu.ExitPanel!.ActiveSelf);
        Assert.Equal(1, menu.SettingPanel!.TimesFired("start"));

        MenuRun.Click(menu.SoundPanel, close);
        Assert.Equal(1, menu.SettingPanel.TimesFired("stop"));
        // The two runs straddle the half second: the panel is still up at 0.45 s and gone by 0.55
        // s.
        run.App.Run(0.45f);
        Assert.True(menu.SoundPanel.ActiveSelf);
        run.App.Run(0.1f);
        Assert.False(menu.SoundPanel.ActiveSelf);
    }
}
