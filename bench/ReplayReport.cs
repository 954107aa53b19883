using System.Diagnostics;
using System.Globalization;
using Tarvok.Game.flow;
using Tarvok.Game.replay;
using Tarvok.Game.scenes;
using Tarvok.Tests.Pilots;
using Tarvok.Tests.Support;

namespace Tarvok.Bench;

/// <summary>
/// How big a recorded minute is, and what recording and playing cost: matches played by the
/// human-like pilot (dragging, then the turn keys) at uneven frame times, recorded, written as
/// files and played back in fresh runs.
/// </summary>
public static class ReplayReport
{
    [QuickReport("replay")]
    public static void Run()
    {
        foreach (var keys in new[] { false, true })
        {
            using var app = TestRun.NewApp(21);
            var pilot = new HumanPilot(app, 21) { UseKeys = keys };
            var times = new Random(21);
            HeadlessMatch.Launch(app, new LaunchOptions { Match = Keys.ModeTimer, Time = 60f });
            var frames = 0;
            var recording = 0L;
            while (MatchReplay.Result is null && frames < 60 * 90)
            {
                pilot.Steer();
                var mark = Stopwatch.GetTimestamp();
                app.Frame(0.012f + 0.01f * (float)times.NextDouble());
                recording += Stopwatch.GetTimestamp() - mark;
                frames++;
            }
            var file = MatchReplay.Finish(app)!;
            var bytes = file.ToBytes().Length;
            var minutes = file.Header.Seconds / 60f;
            var raw = file.Tape.Frames.Length;

            var sw = Stopwatch.StartNew();
            using var run = ReplayRun.Open(file, out _)!;
            while (run.Step()) { }
            sw.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(keys ? "keys" : "drag")}: {file.Header.Seconds:0.0} s of play in {file.Header.FrameCount} frames; file {bytes / 1024.0:0.0} KB ({bytes / 1024.0 / minutes:0.0} KB a minute, frames {raw / 1024.0 / minutes:0.0} KB a minute before deflate); played back in {sw.Elapsed.TotalSeconds:0.00} s"));
        }
    }
}
