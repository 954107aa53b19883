using System.Diagnostics;
using System.Globalization;
using Tarvok.Platform.Storage;

namespace Tarvok.Tests.Support;

/// <summary>
/// The test assembly started again as a process of its own, for what one process cannot show
/// about another (a second copy of the game on the same folder, a kill in the middle of a write).
/// </summary>
public static class ChildProcess
{
    /// <summary>Starts this assembly with <paramref name="args"/>; stdin and stdout are the parent's to use.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Reads stdout lines until one equals <paramref name="line"/>; fails after <paramref name="seconds"/>.</summary>
    public static void WaitForLine(this Process p, string line, int seconds = 30)
    {
        var read = Task.Run(() =>
        {
            for (string? l; (l = p.StandardOutput.ReadLine()) is not null;)
                if (l == line) return true;
            return false;
        });
        if (!read.Wait(seconds * 1000) || !read.Result)
            throw new InvalidOperationException($"the child did not say '{line}': {p.StandardError.ReadToEnd()}");
    }

    /// <summary>What the child does, by its first argument.</summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2) return 2;
        var dir = args[1];
        switch (args[0])
        {
            // Holds the folder as a running game does, until its stdin says so.
            case "hold":
                using (var s = PrefsStore.Open(dir))
                {
                    if (!s.IsPersistent) return 3;
                    s.SetInt("HighScore", 50);
                    Console.Out.WriteLine("ready");
                    Console.Out.Flush();
                    Console.In.ReadLine();
                    Console.Out.WriteLine("set " + s.GetInt("HighScore").ToString(CultureInfo.InvariantCulture));
                    Console.Out.Flush();
                }
                return 0;

            // Writes for ever, saying each round once both of its writes have returned.
            case "write":
                using (var s = PrefsStore.Open(dir))
                {
                    if (!s.IsPersistent) return 3;
                    var start = s.GetInt("Counter");
                    for (var i = start + 1; ; i++)
                    {
                        s.SetInt("Counter", i);
                        s.SetString("Text", "v" + i.ToString(CultureInfo.InvariantCulture));
                        Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                        Console.Out.Flush();
                    }
                }

            // Plays the replay file named by the second argument and prints how it ended.
            case "replay":
                var file = Tarvok.Platform.Replay.ReplayFile.ReadFile(dir, Tarvok.Game.replay.MatchReplay.BuildId, out var error);
                if (file is null)
                {
                    Console.Out.WriteLine("error " + error);
                    return 4;
                }
                Console.Out.WriteLine(Tarvok.Tests.Replay.ReplayRig.Describe(Tarvok.Tests.Replay.ReplayRig.Play(file)));
                return 0;

            default:
                return 2;
        }
    }
}
