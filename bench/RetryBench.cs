using System.Diagnostics;
using Tarvok.Desktop;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Runtime;

namespace Tarvok.Bench;

/// <summary>
/// A retry as the player makes it, in the window and paced to 60 frames a second as the game runs:
/// from the press on the retry button to the first drawn frame of the new match (its balls placed).
/// The floor, in turns with it in the same run: the same scene built directly (the old one
/// destroyed, the new one built with the same retry instruction) and brought to its first drawn
/// match frame, unpaced, with none of the reload's machinery. 16-ball Survival. Needs a display:
/// `xvfb-run -a`.
/// </summary>
public static class RetryBench
{
    private const int Rounds = 12;

    [QuickReport("retry")]
    public static void Quick()
    {
        if (!WindowReports.HasDisplay()) return;
        using var host = WindowReports.OpenMatch("retry", seed: 7, paced: true);
        if (host is null) return;
        Log.SetOutput(TextWriter.Null);
        var app = host.App;

        var retry = new List<double>();
        var floor = new List<double>();
        var switches = new List<double>();
        var frames = new List<double>();
        for (var round = 0; round <= Rounds; round++)
        {
            // A retry from the middle of a match.
            Play(host, 90);
            var old = MenuSystem.instance;
            var start = Stopwatch.GetTimestamp();
            old?.BTN_Retry();
            var n = ToFirstMatchFrame(host, old);
            var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var switched = app.Scenes.LastSwitchSeconds * 1000;

            // The floor: the same scene, built at once and drawn unpaced.
            Play(host, 90);
            old = MenuSystem.instance;
            host.Paced = false;
            start = Stopwatch.GetTimestamp();
            Keys.RetryLevel.Write(app.Prefs, 1);
            app.Scenes.LoadNow(GameScenes.MainGame);
            ToFirstMatchFrame(host, old);
            var direct = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Paced = true;

            // The first round warms the code paths up.
            if (round == 0) continue;
            retry.Add(took);
            floor.Add(direct);
            switches.Add(switched);
            frames.Add(n);
        }
        Log.SetOutput(Console.Error);

        var ratios = retry.Select((r, i) => r / floor[i]).ToList();
        Console.WriteLine($"retry of a 16-ball Survival match, press to the new match's first drawn frame, paced to 60 fps ({Rounds} in turns with the floor):");
        Console.WriteLine($"  retry: median {Median(retry):0} ms (range {retry.Min():0}-{retry.Max():0}), {Median(frames):0} frames from the press");
        Console.WriteLine($"  floor, the scene built directly and drawn to its first match frame unpaced: median {Median(floor):0} ms (range {floor.Min():0}-{floor.Max():0}); " +
                          $"of it the old scene destroyed and the new one built: median {Median(switches):0.0} ms");
        Console.WriteLine($"  ratio: median x{Median(ratios):0.00} (range x{ratios.Min():0.00}-x{ratios.Max():0.00}; goal: at most x1.5)");
        Console.WriteLine("  then Ready, Set, Go: the gate opens 1.6 s into a retried match (3.1 s into a first one)");
    }

    private static void Play(GameHost host, int frames)
    {
        for (var i = 0; i < frames; i++) host.Step();
    }

    // Frames until the new scene's match has its balls, the frame drawn by the time Step returns; how many.
    private static int ToFirstMatchFrame(GameHost host, MenuSystem? old)
    {
        var n = 0;
        while (n < 600 && (MenuSystem.instance == old || host.App.FindFirst<ControllerSphere>() is null))
        {
            host.Step();
            n++;
        }
        return n;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
