using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvok.Platform.Audio;

namespace Tarvok.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Every clip is synthesised once and cached; one-shots play on
/// a few aliases of the clip's sound so they can overlap; looping sources stream a WAV held in
/// memory, which loops without a gap. Create it only when the device opened.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int OneShotVoices = 4;

    private sealed class ClipData
    {
        public short[] Pcm = [];
        public bool HasSound;
        public Sound Sound;
        public Sound[] Aliases = [];
        public int Next;
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Streaming;
        public Music Music;
        public Sound Sound;
        public bool Started;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _finished = new();
    private readonly Func<(Vector3 position, Vector3 right)?> _listener;

    public RaylibAudioOutput(Func<(Vector3 position, Vector3 right)?> listener) => _listener = listener;

    public int CachedClips => _clips.Count;

    // Synthesised once per clip; a sound (for one-shots and short sources) and a WAV (for loops) are made from it on demand.
    private ClipData Data(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData { Pcm = Synth.ToPcm16(Synth.Render(clip)) };
        _clips[clip] = d;
        return d;
    }

    private static Sound SoundOf(ClipData d)
    {
        if (d.HasSound) return d.Sound;
        fixed (short* p = d.Pcm)
        {
            var wave = new Wave { SampleCount = (uint)d.Pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            d.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        d.Aliases = new Sound[OneShotVoices];
        d.Aliases[0] = d.Sound;
        for (var i = 1; i < OneShotVoices; i++) d.Aliases[i] = Raylib.LoadSoundAlias(d.Sound);
        d.HasSound = true;
        return d.Sound;
    }

    private static byte* Wav(ClipData d, out int length)
    {
        if (d.Wav == null)
        {
            var bytes = Synth.ToWav(d.Pcm);
            d.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.AsSpan().CopyTo(new Span<byte>(d.Wav, bytes.Length));
            d.WavLength = bytes.Length;
        }
        length = d.WavLength;
        return d.Wav;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip) return;
        Release(source);
        var d = Data(clip);
        var v = new Voice { Clip = clip, Streaming = source.Loop };
        if (v.Streaming)
        {
            var wav = Wav(d, out var len);
            fixed (byte* ext = ".wav"u8)
                v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, wav, len);
            if (!Raylib.IsMusicValid(v.Music))
            {
                // Should not happen with our own WAV; play it once rather than not at all.
                v.Streaming = false;
                v.Sound = Raylib.LoadSoundAlias(SoundOf(d));
                Raylib.SetSoundVolume(v.Sound, Volume(source));
                Raylib.PlaySound(v.Sound);
                _voices[source] = v;
                return;
            }
            v.Music.Looping = true;
            Raylib.SetMusicVolume(v.Music, Volume(source));
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            v.Sound = Raylib.LoadSoundAlias(SoundOf(d));
            Raylib.SetSoundVolume(v.Sound, Volume(source));
            Raylib.PlaySound(v.Sound);
        }
        v.Started = true;
        _voices[source] = v;
    }

    public void Stop(AudioSource source) => Release(source);

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        var vol = source.Mute ? 0 : volume;
        if (v.Streaming) Raylib.SetMusicVolume(v.Music, vol);
        else Raylib.SetSoundVolume(v.Sound, vol);
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && (v.Streaming ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound));

    public void PlayOneShot(AudioClip clip, Vector3 position, float volume)
    {
        var d = Data(clip);
        SoundOf(d);
        var s = d.Aliases[d.Next];
        d.Next = (d.Next + 1) % d.Aliases.Length;
        var vol = Math.Clamp(float.IsFinite(volume) ? volume : 0, 0, 1);
        var pan = 0.5f;
        if (_listener() is { } l)
        {
            var to = position - l.position;
            var dist = to.Length();
            vol *= 1f / (1f + MathF.Max(0, dist - 12f) / 24f);
            // Raylib's pan: 0.5 is the middle; keep it gentle.
            pan = 0.5f - 0.3f * Math.Clamp(Vector3.Dot(to, l.right) / 10f, -1, 1);
        }
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, vol);
        Raylib.SetSoundPan(s, pan);
        Raylib.PlaySound(s);
    }

    public void SetListenerVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0, 1));

    /// <summary>Feeds the streams and forgets finished sounds; once a frame.</summary>
    public void Update()
    {
        _finished.Clear();
        foreach (var (source, v) in _voices)
        {
            if (v.Streaming)
            {
                Raylib.UpdateMusicStream(v.Music);
                Raylib.SetMusicVolume(v.Music, Volume(source));
            }
            else if (!Raylib.IsSoundPlaying(v.Sound)) _finished.Add(source);
            else Raylib.SetSoundVolume(v.Sound, Volume(source));
        }
        foreach (var s in _finished) Release(s);
        _finished.Clear();
    }

    private static float Volume(AudioSource s) => s.Mute ? 0 : s.Volume;

    private void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        if (v.Streaming)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var s in _voices.Keys.ToArray()) Release(s);
        foreach (var d in _clips.Values)
        {
            if (d.HasSound)
            {
                for (var i = 1; i < d.Aliases.Length; i++) Raylib.UnloadSoundAlias(d.Aliases[i]);
                Raylib.UnloadSound(d.Sound);
            }
            if (d.Wav != null) NativeMemory.Free(d.Wav);
        }
        _clips.Clear();
    }
}
