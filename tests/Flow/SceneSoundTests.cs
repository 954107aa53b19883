/*
 * Puts a recording audio output into the real main scene and checks what the scene sends it.
 * Launch installs the recorder before the scene loads, so sounds and preloads requested during
 * loading are caught too. The tests then run frames or click and drag the settings, and read the
 * recorder's lists, listener level and volumes per source.
 */
using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Platform.Audio;

namespace Tarvok.Tests.Flow;

/// <summary>What the real scene asks the sound output for, and what the settings panel does to it.</summary>
public class SceneSoundTests
{
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Played = new();
        public readonly List<AudioClip> Preloaded = new();
        public readonly Dictionary<AudioSource, float> Volumes = new();
        public float Listener = 1f;
        /// <summary>
        /// Stores the source's volume at the moment it starts, so a source has an entry in Volumes
        /// even if SetVolume is never called for it.
        /// </summary>
        public void Play(AudioSource source) { Played.Add(source.Clip!.Name); Volumes[source] = source.Volume; }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;
        public void PlayOneShot(AudioClip clip, Vector3 position, float volume) => Played.Add(clip.Name);
        public void SetListenerVolume(float volume) => Listener = volume;
        public bool IsPlaying(AudioSource source) => false;
        public void Preload(AudioClip clip) => Preloaded.Add(clip);
    }

    /// <summary>
    /// The caller owns the returned run and has to dispose it.
    /// </summary>
    private static (MenuRun run, RecordingOutput output) Launch()
    {
        var output = new RecordingOutput();
        var run = new MenuRun();
        run.App.Audio.Output = output;
        run.InMainGame();
        return (run, output);
    }

    [Fact]
    public void MainGame_OnLoad_PlaysOnlyTheMenuMusic_AndMakesTheMatchSoundsAhead()
    {
        var (run, output) = Launch();
        using var _ = run;
        run.App.Run(1f);
        // A panel built hidden does not sound its entrance (the win jingle once played at every launch).
        Assert.Equal([GameSounds.MainMenuMusic.Name], output.Played);
        // The comparison is by sequence, so the order of GameSounds.Preloaded matters as well as
        // its content.
        Assert.Equal(GameSounds.Preloaded, output.Preloaded);
    }

    [Fact]
    public void SettingsPanel_ToggleAndSliders_ReachTheOutput()
    {
        var (run, output) = Launch();
        using var _ = run;
        var menu = run.Menu;
        var music = LevelLoader.instance!.BgMusic!;
        MenuRun.Click(menu.pnlMainMenu!, "SettingsButton");
        var settings = menu.SoundPanel!.Get<Settings>()!;

        settings.sldSound!.Value = 0.4f;
        Assert.Equal(0.4f, output.Listener, 4);
        // The value differs from the 0.4 just set on the sound slider, so a music volume that
        // merely followed that slider would fail here.
        settings.sldMusic!.Value = 0.25f;
        Assert.Equal(0.25f, output.Volumes[music], 4);
        MenuRun.Click(menu.pnlMainMenu!, "SoundButton");
        Assert.Equal(0f, output.Listener);
        MenuRun.Click(menu.pnlMainMenu!, "SoundButton");
        Assert.Equal(0.4f, output.Listener, 4);
    }
}
