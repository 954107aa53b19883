using System.Diagnostics;
using System.Reflection;
using Raylib_cs;
using Tarvok.Desktop;

namespace Tarvok.Bench;

/// <summary>
/// Start-up: from starting the process to its first drawn frame, the game (straight into its main
/// menu) against a bare Raylib-cs program that opens the same window and draws one frame, launched
/// in turns. The game's generated textures come from the cache folder after the first launch; the
/// first, cold launch is printed apart. Needs a display: `xvfb-run -a`.
/// </summary>
public static class StartupBench
{
    private const int Rounds = 7;

    /// <summary>The bare program, run by the report as a child process (see <see cref="Program"/>).</summary>
    public const string BareArgument = "bare-window";

    [QuickReport("startup")]
    public static void Quick()
    {
        if (!WindowReports.HasDisplay()) return;
        var bin = AppContext.BaseDirectory;
        var game = Path.Combine(GameFolder() ?? bin, OperatingSystem.IsWindows() ? "Tarvok.exe" : "Tarvok");
        var bench = Path.Combine(bin, OperatingSystem.IsWindows() ? "Tarvok.Bench.exe" : "Tarvok.Bench");
        var work = WindowReports.FreshFolder("startup");
        var cache = Path.Combine(work, "cache");
        var data = Path.Combine(work, "data");
        string[] gameArgs = ["--offline", "--data-dir", data, "--frames", "30"];

        var cold = Launch(game, gameArgs, cache);
        Launch(bench, [BareArgument], cache);
        var games = new double[Rounds];
        var bares = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            bares[i] = Launch(bench, [BareArgument], cache);
            games[i] = Launch(game, gameArgs, cache);
        }
        var g = Median(games);
        var b = Median(bares);
        Console.WriteLine($"process start to first drawn frame: game {g:0} ms, bare Raylib-cs window {b:0} ms, ratio x{g / b:0.00} (goal: within x2); " +
                          $"first launch with an empty cache {cold:0} ms (medians of {Rounds} launches in turns)");
    }

    // The desktop project's own output folder (its Release build is precompiled); the copy beside
    // the bench is plain IL apart from the host itself.
    private static string? GameFolder()
    {
        var built = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameBuild")?.Value;
        if (string.IsNullOrEmpty(built) || !File.Exists(built)) return null;
        return Path.GetDirectoryName(built);
    }

    // Milliseconds from starting the process until it says its first frame is drawn.
    private static double Launch(string file, string[] args, string cache)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment[GameHost.FirstFrameVariable] = "1";
        info.Environment["TARVOK_CACHE_DIR"] = cache;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? at = null;
        while (p.StandardOutput.ReadLine() is { } line)
            if (at is null && line.Contains(GameHost.FirstFrameLine, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        if (at is null) throw new InvalidOperationException($"{Path.GetFileName(file)} ended (code {p.ExitCode}) without drawing a frame");
        return at.Value;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The floor: a window of the game's size, one frame drawn, then closed.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(GameHost.DefaultWidth, GameHost.DefaultHeight, "bare");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        Console.Out.WriteLine(GameHost.FirstFrameLine);
        Raylib.CloseWindow();
        return 0;
    }
}
