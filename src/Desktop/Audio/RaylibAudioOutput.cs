using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvok.Platform.Audio;

namespace Tarvok.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Every clip is synthesised once and cached; one-shots play on
/// a few aliases of the clip's sound so they can overlap; looping sources (the music) are mixed by
/// <see cref="MusicMixer"/> from the device's own thread, so a slow frame never starves them; and a
/// <see cref="Limiter"/> on the whole mix keeps every sample in range. Create it only when the
/// device opened; only one lives at a time (the audio thread finds it through a static).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int OneShotVoices = 4;
    // The clips leave headroom for piling up; the whole mix is brought up to a steady loudness
    // (about -16 LUFS in a match) and the limiter takes what piles above full scale.
    private const float MixGain = 1.35f;
    // Each one-shot on the console, as the audio recorder's analysis reads them ("AUDIO oneshot NAME").
    private static readonly bool Trace = Environment.GetEnvironmentVariable("TARVOK_AUDIO_TRACE") == "1";

    // The device's thread reaches these; set while an output lives.
    private static MusicMixer? s_mixer;
    private static Limiter? s_limiter;

    private sealed class ClipData
    {
        // Made off the game's thread; the first play waits for it only if it was never preloaded.
        public Task<short[]> Pcm = null!;
        public bool HasSound;
        public Sound Sound;
        public Sound[] Aliases = [];
        public int Next;
    }

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        // A looping source: its mixer voice, or -1 while its samples are still being made.
        public bool Streaming;
        public int Handle = -1;
        // The tune this one replaced: it plays on until this one's samples are made, so a change of
        // music never leaves a silence.
        public int Outgoing = -1;
        public Sound Sound;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    // Music takes a while to synthesise: it is made off the game's thread and starts when ready.
    private readonly Dictionary<AudioClip, Task<float[]>> _loops = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _finished = new();
    private readonly Func<(Vector3 position, Vector3 right)?> _listener;
    private readonly MusicMixer _mixer = new();
    private readonly AudioStream _stream;
    private readonly Random _jitter = new(17);

    public RaylibAudioOutput(Func<(Vector3 position, Vector3 right)?> listener)
    {
        _listener = listener;
        s_mixer = _mixer;
        s_limiter = new Limiter(Synth.SampleRate, gain: MixGain);
        _stream = Raylib.LoadAudioStream(Synth.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(_stream, &FillMusic);
        Raylib.PlayAudioStream(_stream);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillMusic(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames);
        if (s_mixer is { } m) m.Mix(out_);
        else out_.Clear();
    }

    // The device mixes in 32-bit float, two channels.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        s_limiter?.Process(new Span<float>(buffer, (int)frames * 2), 2);

    private Task<float[]> LoopSamples(AudioClip clip)
    {
        if (!_loops.TryGetValue(clip, out var t))
        {
            t = Task.Run(() => Synth.Render(clip));
            _loops[clip] = t;
        }
        return t;
    }

    // Synthesised once per clip, in the background; the sound is made from it on the first play.
    private ClipData Data(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData { Pcm = Task.Run(() => Synth.ToPcm16(Synth.Render(clip))) };
        _clips[clip] = d;
        return d;
    }

    private static Sound SoundOf(ClipData d)
    {
        if (d.HasSound) return d.Sound;
        var pcm = d.Pcm.Result;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            d.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        d.Aliases = new Sound[OneShotVoices];
        d.Aliases[0] = d.Sound;
        for (var i = 1; i < OneShotVoices; i++) d.Aliases[i] = Raylib.LoadSoundAlias(d.Sound);
        d.HasSound = true;
        return d.Sound;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip) return;
        var outgoing = -1;
        if (source.Loop && _voices.TryGetValue(source, out var old) && old.Streaming)
        {
            outgoing = old.Handle >= 0 ? old.Handle : old.Outgoing;
            _voices.Remove(source);
        }
        else Release(source);
        var v = new Voice { Clip = clip, Streaming = source.Loop, Outgoing = outgoing };
        if (v.Streaming)
        {
            LoopSamples(clip);
            _voices[source] = v;
            StartLoop(source, v);
            return;
        }
        v.Sound = Raylib.LoadSoundAlias(SoundOf(Data(clip)));
        Raylib.SetSoundVolume(v.Sound, Volume(source));
        Raylib.PlaySound(v.Sound);
        _voices[source] = v;
    }

    // Starts a looping source's mixer voice once its samples are made.
    private void StartLoop(AudioSource source, Voice v)
    {
        if (v.Handle >= 0 || !_loops.TryGetValue(v.Clip, out var t) || !t.IsCompleted) return;
        if (t.IsCompletedSuccessfully) v.Handle = _mixer.Start(t.Result, Volume(source), loop: true);
        else v.Streaming = false; // could not be made: the source stays silent and is let go
        _mixer.Stop(v.Outgoing); // fades out as the new one fades in
        v.Outgoing = -1;
    }

    public void Stop(AudioSource source) => Release(source);

    public void Preload(AudioClip clip)
    {
        if (clip.Kind == ClipKind.Music) LoopSamples(clip);
        else Data(clip);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        var vol = source.Mute ? 0 : volume;
        if (v.Streaming) _mixer.SetVolume(v.Handle, vol);
        else Raylib.SetSoundVolume(v.Sound, vol);
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && (v.Streaming ? v.Handle < 0 || _mixer.IsActive(v.Handle) : (bool)Raylib.IsSoundPlaying(v.Sound));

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
        // A little spread in pitch and level so a run of hits is not one sound repeated.
        var spread = Math.Clamp(float.IsFinite(clip.PitchSpread) ? clip.PitchSpread : 0, 0, 0.5f);
        var pitch = 1f;
        if (spread > 0)
        {
            pitch = 1f + spread * (2f * _jitter.NextSingle() - 1f);
            vol *= 1f - 0.3f * spread * _jitter.NextSingle();
        }
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, vol);
        Raylib.SetSoundPan(s, pan);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
        if (Trace) Console.WriteLine($"AUDIO oneshot {clip.Name} at {position.X:0.0} {position.Y:0.0} {position.Z:0.0} vol {vol:0.00} pan {pan:0.00} pitch {pitch:0.00}");
    }

    public void SetListenerVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0, 1));

    /// <summary>Starts music whose samples got ready and forgets finished sounds; once a frame.</summary>
    public void Update()
    {
        _finished.Clear();
        foreach (var (source, v) in _voices)
        {
            if (v.Streaming)
            {
                if (v.Handle < 0) StartLoop(source, v);
                else _mixer.SetVolume(v.Handle, Volume(source));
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
            _mixer.Stop(v.Handle);
            _mixer.Stop(v.Outgoing);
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
        }
        _clips.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_mixer = null;
        s_limiter = null;
    }
}
