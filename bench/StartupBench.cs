using System.Diagnostics;
using System.Reflection;
using Raylib_cs;
using Tarvok.Desktop;

namespace Tarvok.Bench;

/// <summary>
/// Start-up: from starting the process to its first drawn frame (the splash), and to the first
/// frame its main menu takes a press, the game against a bare Raylib-cs program that opens the
/// same window and draws one frame (it takes a press from then on), launched in turns. The game's
/// generated textures come from the cache folder after the first launch; the first, cold launch
/// is printed apart. Needs a display: `xvfb-run -a`.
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
        // Frames enough for the splash to hand over to the menu on a slow machine; the launch is
        // ended once the menu is up.
        string[] gameArgs = ["--offline", "--data-dir", data, "--frames", "3000", "--mute"];

        var (cold, coldMenu, _) = Launch(game, gameArgs, cache);
        Launch(bench, [BareArgument], cache);
        TimeLaunches("idle", () => Launch(bench, [BareArgument], cache).First, () => Launch(game, gameArgs, cache));
        var cores = Math.Max(1, Environment.ProcessorCount / 2);
        using (new MachineLoad(cores))
            TimeLaunches($"busy ({cores} of {Environment.ProcessorCount} cores kept busy by the report)", () => Launch(bench, [BareArgument], cache).First, () => Launch(game, gameArgs, cache));
        Console.WriteLine($"  first launch with an empty cache: {cold:0} ms to the first frame, {coldMenu:0} ms to the menu " +
                          $"(medians of {Rounds} launches in turns, ranges over them)");
    }

    private static void TimeLaunches(string title, Func<double> bare, Func<(double First, double Menu, string? Trace)> launchGame)
    {
        var games = new double[Rounds];
        var menus = new double[Rounds];
        var bares = new double[Rounds];
        var traces = new string?[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            bares[i] = bare();
            (games[i], menus[i], traces[i]) = launchGame();
        }
        var g = Median(games);
        var b = Median(bares);
        var m = Median(menus);
        Console.WriteLine($"{title}, load average {PlayBench.LoadAverage():0.0}:");
        Console.WriteLine($"  process start to first drawn frame: game {g:0} ({games.Min():0}-{games.Max():0}) ms, bare Raylib-cs window {b:0} ({bares.Min():0}-{bares.Max():0}) ms, " +
                          $"ratio x{g / b:0.00} (goal: within x1.3)");
        Console.WriteLine($"  to the main menu's first frame that takes a press (the splash shows in between): game {m:0} ({menus.Min():0}-{menus.Max():0}) ms, x{m / b:0.00} the bare window's first frame");
        // Where the time went in the launch at the median, as the game's own trace has it.
        if (traces[Array.IndexOf(games, g)] is { } trace) Console.WriteLine("  the median launch's " + trace);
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

    // Milliseconds from starting the process until it says its first frame is drawn, and until it
    // says its menu is ready (the bare program has no menu: its first frame is both).
    private static (double First, double Menu, string? Trace) Launch(string file, string[] args, string cache)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment[GameHost.FirstFrameVariable] = "1";
        info.Environment["TARVOK_CACHE_DIR"] = cache;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? at = null, menu = null;
        string? trace = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (at is null && line.Contains(GameHost.FirstFrameLine, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
            if (line.StartsWith(StartupTraceLine, StringComparison.Ordinal)) trace = line;
            if (line.Contains(GameHost.MenuReadyLine, StringComparison.Ordinal))
            {
                menu = sw.Elapsed.TotalMilliseconds;
                p.Kill(entireProcessTree: true);
                break;
            }
        }
        p.WaitForExit();
        if (at is null) throw new InvalidOperationException($"{Path.GetFileName(file)} ended (code {p.ExitCode}) without drawing a frame");
        return (at.Value, menu ?? at.Value, trace);
    }

    private const string StartupTraceLine = "start-up, ";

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
