namespace Tarvok.Desktop.Audio;

/// <summary>
/// A peak limiter for the final mix: the gain drops at once to keep every sample under the ceiling
/// and recovers slowly, so a pile of hits over the music never clips. Runs on the audio thread;
/// allocates nothing.
/// </summary>
public sealed class Limiter
{
    /// <summary>The highest sample the mix may reach (about -1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    private readonly float _release;
    private readonly float _input;
    private float _gain = 1f;

    /// <param name="sampleRate">Frames a second of what <see cref="Process"/> gets.</param>
    /// <param name="releaseSeconds">How long the gain takes to come most of the way back.</param>
    /// <param name="gain">What the mix is multiplied by before it is limited.</param>
    public Limiter(int sampleRate = Synth.SampleRate, float releaseSeconds = 0.15f, float gain = 1f)
    {
        _release = 1f - MathF.Exp(-1f / (MathF.Max(1e-3f, releaseSeconds) * sampleRate));
        _input = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 8f) : 1f;
    }

    /// <summary>The limiting gain on the last frame, after the input gain (1 when nothing is being held down).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved frames of <paramref name="channels"/> samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) return;
        var gain = _gain;
        for (var f = 0; f + channels <= samples.Length; f += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                var v = samples[f + c] * _input;
                if (!float.IsFinite(v)) v = 0;
                samples[f + c] = v;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            gain += (1f - gain) * _release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            for (var c = 0; c < channels; c++) samples[f + c] *= gain;
        }
        _gain = gain;
    }
}
