using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

// The sound toggle and the settings panel's opening and closing; the sliders are Settings'.
public sealed partial class MenuSystem
{
    /// <summary>
    /// Mutes or unmutes everything. The stored "SoundOn" decides; unmuting brings back the stored
    /// sound level.
    /// </summary>
    public void ToggleSound()
    {
        if (Keys.SoundOn.Read(App.Prefs) == 1)
        {
            ShowSoundMarker(on: false);
            App.Audio.ListenerVolume = 0f;
            Keys.SoundOn.Write(App.Prefs, 0);
        }
        else
        {
            ShowSoundMarker(on: true);
            Keys.SoundOn.Write(App.Prefs, 1);
            App.Audio.ListenerVolume = Settings.AudibleLevel(App);
        }
    }

    // The last run's sound, as the player left it: the speaker's marker, the sliders and the volumes.
    private void ShowSavedSound()
    {
        ShowSoundMarker(Keys.SoundOn.Read(App.Prefs) == 1);
        if (SoundPanel?.Get<Settings>() is { } sliders) sliders.ShowSaved();
        else App.Audio.ListenerVolume = Settings.AudibleLevel(App);
    }

    private void ShowSoundMarker(bool on)
    {
        MusicSiderOff?.SetActive(!on);
        MusicSiderOn?.SetActive(on);
    }

    /// <summary>The controls card, over the settings or the pause panel; Esc or its buttons close it.</summary>
    public void OpenControls() => ControlsPanel?.SetActive(true);

    public void CloseControls() => ControlsPanel?.SetActive(false);

    public void OpenSetting()
    {
        SoundPanel?.SetActive(true);
        ExitPanel?.SetActive(false);
        SettingPanel?.SetTrigger("start");
    }

    /// <summary>The closing animation plays first; the panel goes 0.5 s later.</summary>
    public void CloseSetting()
    {
        SettingPanel?.SetTrigger("stop");
        CallLater("WaitForSettingPanel", 0.5f);
    }

    /// <summary>Hides the settings panel once its closing animation has played. Run by name as a delayed call: keep the spelling.</summary>
    public void WaitForSettingPanel() => SoundPanel?.SetActive(false);
}
