using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

// The sound toggle and the settings panel's opening and closing; the sliders are Settings'.
public sealed partial class MenuSystem
{
    /// <summary>
    /// Mutes or unmutes everything. The stored "SoundOn" decides, not what is audible: a launch
    /// always starts audible, whatever the last run stored.
    /// </summary>
    public void ToggleSound()
    {
        if (Keys.SoundOn.Read(App.Prefs) == 1)
        {
            MusicSiderOff?.SetActive(true);
            MusicSiderOn?.SetActive(false);
            App.Audio.ListenerVolume = 0f;
            Keys.SoundOn.Write(App.Prefs, 0);
        }
        else
        {
            App.Audio.ListenerVolume = 1f;
            MusicSiderOff?.SetActive(false);
            MusicSiderOn?.SetActive(true);
            Keys.SoundOn.Write(App.Prefs, 1);
        }
    }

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

    public void WaitForSettingPanel() => SoundPanel?.SetActive(false);
}
