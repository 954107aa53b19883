using System.Diagnostics;
using System.Reflection;
using Tarvok.Desktop.Audio;
using Tarvok.Game.content;
using Tarvok.Platform.Audio;

namespace Tarvok.Bench;

/// <summary>
/// The game's sounds as the host makes them: how long each takes to synthesise, its length, peak and
/// RMS. With TARVOK_SOUNDS_DIR set, each is also written there as a WAV, the clip folder the audio
/// recorder uses to name what it hears and to take the music out of a match's recording.
/// </summary>
public static class SoundReport
{
    [QuickReport("sounds")]
    public static void Run()
    {
        var dir = Environment.GetEnvironmentVariable("TARVOK_SOUNDS_DIR");
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var clips = typeof(GameSounds).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Select(p => p.GetValue(null)).OfType<AudioClip>().ToArray();
        Synth.Render(GameSounds.Click); // warm up the JIT
        var total = 0.0;
        Console.WriteLine($"{"clip",-14} {"length",8} {"synth",9} {"peak",9} {"RMS",9}");
        foreach (var clip in clips)
        {
            var sw = Stopwatch.StartNew();
            var s = Synth.Render(clip);
            var ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            var peak = s.Max(MathF.Abs);
            var rms = Math.Sqrt(s.Average(v => (double)v * v));
            Console.WriteLine($"{clip.Name,-14} {s.Length / (double)Synth.SampleRate,7:0.00}s {ms,7:0.0}ms {Db(peak),6:0.0}dBFS {Db(rms),6:0.0}dBFS");
            if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, clip.Name + ".wav"), Synth.ToWav(Synth.ToPcm16(s)));
        }
        Console.WriteLine($"all {clips.Length} clips: {total:0} ms on one thread");
        if (!string.IsNullOrEmpty(dir)) Console.WriteLine($"WAVs in {dir}");
    }

    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));
}
