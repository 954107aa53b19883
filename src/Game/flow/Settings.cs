using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>The settings panel's sliders: the sound level (which the music follows) and the music level.</summary>
public sealed class Settings : Behaviour
{
    public UiSlider? sldSound;
    public UiSlider? sldMusic;
    /// <summary>The background music; empty changes only the stored value.</summary>
    public AudioSource? BGMusic;

    public void SetSound()
    {
        if (sldSound is null) return;
        App.Audio.ListenerVolume = sldSound.Value;
        // The music slider follows; if it is bound to SetMusic, that runs too.
        if (sldMusic is not null) sldMusic.Value = sldSound.Value;
        if (BGMusic is not null && sldMusic is not null) BGMusic.Volume = sldMusic.Value;
        Keys.Sound.Write(App.Prefs, sldSound.Value);
        if (sldMusic is not null) Keys.Music.Write(App.Prefs, sldMusic.Value);
    }

    public void SetMusic()
    {
        if (sldMusic is null) return;
        if (BGMusic is not null) BGMusic.Volume = sldMusic.Value;
        Keys.Music.Write(App.Prefs, sldMusic.Value);
    }
}
