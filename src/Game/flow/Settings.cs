using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>The settings panel's sliders: the sound level (which the music follows) and the music level.</summary>
public sealed class Settings : Behaviour
{
    /// <summary>Sound level; its value becomes the global listener volume. Its name is bound: keep the spelling.</summary>
    public UiSlider? sldSound;
    /// <summary>Music level; its value becomes the background music volume. Its name is bound: keep the spelling.</summary>
    public UiSlider? sldMusic;
    /// <summary>The background music; empty changes only the stored value. Its name is bound: keep the spelling.</summary>
    public AudioSource? BGMusic;

    /// <summary>
    /// The player's stored levels, put back at launch: the sliders, the music's volume and the
    /// listener (silent while the toggle is off). Nothing is written; a level never stored keeps
    /// the scene's own.
    /// </summary>
    public void ShowSaved()
    {
        var prefs = App.Prefs;
        if (sldSound is not null) sldSound.SetValueQuietly(Keys.Sound.Read(prefs, sldSound.Value));
        if (sldMusic is not null)
        {
            sldMusic.SetValueQuietly(Keys.Music.Read(prefs, BGMusic?.Volume ?? sldMusic.Value));
            if (BGMusic is not null) BGMusic.Volume = sldMusic.Value;
        }
        App.Audio.ListenerVolume = AudibleLevel(App);
    }

    /// <summary>What the listener hears: the stored sound level, or nothing while the toggle is off.</summary>
    public static float AudibleLevel(App app) =>
        Keys.SoundOn.Read(app.Prefs) == 1 ? Keys.Sound.Read(app.Prefs) : 0f;

    public void SetSound()
    {
        if (sldSound is null) return;
        // Muted stays muted: the new level is what the toggle brings back.
        App.Audio.ListenerVolume = Keys.SoundOn.Read(App.Prefs) == 1 ? sldSound.Value : 0f;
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
