/*
 * Renders clips through Synth and judges the raw samples by measurement: finite values, peak,
 * loudness, length, and how smoothly the end meets the start. The game's music is also cut into
 * eight-bar sections, which Correlation compares by waveform and Envelope by loudness. A last test
 * reads fields of the WAV bytes at fixed offsets.
 */
using Tarvok.Desktop.Audio;
using Tarvok.Game.content;
using Tarvok.Platform.Audio;

namespace Tarvok.Tests.Desktop;

public class SynthTests
{
    [Theory]
    [InlineData(ClipKind.Tone, 0.3f, 440f, 440f)]
    [InlineData(ClipKind.Chirp, 0.4f, 300f, 1200f)]
    [InlineData(ClipKind.Noise, 0.3f, 3000f, 3000f)]
    [InlineData(ClipKind.Splash, 0.8f, 500f, 500f)]
    [InlineData(ClipKind.Pop, 0.15f, 700f, 200f)]
    [InlineData(ClipKind.Jingle, 1.2f, 523f, 1046f)]
    [InlineData(ClipKind.Jingle, 1.2f, 523f, 261f)]
    [InlineData(ClipKind.Music, 0f, 220f, 220f)]
    [InlineData(ClipKind.Thud, 0.16f, 260f, 95f)]
    [InlineData(ClipKind.Whoosh, 0.5f, 700f, 180f)]
    [InlineData(ClipKind.Tone, float.NaN, float.NaN, -5f)] // nonsense in, still a sound out
    public void Render_Clip_IsAudibleBoundedAndRepeatable(ClipKind kind, float duration, float freq, float end)
    {
        // The seed is fixed, so two renders of one clip must match sample for sample, noise
        // included.
        var clip = new AudioClip("c", kind, duration, freq, end, Seed: 7);
        var a = Synth.Render(clip);
        var b = Synth.Render(clip);

        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        var peak = 0f;
        var energy = 0.0;
        foreach (var s in a)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.True(peak <= 1f, $"clips at {peak}");
        // Root mean square over the whole clip, so a lone spike in a long silence does not count
        // as sound.
        Assert.True(Math.Sqrt(energy / a.Length) > 0.01, "silent");
    }

    [Theory]
    [InlineData(120f, 0.9f)]
    [InlineData(90f, 0.1f)]
    public void Render_Music_IsEightWholeBarsThatLoopWithoutAClick(float tempo, float mood)
    {
        var s = Synth.Render(new AudioClip("m", ClipKind.Music, 0, 196f) { Tempo = tempo, Mood = mood });
        // Truncated to whole samples before multiplying, so the length is exactly 32 equal beats
        // (8 bars of 4): 16 seconds at tempo 120.
        var beat = (int)(60f / tempo * Synth.SampleRate);
        Assert.Equal(beat * 32, s.Length);
        // Notes that ring past the end continue at the start, so the seam is no jump.
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.2f, $"seam jumps from {s[^1]} to {s[0]}");
    }

    public static TheoryData<string> Tunes => new() { nameof(GameSounds.MainMenuMusic), nameof(GameSounds.InGameMusic) };

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Render_GameMusic_LastsOverAMinuteWithoutRepeatingItself(string name)
    {
        // Any other name picks the in-game tune, so a tune added to Tunes needs its own case here.
        var clip = name == nameof(GameSounds.MainMenuMusic) ? GameSounds.MainMenuMusic : GameSounds.InGameMusic;
        var s = Synth.Render(clip);
        Assert.True(s.Length >= 60 * Synth.SampleRate, $"{s.Length / (float)Synth.SampleRate:0.0} s");

        // Eight-bar sections: none sounds like another (by the shape of their loudness over time).
        var bar = (int)(60f / clip.Tempo * Synth.SampleRate) * 4;
        // Whole sections only: bars left over after the last full eight are not compared.
        var sections = Synth.MusicBars(clip) / 8;
        var envelopes = Enumerable.Range(0, sections).Select(k => Envelope(s, k * 8 * bar, 8 * bar)).ToArray();
        for (var a = 0; a < sections; a++)
            for (var b = a + 1; b < sections; b++)
            {
                // Starting b at a + 1 takes each pair once and keeps a section from being compared
                // with itself, which would give about 1.
                var similarity = Correlation(s, a * 8 * bar, b * 8 * bar, 8 * bar);
                Assert.True(similarity < 0.9, $"sections {a} and {b} are {similarity:0.00} alike");
            }
        Assert.Equal(sections, envelopes.Distinct().Count());
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.2f, "the seam clicks");
    }

    // Normalised correlation of two stretches of the same signal.
    private static double Correlation(float[] s, int a, int b, int n)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++)
        {
            ab += s[a + i] * s[b + i];
            aa += s[a + i] * s[a + i];
            bb += s[b + i] * s[b + i];
        }
        // 1 means the same shape at any volume, 0 unrelated, -1 inverted. The tiny term keeps two
        // silent stretches from dividing zero by zero.
        return ab / Math.Sqrt(aa * bb + 1e-12);
    }

    private static string Envelope(float[] s, int start, int n)
    {
        // For an eight-bar section this window is exactly one beat.
        var w = n / 32;
        // Loudness per window, rounded to two decimals and joined as text, so Distinct can compare
        // whole envelopes by value.
        return string.Join(",", Enumerable.Range(0, 32).Select(k => Math.Round(Math.Sqrt(s.Skip(start + k * w).Take(w).Average(v => v * v)), 2)));
    }

    [Fact]
    public void ToWav_Samples_HaveAPlayableHeader()
    {
        var wav = Synth.ToWav([0, 1000, -1000]);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        // A 44-byte header, then three 16-bit samples of two bytes each. The data size sits at
        // offset 40 and the sample rate at 24.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        Assert.Equal(Synth.SampleRate, BitConverter.ToInt32(wav, 24));
    }
}
