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
            ClipKind.Thud => Thud(clip),
            ClipKind.Whoosh => Whoosh(clip),
            _ => Tone(clip),
        };
        var gain = Math.Clamp(float.IsFinite(clip.Gain) ? clip.Gain : 1, 0, 1);
        if (clip.Kind == ClipKind.Music) Master(samples, gain);
        else Normalize(samples, 0.85f * gain);
        return samples;
    }

    private static int Length(float seconds, float min = 0.02f, float max = 6f) =>
        (int)(Math.Clamp(float.IsFinite(seconds) ? seconds : min, min, max) * SampleRate);

    // A sound that glides from one pitch to another: its length in samples and its two frequencies.
    private static (int n, float f0, float f1) Sweep(AudioClip c, float minSeconds, float maxSeconds, float fallback, float endRatio)
    {
        var f0 = SafeFreq(c.Frequency, fallback);
        return (Length(c.Duration, minSeconds, maxSeconds), f0, SafeFreq(c.EndFrequency, f0 * endRatio));
    }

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
        var (n, f0, f1) = Sweep(c, 0.03f, 1f, 600, 0.4f);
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

    // Two rubber balls meeting: a round body that drops in pitch under a short, dull slap.
    private static float[] Thud(AudioClip c)
    {
        var (n, f0, f1) = Sweep(c, 0.05f, 1f, 300, 0.4f);
        var rnd = new Random(c.Seed);
        var s = new float[n];
        var phase = 0.0;
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var sec = (float)i / SampleRate;
            phase += (f1 + (f0 - f1) * MathF.Exp(-sec * 40)) / SampleRate;
            var body = MathF.Sin((float)(phase % 1.0) * MathF.Tau) * MathF.Exp(-5f * t);
            // The overtone a fifth up gives the rubber its bounce.
            var ring = MathF.Sin((float)(phase * 1.5 % 1.0) * MathF.Tau) * 0.25f * MathF.Exp(-12f * t);
            lp += ((float)(rnd.NextDouble() * 2 - 1) - lp) * 0.35f;
            var slap = lp * MathF.Exp(-sec * 90) * 0.9f;
            s[i] = (body + ring + slap) * Envelope(i, n, 0.0015f, 0.015f);
        }
        return s;
    }

    // A ball flying off: noise that sweeps down and fades under a falling tone.
    private static float[] Whoosh(AudioClip c)
    {
        var (n, f0, f1) = Sweep(c, 0.1f, 3f, 600, 0.3f);
        var rnd = new Random(c.Seed);
        var s = new float[n];
        var lp = 0f;
        var lp2 = 0f;
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var k = 0.25f * (1 - t) + 0.02f;
            lp += ((float)(rnd.NextDouble() * 2 - 1) - lp) * k;
            lp2 += (lp - lp2) * k;
            var swell = MathF.Sin(MathF.Min(1, t * 3) * MathF.PI * 0.5f) * (1 - t);
            phase += f0 * MathF.Pow(f1 / f0, t) / SampleRate;
            var tone = Triangle((float)(phase % 1.0)) * 0.35f * (1 - t) * (1 - t);
            s[i] = (lp2 * 2.2f * swell + tone) * Envelope(i, n, 0.01f, 0.05f);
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

    // Sections of a tune: the theme, a second theme, a breakdown, and the theme's returns.
    private enum Part { Theme, Second, Breakdown, Return }

    /// <summary>Bars in a music clip: its duration in whole four-bar phrases, at least eight bars.</summary>
    public static int MusicBars(AudioClip c)
    {
        var bar = 4 * 60f / MusicTempo(c);
        var seconds = float.IsFinite(c.Duration) ? Math.Clamp(c.Duration, 0, 180) : 0;
        return Math.Max(8, (int)MathF.Round(seconds / bar / 4) * 4);
    }

    private static float MusicTempo(AudioClip c) => Math.Clamp(float.IsFinite(c.Tempo) ? c.Tempo : 110, 60, 200);

    private static Part PartOf(int section, int sections) => section switch
    {
        0 => Part.Theme,
        _ when section == sections - 1 => Part.Return,
        _ when section % 4 == 1 => Part.Second,
        _ when section % 4 == 3 => Part.Breakdown,
        _ => Part.Return,
    };

    private static float[] Music(AudioClip c)
    {
        var tempo = MusicTempo(c);
        var mood = Math.Clamp(float.IsFinite(c.Mood) ? c.Mood : 0.5f, 0, 1);
        var bars = MusicBars(c);
        var beatSamples = (int)(60f / tempo * SampleRate);
        var barSamples = beatSamples * 4;
        var n = barSamples * bars;
        var s = new float[n];
        var lead = new float[n];
        var rnd = new Random(c.Seed);

        // Key from the clip's frequency, folded into a comfortable octave.
        var root = SafeFreq(c.Frequency, 220);
        while (root > 330) root /= 2;
        while (root < 165) root *= 2;
        var minor = mood < 0.35f;
        int[] scale = minor ? [0, 3, 5, 7, 10] : [0, 2, 4, 7, 9];
        // Each part has its own progression (semitones above the key).
        int[][] progressions = minor
            ? [[0, 8, 3, 10], [5, 0, 8, 10], [8, 3, 10, 7]]
            : [[0, 7, 9, 5], [5, 0, 7, 9], [9, 5, 0, 7]];
        float Note(int semis) => root * MathF.Pow(2, semis / 12f);

        // A motif is two bars of melody (scale degrees, -1 a rest, in eighths); each part has its own.
        var motifs = new int[3][];
        for (var m = 0; m < motifs.Length; m++) motifs[m] = Motif(rnd, scale.Length);

        var eighth = beatSamples / 2;
        var sections = (bars + 7) / 8;
        for (var bar = 0; bar < bars; bar++)
        {
            var section = bar / 8;
            var inSection = bar % 8;
            var part = PartOf(section, sections);
            var progression = progressions[part switch { Part.Second => 1, Part.Breakdown => 2, _ => 0 }];
            // The theme returns re-voiced, and the first return a whole tone up, so no section repeats another.
            var key = part == Part.Return && section % 4 == 2 ? 2 : 0;
            var chord = progression[inSection % progression.Length] + key;
            var barStart = bar * barSamples;
            var lively = mood >= 0.5f;
            var lastBar = inSection == 7 || bar == bars - 1;

            // Bass: roots on the beat for calm tunes; lively ones bounce on octaves, the second theme walks root-fifth.
            for (var e = 0; e < 8; e++)
            {
                if (part == Part.Breakdown && e % 4 != 0) continue;
                if (!lively && e % 2 == 1) continue;
                var step = part switch
                {
                    Part.Second => e % 4 == 2 ? 7 : e % 2 == 1 ? 12 : 0,
                    Part.Return when section > 0 => e % 2 == 1 ? 7 : e == 4 ? 12 : 0,
                    _ => lively && e % 2 == 1 ? 12 : 0,
                };
                var len = part == Part.Breakdown ? eighth * 4 : eighth;
                AddNote(s, barStart + e * eighth, len, Note(chord - 12 + step), Voice.Triangle, 0.42f, 0.005f, wrap: true);
            }

            // Chords: a soft arpeggio, up in the theme, up and down in the second theme, held in the breakdown.
            int[] triad = minor || chord is 9 or 3 or 4 ? [0, 3, 7] : [0, 4, 7];
            if (minor && chord is 8 or 3 or 10) triad = [0, 4, 7];
            if (part == Part.Breakdown)
            {
                foreach (var t in triad)
                    AddNote(s, barStart, barSamples, Note(chord + t + 12), Voice.Sine, 0.1f, 0.12f, wrap: true);
            }
            else
            {
                int[] order = part switch
                {
                    Part.Second => [0, 1, 2, 1, 0, 1, 2, 1],
                    Part.Return when section > 0 => [2, 1, 0, 2, 1, 0, 2, 1],
                    _ => [0, 1, 2, 0, 1, 2, 0, 1],
                };
                for (var e = 0; e < 8; e++)
                    AddNote(s, barStart + e * eighth, eighth, Note(chord + triad[order[e]] + 12 + (e >= 6 && part == Part.Return ? 12 : 0)),
                        Voice.Sine, 0.11f + 0.05f * mood, 0.004f, wrap: true);
            }

            // Melody: the part's motif on the chord, varied on its returns, landing on the root at a section's end.
            var motif = motifs[part switch { Part.Second => 1, Part.Breakdown => 2, _ => 0 }];
            var half = inSection % 2 * 8;
            var variant = part == Part.Return && section > 0;
            for (var e = 0; e < 8; e++)
            {
                var degree = motif[half + e];
                if (variant && rnd.NextDouble() < 0.3) degree = degree < 0 ? rnd.Next(scale.Length) : degree + rnd.Next(-1, 2);
                if (lastBar && e >= 4) degree = e == 4 ? scale.Length : -1;
                if (degree < 0) continue;
                // The same motif a step higher on the second phrase of the theme: it answers rather than repeats.
                if (inSection >= 4 && part != Part.Breakdown) degree += 1;
                degree = Math.Clamp(degree, 0, scale.Length * 2);
                var semis = scale[degree % scale.Length] + 12 * (degree / scale.Length) + 12 + key;
                var len = eighth * (e < 7 && half + e + 1 < motif.Length && motif[half + e + 1] < 0 ? 2 : 1);
                if (lastBar && e == 4) len = eighth * 4;
                if (variant && inSection >= 4) semis += 12; // the return's answer soars an octave up
                var voice = part == Part.Breakdown || !lively && mood < 0.35f ? Voice.Triangle : Voice.Pulse;
                AddNote(lead, barStart + e * eighth, len, Note(semis), voice, part == Part.Breakdown ? 0.16f : 0.2f, 0.006f, wrap: true);
            }

            // Drums: lively tunes keep a beat (sparser in the breakdown, a fill at a section's end); calm
            // ones only a soft shaker on the second theme.
            if (mood >= 0.45f)
            {
                for (var b = 0; b < 4; b++)
                {
                    var at = barStart + b * beatSamples;
                    if (part == Part.Breakdown)
                    {
                        if (b == 0) Kick(s, at, 0.35f);
                        continue;
                    }
                    if (b % 2 == 0) Kick(s, at, 0.55f);
                    else NoiseHit(s, at, 0.12f, 0.3f, rnd, 0.32f);
                    if (part == Part.Second && b == 2) Kick(s, at + eighth, 0.4f);
                }
                var hats = part == Part.Breakdown ? 4 : part == Part.Second ? 16 : 8;
                var step = barSamples / hats;
                for (var h = 0; h < hats; h++) NoiseHit(s, barStart + h * step, 0.03f, 0.9f, rnd, (0.06f + 0.05f * mood) * (h % 2 == 0 ? 1f : 0.7f));
                if (lastBar && part != Part.Breakdown)
                    for (var f = 0; f < 4; f++) NoiseHit(s, barStart + 3 * beatSamples + f * eighth / 2, 0.06f, 0.3f, rnd, 0.14f + 0.05f * f);
            }
            else if (part == Part.Second)
            {
                for (var e = 0; e < 8; e++) NoiseHit(s, barStart + e * eighth, 0.04f, 0.9f, rnd, e % 2 == 0 ? 0.035f : 0.05f);
            }
        }

        // A dotted-eighth echo on the melody gives it some room; it wraps, so the loop's seam has it too.
        var delay = eighth * 3 / 2;
        for (var i = 0; i < n; i++)
            s[i] += lead[i] + 0.3f * lead[(i - delay + n) % n] + 0.1f * lead[(i - 2 * delay + 2 * n) % n];
        return s;
    }

    private static int[] Motif(Random rnd, int degrees)
    {
        var m = new int[16];
        var degree = rnd.Next(degrees);
        for (var e = 0; e < m.Length; e++)
        {
            if (e > 0 && rnd.NextDouble() < 0.28) { m[e] = -1; continue; }
            degree = Math.Clamp(degree + rnd.Next(-2, 3), 0, degrees * 2 - 1);
            m[e] = degree;
        }
        return m;
    }

    private static void Kick(float[] s, int at, float amp)
    {
        var len = SampleRate / 7;
        var phase = 0.0;
        for (var i = 0; i < len; i++)
        {
            var t = (float)i / len;
            phase += (55 + 90 * MathF.Exp(-t * 12)) / SampleRate;
            s[(at + i) % s.Length] += MathF.Sin((float)(phase % 1.0) * MathF.Tau) * MathF.Exp(-t * 5) * amp;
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

    // Music is set by its loudness, not its loudest drum hit: brought to a steady level, its few
    // peaks rounded off below full scale, then scaled by the clip's gain.
    private const float MusicRms = 0.2f;
    private const float Knee = 0.6f;

    private static void Master(float[] s, float gain)
    {
        var energy = 0.0;
        foreach (var v in s) energy += v * v;
        if (energy < 1e-9) return;
        var k = MusicRms / (float)Math.Sqrt(energy / s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var v = s[i] * k;
            var a = MathF.Abs(v);
            if (a > Knee) v = MathF.CopySign(Knee + (0.98f - Knee) * MathF.Tanh((a - Knee) / (0.98f - Knee)), v);
            s[i] = v * gain;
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
