namespace Tarvok.Desktop.Audio;

/// <summary>
/// Mixes the looping sources (the music) on the audio thread, so they never wait for a frame: the
/// device asks for samples and gets them however slow the game's frames are. Volume changes glide
/// over a few milliseconds and a stop fades out, so neither clicks. Calls from the game and the
/// audio thread meet under one short lock; nothing here allocates once a voice starts.
/// </summary>
public sealed class MusicMixer
{
    public const int Voices = 4;
    // About 20 ms to reach a new volume: quick enough for a slider, slow enough not to click.
    private const float Glide = 1f / (0.02f * Synth.SampleRate);

    private struct Voice
    {
        public float[]? Pcm;
        public int Position;
        public float Gain;
        public float Target;
        public bool Loop;
        public bool Stopping;
        public int Generation;
    }

    private readonly Voice[] _voices = new Voice[Voices];
    private readonly object _lock = new();

    /// <summary>Starts <paramref name="pcm"/> (mono, -1 to 1) at <paramref name="volume"/>; returns its handle, or -1 when every voice is busy.</summary>
    public int Start(float[] pcm, float volume, bool loop)
    {
        if (pcm.Length == 0) return -1;
        lock (_lock)
        {
            for (var i = 0; i < Voices; i++)
            {
                ref var v = ref _voices[i];
                if (v.Pcm is not null) continue;
                v.Pcm = pcm;
                v.Position = 0;
                v.Gain = 0;
                v.Target = Clamp(volume);
                v.Loop = loop;
                v.Stopping = false;
                v.Generation++;
                return i + Voices * v.Generation;
            }
        }
        return -1;
    }

    public void SetVolume(int handle, float volume)
    {
        lock (_lock)
            if (Find(handle) is var i and >= 0 && !_voices[i].Stopping) _voices[i].Target = Clamp(volume);
    }

    /// <summary>Fades the voice out; its handle stops being active at once.</summary>
    public void Stop(int handle)
    {
        lock (_lock)
            if (Find(handle) is var i and >= 0)
            {
                _voices[i].Stopping = true;
                _voices[i].Target = 0;
            }
    }

    public bool IsActive(int handle)
    {
        lock (_lock) return Find(handle) is var i and >= 0 && !_voices[i].Stopping;
    }

    /// <summary>Voices still sounding, a fading one included.</summary>
    public int Sounding
    {
        get
        {
            lock (_lock)
            {
                var n = 0;
                foreach (var v in _voices) if (v.Pcm is not null) n++;
                return n;
            }
        }
    }

    /// <summary>Fills <paramref name="output"/> (mono) with the mix of every voice; the audio thread calls it.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
            for (var i = 0; i < Voices; i++)
            {
                ref var v = ref _voices[i];
                if (v.Pcm is not { } pcm) continue;
                var pos = v.Position;
                var gain = v.Gain;
                var target = v.Target;
                for (var k = 0; k < output.Length; k++)
                {
                    if (pos >= pcm.Length)
                    {
                        if (!v.Loop) { v.Stopping = true; break; }
                        pos = 0;
                    }
                    gain += Math.Clamp(target - gain, -Glide, Glide);
                    output[k] += pcm[pos++] * gain;
                }
                v.Position = pos;
                v.Gain = gain;
                if (v.Stopping && (gain <= 0 || pos >= pcm.Length && !v.Loop)) v.Pcm = null;
            }
        }
    }

    private int Find(int handle)
    {
        if (handle < 0) return -1;
        var i = handle % Voices;
        return _voices[i].Pcm is not null && _voices[i].Generation == handle / Voices ? i : -1;
    }

    private static float Clamp(float v) => Math.Clamp(float.IsFinite(v) ? v : 0, 0, 1);
}
