/*
 * Tests the last stages of sound output: a limiter that keeps the mix under a ceiling, and a music
 * mixer that plays, loops and fades voices. Both are fed made-up samples in blocks, and keep their
 * gain, fades and play positions from one block to the next, so several checks depend on what was
 * processed before. The limiter rewrites its buffer in place, while the mixer fills the one it is
 * given and refers to voices through handles that go stale once stopped.
 */
using Tarvok.Desktop.Audio;

namespace Tarvok.Tests.Desktop;

public class AudioMixTests
{
    private static float[] Sine(int frames, float amp, float freq = 220f, int channels = 2)
    {
        var s = new float[frames * channels];
        // Samples are interleaved and the channels carry the same value: in stereo, frame 3 fills
        // indices 6 and 7.
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                s[i * channels + c] = amp * MathF.Sin(MathF.Tau * freq * i / Synth.SampleRate);
        return s;
    }

    [Theory]
    [InlineData(0.5f, 1f, false)] // under the ceiling: untouched
    [InlineData(1.9f, 1f, true)] // hits piled on the music
    [InlineData(6f, 1f, true)]
    [InlineData(0.5f, 1.35f, false)] // the mix's gain, under the ceiling: only scaled
    [InlineData(0.8f, 1.35f, true)] // brought over it by that gain
    public void Limiter_Mix_StaysUnderTheCeilingAndLeavesQuietSoundAlone(float amp, float gain, bool loud)
    {
        var limiter = new Limiter(gain: gain);
        var s = Sine(Synth.SampleRate / 2, amp);
        // Copied before processing, which overwrites the samples. The gain is included because
        // quiet sound should come out scaled by it and otherwise unchanged: 0.5 at gain 1.35 gives
        // 0.675, while 0.8 gives 1.08 and is limited.
        var original = s.Select(v => v * gain).ToArray();
        // Two blocks, as the device asks for them.
        limiter.Process(s.AsSpan(0, 4410), 2);
        limiter.Process(s.AsSpan(4410), 2);

        var peak = s.Max(MathF.Abs);
        Assert.True(peak <= Limiter.Ceiling + 1e-6f, $"peak {peak}");
        if (!loud) Assert.Equal(original, s, (a, b) => MathF.Abs(a - b) < 1e-6f);
        else Assert.True(peak > Limiter.Ceiling * 0.9f, $"squashed to {peak}"); // limited, not muted
    }

    [Fact]
    public void Limiter_AfterALoudHit_ComesBackToFullGain()
    {
        var limiter = new Limiter(releaseSeconds: 0.1f);
        limiter.Process(Sine(2205, 3f), 2);
        Assert.True(limiter.Gain < 0.5f);
        // A full second of quiet sound is ten release times, ample for the gain to climb back.
        limiter.Process(Sine(Synth.SampleRate, 0.2f), 2);
        Assert.True(limiter.Gain > 0.99f, $"gain {limiter.Gain}");
    }

    [Fact]
    public void Limiter_BadSamples_BecomeSilenceNotNoise()
    {
        float[] s = [float.NaN, 0.1f, float.PositiveInfinity, -0.1f];
        new Limiter().Process(s, 2);
        // Only the bad samples are zeroed; the good one beside each in the same stereo frame
        // passes unchanged.
        Assert.Equal([0f, 0.1f, 0f, -0.1f], s);
    }

    [Fact]
    public void Mixer_Loop_WrapsWithoutAGapAndAllocatesNothing()
    {
        var mixer = new MusicMixer();
        var pcm = Enumerable.Range(0, 1000).Select(i => 0.5f).ToArray();
        var h = mixer.Start(pcm, 1f, loop: true);
        // 700 does not divide the 1000-sample loop, so the wrap falls inside blocks and not just
        // at their edges.
        var block = new float[700];
        // The fade-in must be over before measuring, or its low samples would pull the minimum
        // under 0.5.
        mixer.Mix(new float[2000]); // the fade-in
        var min = 1f;
        var max = 0f;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 10; k++)
        {
            mixer.Mix(block);
            foreach (var v in block)
            {
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A gap at the wrap would lower the minimum, and an overlap would raise the maximum.
        Assert.Equal(0.5f, min, 5);
        Assert.Equal(0.5f, max, 5);
        Assert.True(mixer.IsActive(h));
    }

    [Fact]
    public void Mixer_VolumeAndStop_GlideWithoutAJump()
    {
        var mixer = new MusicMixer();
        var pcm = Enumerable.Repeat(1f, Synth.SampleRate).ToArray();
        var h = mixer.Start(pcm, 1f, loop: true);
        var block = new float[Synth.SampleRate / 10];
        mixer.Mix(block);
        Assert.True(block[0] < 0.01f, $"starts at {block[0]}"); // from silence
        Assert.Equal(1f, block[^1], 3);

        mixer.SetVolume(h, 0.25f);
        // The last sample must already be at the new volume, so the whole glide has to fit in one
        // block.
        mixer.Mix(block);
        AssertSmooth(block);
        Assert.Equal(0.25f, block[^1], 3);

        mixer.Stop(h);
        // The handle dies at once, although the voice goes on sounding until its fade-out has been
        // mixed.
        Assert.False(mixer.IsActive(h));
        mixer.Mix(block);
        AssertSmooth(block);
        Assert.Equal(0f, block[^1], 3);
        Assert.Equal(0, mixer.Sounding);
        mixer.SetVolume(h, 1f); // a stale handle does nothing
        mixer.Mix(block);
        Assert.All(block, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Mixer_StaleHandle_DoesNotReachTheVoiceThatReusedItsSlot()
    {
        var mixer = new MusicMixer();
        var old = mixer.Start([1f], 1f, loop: true);
        mixer.Stop(old);
        // Mixes the fade-out to its end, so the voice is free again when the next one starts.
        mixer.Mix(new float[Synth.SampleRate / 10]);
        var next = mixer.Start([1f], 1f, loop: true);
        mixer.Stop(old);
        Assert.True(mixer.IsActive(next));
        Assert.False(mixer.IsActive(old));
    }

    private static void AssertSmooth(float[] block)
    {
        // Steps stay under 0.01, so a drop from 1 to 0.25 must spread over more than 75 samples.
        // Only neighbours within the block are compared, not the join with the block before.
        for (var i = 1; i < block.Length; i++)
            Assert.True(MathF.Abs(block[i] - block[i - 1]) < 0.01f, $"jump at {i}: {block[i - 1]} to {block[i]}");
    }
}
