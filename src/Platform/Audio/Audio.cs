using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Audio;

public enum ClipKind { Tone, Chirp, Noise, Splash, Pop, Music, Jingle }

/// <summary>
/// A sound, described so the host can synthesise it: no files ship with the game.
/// </summary>
public sealed record AudioClip(string Name, ClipKind Kind, float Duration, float Frequency = 440f, float EndFrequency = 440f, int Seed = 0)
{
    /// <summary>For music: the tempo in beats per minute and a mood (0 calm, 1 lively).</summary>
    public float Tempo { get; init; } = 110f;
    public float Mood { get; init; } = 0.5f;
}

/// <summary>What the host provides to make sound; absent, the game is silent.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void PlayOneShot(AudioClip clip, Vector3 position, float volume);
    void SetListenerVolume(float volume);
    bool IsPlaying(AudioSource source);
}

/// <summary>A playing place for one clip at a time (music, loops).</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _requestedPlaying;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            if (IsAttached) App.Audio.Output?.SetVolume(this, _volume);
        }
    }

    public bool IsPlaying => IsAttached && App.Audio.Output is { } o ? o.IsPlaying(this) : _requestedPlaying;

    public void Play()
    {
        _requestedPlaying = Clip is not null;
        if (Clip is not null && IsAttached) App.Audio.Output?.Play(this);
    }

    public void Stop()
    {
        _requestedPlaying = false;
        if (IsAttached) App.Audio.Output?.Stop(this);
    }

    internal override void OnDetached()
    {
        _requestedPlaying = false;
        App.Audio.Output?.Stop(this);
    }
}

/// <summary>The run's audio: the output, the global listener volume and one-shots at a point.</summary>
public sealed class AudioSystem
{
    private float _listenerVolume = 1f;

    public IAudioOutput? Output { get; set; }
    public int OneShotsPlayed { get; private set; }
    public AudioClip? LastOneShot { get; private set; }

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            Output?.SetListenerVolume(_listenerVolume);
        }
    }

    /// <summary>Plays a clip once at a world point.</summary>
    public void PlayAt(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        OneShotsPlayed++;
        LastOneShot = clip;
        Output?.PlayOneShot(clip, position, volume);
    }
}
