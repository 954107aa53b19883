using Tarvok.Platform.Audio;

namespace Tarvok.Desktop.Audio;

/// <summary>
/// Turns an <see cref="AudioClip"/>'s description into mono samples (-1 to 1). Deterministic: the
/// same clip always gives the same sound. Music is a seamless chiptune loop whose key follows the
/// clip's frequency, its speed the tempo, and its mood picks calm or lively parts.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Render(AudioClip clip)
    {
        var samples = clip.Kind switch
        {
            ClipKind.Tone => Tone(clip),
            ClipKind.Chirp => Chirp(clip),
            ClipKind.Noise => Noise(clip),
            ClipKind.Splash => Splash(clip),
            ClipKind.Pop => Pop(clip),
            ClipKind.Music => Music(clip),
            ClipKind.Jingle => Jingle(clip),
            _ => Tone(clip),
        };
        Normalize(samples, clip.Kind == ClipKind.Music ? 0.7f : 0.85f);
        return samples;
    }

    private static int Length(float seconds, float min = 0.02f, float max = 6f) =>
        (int)(Math.Clamp(float.IsFinite(seconds) ? seconds : min, min, max) * SampleRate);

    private static float SafeFreq(float f, float fallback = 440f) => float.IsFinite(f) && f > 20 && f < 16000 ? f : fallback;

    // Attack and release in seconds around a sustained middle.
    private static float Envelope(int i, int n, float attack, float release)
    {
        var t = (float)i / SampleRate;
        var left = (float)(n - i) / SampleRate;
        var a = attack <= 0 ? 1 : Math.Min(1, t / attack);
        var r = release <= 0 ? 1 : Math.Min(1, left / release);
        return a * r;
    }

    private static float[] Tone(AudioClip c)
    {
        var n = Length(c.Duration);
        var f = SafeFreq(c.Frequency);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            phase += f / SampleRate;
            var p = (float)(phase % 1.0);
            var v = MathF.Sin(p * MathF.Tau) * 0.8f + Triangle(p) * 0.2f;
            var decay = MathF.Exp(-3f * i / n);
            s[i] = v * Envelope(i, n, 0.005f, 0.04f) * decay;
        }
        return s;
    }

    private static float[] Chirp(AudioClip c)
    {
        var n = Length(c.Duration);
        var f0 = SafeFreq(c.Frequency);
        var f1 = SafeFreq(c.EndFrequency, f0);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var f = f0 * MathF.Pow(f1 / f0, t);
            phase += f / SampleRate;
            var p = (float)(phase % 1.0);
            // A soft square: bright but not harsh.
            var v = MathF.Tanh(MathF.Sin(p * MathF.Tau) * 3f) * 0.7f;
            s[i] = v * Envelope(i, n, 0.004f, 0.03f) * (1 - t * 0.5f);
        }
        return s;
    }

    private static float[] Noise(AudioClip c)
    {
        var n = Length(c.Duration);
        var rnd = new Random(c.Seed);
        var s = new float[n];
        var lp = 0f;
        // Brighter noise for higher frequencies: a one-pole low-pass set from the clip's frequency.
        var k = Math.Clamp(SafeFreq(c.Frequency, 2000) / 8000f, 0.05f, 0.95f);
        for (var i = 0; i < n; i++)
        {
            var white = (float)(rnd.NextDouble() * 2 - 1);
            lp += (white - lp) * k;
            s[i] = lp * Envelope(i, n, 0.003f, n / (float)SampleRate * 0.8f);
        }
        return s;
    }

    private static float[] Splash(AudioClip c)
    {
        var n = Length(c.Duration, 0.2f);
        var rnd = new Random(c.Seed);
        var s = new float[n];
        var lp = 0f;
        var lp2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var white = (float)(rnd.NextDouble() * 2 - 1);
            // The rush closes from bright to dull as the water settles.
            var k = 0.5f * (1 - t) + 0.03f;
            lp += (white - lp) * k;
            lp2 += (lp - lp2) * k;
            var body = lp2 * MathF.Exp(-4f * t) * (t < 0.02f ? t / 0.02f : 1);
            s[i] = body * 1.6f;
        }
        // Bubbles: short rising blips scattered over the tail.
        var baseF = SafeFreq(c.Frequency, 500);
        var bubbles = 6 + rnd.Next(5);
        for (var b = 0; b < bubbles; b++)
        {
            var start = (int)(n * (0.1 + 0.7 * rnd.NextDouble()));
            var len = (int)(SampleRate * (0.03 + 0.05 * rnd.NextDouble()));
            var f = baseF * (0.8f + 1.4f * (float)rnd.NextDouble());
            var amp = 0.35f * (1 - (float)start / n);
            var phase = 0.0;
            for (var i = 0; i < len && start + i < n; i++)
            {
                var u = (float)i / len;
                phase += f * (1 + u * 0.8f) / SampleRate;
                s[start + i] += MathF.Sin((float)(phase % 1.0) * MathF.Tau) * amp * MathF.Sin(u * MathF.PI);
            }
        }
        return s;
    }

    private static float[] Pop(AudioClip c)
    {
        var n = Length(c.Duration, 0.03f, 1f);
        var f0 = SafeFreq(c.Frequency, 600);
        var f1 = SafeFreq(c.EndFrequency, f0 * 0.4f);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            phase += (f0 + (f1 - f0) * MathF.Sqrt(t)) / SampleRate;
            s[i] = MathF.Sin((float)(phase % 1.0) * MathF.Tau) * MathF.Exp(-6f * t) * Envelope(i, n, 0.001f, 0.01f);
        }
        return s;
    }

    private static float[] Jingle(AudioClip c)
    {
        // A short arpeggio: rising and bright when it ends higher, falling and soft when it ends lower.
        var root = SafeFreq(c.Frequency, 523.25f);
        var falling = c.EndFrequency < c.Frequency;
        int[] steps = falling ? [7, 4, 0, -5] : [0, 4, 7, 12, 16];
        var n = Length(c.Duration, 0.3f, 4f);
        var s = new float[n];
        var noteLen = n / (steps.Length + 1);
        for (var k = 0; k < steps.Length; k++)
        {
            var f = root * MathF.Pow(2, steps[k] / 12f);
            var start = k * noteLen;
            var len = k == steps.Length - 1 ? n - start : noteLen * 2;
            AddNote(s, start, len, f, falling ? Voice.Triangle : Voice.Pulse, 0.6f, 0.01f);
        }
        return s;
    }

    private enum Voice { Pulse, Triangle, Sine }

    private static void AddNote(float[] s, int start, int len, float freq, Voice voice, float amp, float attack, bool wrap = false)
    {
        var phase = 0.0;
        for (var i = 0; i < len; i++)
        {
            var idx = start + i;
            if (idx >= s.Length)
            {
                if (!wrap) break;
                idx %= s.Length;
            }
            phase += freq / SampleRate;
            var p = (float)(phase % 1.0);
            var v = voice switch
            {
                Voice.Pulse => (p < 0.25f ? 1f : -1f) * 0.55f + MathF.Sin(p * MathF.Tau) * 0.3f,
                Voice.Triangle => Triangle(p),
                _ => MathF.Sin(p * MathF.Tau),
            };
            var t = (float)i / SampleRate;
            var env = Math.Min(1, t / attack) * MathF.Exp(-2.2f * t / MathF.Max(0.05f, len / (float)SampleRate)) * Math.Min(1, (len - i) / (SampleRate * 0.01f));
            s[idx] += v * amp * env;
        }
    }

    private static float Triangle(float p) => 4 * MathF.Abs(p - 0.5f) - 1;

    private static float[] Music(AudioClip c)
    {
        var tempo = Math.Clamp(float.IsFinite(c.Tempo) ? c.Tempo : 110, 60, 200);
        var mood = Math.Clamp(float.IsFinite(c.Mood) ? c.Mood : 0.5f, 0, 1);
        var beat = 60f / tempo;
        var bars = 8;
        var beatSamples = (int)(beat * SampleRate);
        var n = beatSamples * 4 * bars;
        var s = new float[n];
        var rnd = new Random(c.Seed);

        // Key from the clip's frequency, folded into a comfortable octave.
        var root = SafeFreq(c.Frequency, 220);
        while (root > 330) root /= 2;
        while (root < 165) root *= 2;
        var minor = mood < 0.35f;
        int[] scale = minor ? [0, 3, 5, 7, 10] : [0, 2, 4, 7, 9];
        // I-V-vi-IV for brighter moods, i-VI-III-VII for calm ones.
        int[] chords = minor ? [0, 8, 3, 10] : [0, 7, 9, 5];
        float Note(int semis) => root * MathF.Pow(2, semis / 12f);

        var eighth = beatSamples / 2;
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var barStart = bar * beatSamples * 4;
            // Bass: roots on the beat; lively moods bounce on octaves in eighths.
            for (var e = 0; e < 8; e++)
            {
                if (mood < 0.5f && e % 2 == 1) continue;
                var octave = mood >= 0.5f && e % 2 == 1 ? 12 : 0;
                AddNote(s, barStart + e * eighth, eighth, Note(chord - 12 + octave), Voice.Triangle, 0.45f, 0.005f, wrap: true);
            }
            // Arpeggio of the chord, soft, in eighths.
            int[] triad = minor ? [0, 3, 7] : [0, 4, 7];
            if (chord is 9 or 3 && !minor) triad = [0, 3, 7];
            for (var e = 0; e < 8; e++)
                AddNote(s, barStart + e * eighth, eighth, Note(chord + triad[e % 3] + 12), Voice.Sine, 0.12f + 0.06f * mood, 0.004f, wrap: true);
            // Melody: a walk on the scale, resting now and then, landing on the root at the end.
            var degree = rnd.Next(scale.Length);
            for (var e = 0; e < 8; e += 1 + (rnd.NextDouble() < 0.35 ? 1 : 0))
            {
                if (rnd.NextDouble() < 0.18 && e != 0) continue;
                degree = Math.Clamp(degree + rnd.Next(-2, 3), 0, scale.Length * 2 - 1);
                var semis = scale[degree % scale.Length] + 12 * (degree / scale.Length) + 12;
                if (bar == bars - 1 && e >= 6) semis = 12;
                var len = eighth * (rnd.NextDouble() < 0.3 ? 2 : 1);
                AddNote(s, barStart + e * eighth, len, Note(semis), mood >= 0.35f ? Voice.Pulse : Voice.Triangle, 0.22f, 0.006f, wrap: true);
            }
            // Drums for lively moods: kick on 1 and 3, snare on 2 and 4, hats in eighths.
            if (mood >= 0.45f)
            {
                for (var b = 0; b < 4; b++)
                {
                    var at = barStart + b * beatSamples;
                    if (b % 2 == 0) Kick(s, at);
                    else NoiseHit(s, at, 0.12f, 0.3f, rnd, 0.35f);
                }
                for (var e = 0; e < 8; e++) NoiseHit(s, barStart + e * eighth, 0.03f, 0.9f, rnd, 0.07f + 0.05f * mood);
            }
        }
        return s;
    }

    private static void Kick(float[] s, int at)
    {
        var len = SampleRate / 7;
        var phase = 0.0;
        for (var i = 0; i < len; i++)
        {
            var t = (float)i / len;
            phase += (55 + 90 * MathF.Exp(-t * 12)) / SampleRate;
            s[(at + i) % s.Length] += MathF.Sin((float)(phase % 1.0) * MathF.Tau) * MathF.Exp(-t * 5) * 0.55f;
        }
    }

    private static void NoiseHit(float[] s, int at, float seconds, float brightness, Random rnd, float amp)
    {
        var len = (int)(seconds * SampleRate);
        float prev = 0;
        for (var i = 0; i < len; i++)
        {
            var white = (float)(rnd.NextDouble() * 2 - 1);
            // A high-pass for hats, a fuller band for the snare.
            var v = brightness > 0.5f ? white - prev : white * 0.7f + prev * 0.3f;
            prev = white;
            s[(at + i) % s.Length] += v * amp * MathF.Exp(-5f * i / len);
        }
    }

    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        for (var i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max < 1e-6f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>16-bit little-endian PCM, mono.</summary>
    public static short[] ToPcm16(float[] s)
    {
        var pcm = new short[s.Length];
        for (var i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(s[i] * 32767f), -32768, 32767);
        return pcm;
    }

    /// <summary>A complete WAV file of 16-bit mono PCM (Raylib streams music from one held in memory).</summary>
    public static byte[] ToWav(short[] pcm, int sampleRate = SampleRate)
    {
        var data = pcm.Length * 2;
        var bytes = new byte[44 + data];
        using var ms = new MemoryStream(bytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var v in pcm) w.Write(v);
        return bytes;
    }
}
