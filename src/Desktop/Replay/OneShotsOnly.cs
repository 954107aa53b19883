using System.Numerics;
using Tarvok.Platform.Audio;

namespace Tarvok.Desktop.Replay;

/// <summary>
/// The sound of a replay: its hits, splashes and cheers through the window's output, but none of
/// its music or loops, so the game's own music under it plays on and nothing of the replay's is
/// left playing when it closes.
/// </summary>
public sealed class OneShotsOnly(IAudioOutput inner) : IAudioOutput
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void PlayOneShot(AudioClip clip, Vector3 position, float volume) => inner.PlayOneShot(clip, position, volume);
    // The listener volume is the player's, set by the game under the replay.
    public void SetListenerVolume(float volume) { }
    public bool IsPlaying(AudioSource source) => false;
    public void Preload(AudioClip clip) => inner.Preload(clip);
}
