using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Audio;

public enum ClipKind { Tone, Chirp, Noise, Splash, Pop, Music, Jingle, Thud, Whoosh }

/// <summary>
/// A sound, described so the host can synthesise it: no files ship with the game.
/// </summary>
public sealed record AudioClip(string Name, ClipKind Kind, float Duration, float Frequency = 440f, float EndFrequency = 440f, int Seed = 0)
{
    /// <summary>For music: the tempo in beats per minute and a mood (0 calm, 1 lively).</summary>
    public float Tempo { get; init; } = 110f;
    public float Mood { get; init; } = 0.5f;
    /// <summary>The clip's level in the mix (its loudest sample), 0 to 1.</summary>
    public float Gain { get; init; } = 1f;
    /// <summary>How far each play may stray in pitch (0.06: up to 6% either way), so repeats differ.</summary>
    public float PitchSpread { get; init; }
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
    /// <summary>Starts making a clip's sound ahead of its first play (music takes a moment to make).</summary>
    void Preload(AudioClip clip) { }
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
    // Both balls of a collision ask for its sound in the same frame: requests of one clip this close
    // together in one frame are one sound, or the hit plays at twice its volume and clips.
    private const float SameSoundDistance = 1.5f;
    // A pile-up of many balls still plays only a few copies of one clip a frame.
    private const int MaxCopiesPerFrame = 3;

    private readonly Func<long> _frame;
    private readonly AudioClip?[] _clips = new AudioClip?[16];
    private readonly Vector3[] _points = new Vector3[16];
    private int _count;
    private long _countFrame = -1;
    private float _listenerVolume = 1f;

    /// <param name="frame">The current frame's number: requests within one frame are merged.</param>
    public AudioSystem(Func<long>? frame = null) => _frame = frame ?? (() => 0);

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

    /// <summary>Lets the output make a clip's sound before it is first needed.</summary>
    public void Preload(AudioClip? clip)
    {
        if (clip is not null) Output?.Preload(clip);
    }

    /// <summary>
    /// Plays a clip once at a world point. A second request of the same clip near the same point in
    /// the same frame (the other ball of a collision) is dropped.
    /// </summary>
    public void PlayAt(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || !Admit(clip, position)) return;
        OneShotsPlayed++;
        LastOneShot = clip;
        Output?.PlayOneShot(clip, position, volume);
    }

    private bool Admit(AudioClip clip, Vector3 position)
    {
        var frame = _frame();
        if (frame != _countFrame)
        {
            _countFrame = frame;
            Array.Clear(_clips, 0, _count);
            _count = 0;
        }
        var copies = 0;
        for (var i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_clips[i], clip)) continue;
            if (Vector3.DistanceSquared(_points[i], position) <= SameSoundDistance * SameSoundDistance) return false;
            copies++;
        }
        if (copies >= MaxCopiesPerFrame) return false;
        if (_count < _clips.Length)
        {
            _clips[_count] = clip;
            _points[_count] = position;
            _count++;
        }
        return true;
    }
}
